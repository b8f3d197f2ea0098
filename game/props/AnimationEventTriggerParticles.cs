using TapeToss.Engine.Core;
using TapeToss.Engine.Particles;

namespace TapeToss.Game.Props;

/// <summary>Starts and stops up to four particle effects (with the effects below them) from animation events.</summary>
/// <remarks>Stopping ends emission only: particles already alive finish their life. An empty slot makes its calls do nothing.</remarks>
public sealed class AnimationEventTriggerParticles : Behaviour
{
    public ParticleEffect? _particle1;
    public ParticleEffect? _particle2;
    public ParticleEffect? _particle3;
    public ParticleEffect? _particle4;

    public void PlayParticle1() => Play(_particle1);

    public void PlayParticle2() => Play(_particle2);

    public void PlayParticle3() => Play(_particle3);

    public void PlayParticle4() => Play(_particle4);

    public void StopParticle1() => Stop(_particle1);

    public void StopParticle2() => Stop(_particle2);

    public void StopParticle3() => Stop(_particle3);

    public void StopParticle4() => Stop(_particle4);

    private static void Play(ParticleEffect? effect)
    {
        if (effect is { Exists: true })
        {
            effect.Play(withChildren: true);
        }
    }

    private static void Stop(ParticleEffect? effect)
    {
        if (effect is { Exists: true })
        {
            effect.Stop(withChildren: true);
        }
    }
}
