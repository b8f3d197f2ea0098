using TapeToss.Engine.Hosting;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Particles;

/// <summary>The enabled particle effects of a runtime, for the renderer to draw.</summary>
public sealed class ParticleEffects : IFrameSystem
{
    private readonly List<ParticleEffect> active = [];
    private Texture? softDot;

    /// <summary>Every enabled effect on an active object, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleEffect> Active => active;

    /// <summary>The live particles of all enabled effects.</summary>
    public int TotalParticles
    {
        get
        {
            var n = 0;
            foreach (var e in active)
            {
                n += e.ParticleCount;
            }

            return n;
        }
    }

    /// <summary>The texture of effects without one: a soft round white dot (made on first use).</summary>
    public Texture SoftDot => softDot ??= Particles.SoftDot.Create();

    internal void Add(ParticleEffect effect)
    {
        if (!active.Contains(effect))
        {
            active.Add(effect);
        }
    }

    internal void Remove(ParticleEffect effect) => active.Remove(effect);

    void IFrameSystem.EndOfFrame()
    {
        for (var i = active.Count - 1; i >= 0; i--)
        {
            if (!active[i].Exists)
            {
                active.RemoveAt(i);
            }
        }
    }
}
