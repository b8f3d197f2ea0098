using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Particles;
using TapeToss.Engine.Physics;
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

    // Room for the few objects a strip touches; it grows only for a strip stuck to more than four.
    private readonly List<Collider> stuckTo = new(4);
    private ClothActor? actor;

    /// <summary>A small puff played where the strip first sticks (a child effect in world space); none plays nothing.</summary>
    public ParticleEffect? stickPuff;

    /// <summary>True once any particle of this strip has been pinned; never cleared.</summary>
    public bool IsStuck => isStuck;

    /// <summary>Every collider a particle of this strip has been pinned to, in the order of their first pin; never cleared.</summary>
    public IReadOnlyList<Collider> StuckTo => stuckTo;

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

    /// <summary>Sticking records that a particle has just been pinned to <paramref name="collider"/>.</summary>
    internal void RememberPin(Collider collider)
    {
        if (!stuckTo.Contains(collider))
        {
            stuckTo.Add(collider);
        }
    }

    /// <summary>
    /// How many particles of this strip are pinned now to <paramref name="collider"/>. Counted from the strip's live pins,
    /// so a pin dropped with its collider (disabled, deactivated) no longer counts.
    /// </summary>
    public int PinsOn(Collider collider)
    {
        actor ??= GetComponent<ClothActor>();
        if (actor?.Pins is not { } pins || actor.Solver is not { } solver || !collider.Exists)
        {
            return 0;
        }
        var handle = solver.Registry.FindHandle(collider);
        if (!handle.IsValid)
        {
            return 0;
        }
        int n = 0;
        var batches = pins.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            for (int i = 0; i < batch.ActiveCount && i < batch.Count; i++)
            {
                if (batch.ColliderAt(i) == handle)
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>How many particles of this strip are pinned now to colliders on <paramref name="target"/> or below it.</summary>
    public int PinsOn(SceneObject target)
    {
        int n = 0;
        for (int i = 0; i < stuckTo.Count; i++)
        {
            if (stuckTo[i] is { Exists: true } c && IsUnder(c.SceneObject, target))
            {
                n += PinsOn(c);
            }
        }
        return n;
    }

    /// <summary>True when <paramref name="o"/> is <paramref name="ancestor"/> or lies below it.</summary>
    public static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, ancestor))
            {
                return true;
            }
        }
        return false;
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
