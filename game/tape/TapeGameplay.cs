using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Particles;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Audio;

namespace TapeToss.Game.Tape;

/// <summary>
/// The component on the root of every strip template, next to the strip's cloth actor: the generator copies the template
/// for each throw, and sticking tells it when one of its particles has been pinned.
/// </summary>
public sealed class TapeGameplay : Behaviour
{
    private bool isStuck;

    /// <summary>A small puff played where the strip first sticks (a child effect in world space); none plays nothing.</summary>
    public ParticleEffect? stickPuff;

    /// <summary>True once any particle of this strip has been pinned; never cleared.</summary>
    public bool IsStuck => isStuck;

    /// <summary>The strip's number in its generator's throws (1 for the first), for the run's report.</summary>
    public int StripNumber { get; internal set; }

    /// <summary>
    /// Called each time a particle of the strip is pinned: the first call plays "TapeStick" and marks the strip stuck, later
    /// calls do nothing. The position places <see cref="stickPuff"/>, which plays there.
    /// </summary>
    public void Stick(Vector3 worldPosition)
    {
        if (isStuck)
        {
            return;
        }
        SoundSystem.Play(SoundNames.TapeStick);
        isStuck = true;
        if (stickPuff is { Exists: true } puff)
        {
            puff.Transform.Position = worldPosition;
            puff.Play(withChildren: false);
        }
    }

    protected override void Validate(IValidationReport report)
    {
        if (GetComponent<ClothActor>() is null)
        {
            report.Problem("ClothActor", "a strip needs a ClothActor on the same object: the throw loads its particles into it");
        }
        else if (GetComponent<ClothActor>()!.GenerateFromMesh)
        {
            report.Problem("ClothActor.generateFromMesh", "a strip's cloth is made by the throw; leave generateFromMesh off");
        }
        if (GetComponent<MeshHolder>() is null || GetComponent<MeshRenderer>() is null)
        {
            report.Problem("MeshRenderer", "a strip needs a MeshHolder and a MeshRenderer on the same object to be seen");
        }
    }
}
