using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Game.UI;

/// <summary>
/// The part of a level the player must see whole: a box of <see cref="size"/> (world units, axis-aligned) centred on
/// its object. The camera rig's <see cref="CameraFraming"/> keeps it inside the screen and clear of the HUD at every
/// window shape. A level without one is framed around its goal objects (<see cref="GoalObjects"/>).
/// </summary>
public sealed class PlayArea : Behaviour
{
    /// <summary>Edge lengths of the box in world units.</summary>
    public Vector3 size = new(4f, 2f, 1f);

    /// <summary>The box in world space.</summary>
    public Bounds WorldBounds => new(Transform.Position, size * 0.5f);

    protected override void Validate(IValidationReport report)
    {
        if (!(size.X > 0f) || !(size.Y > 0f) || !(size.Z >= 0f) || !float.IsFinite(size.X + size.Y + size.Z))
        {
            report.Problem(nameof(size), "width and height must be above 0 and finite, depth 0 or more");
        }
    }

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        gizmos.Matrix = Matrix4x4.Identity;
        gizmos.Color = new Color(0.2f, 0.9f, 0.4f, 1f);
        gizmos.DrawWireCube(Transform.Position, size);
    }
}
