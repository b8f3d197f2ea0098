using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Game.UI;

/// <summary>
/// An editor aid for measuring level geometry: draws a solid and a wire box of <see cref="size"/> around its
/// object in the editor overlays (for every object, or only while selected). Nothing shows in the game itself.
/// </summary>
public sealed class MeasureCube : Behaviour
{
    /// <summary>Colour of the solid box. The default channels are these numbers themselves, beyond 0..1; the renderer clamps them.</summary>
    public Color meshColor = new(0f, 120f, 240f, 150f);
    /// <summary>Colour of the box's edges.</summary>
    public Color wireColor = new(1f, 0f, 0f, 1f);
    /// <summary>Draw for every object, not only the selected one.</summary>
    public bool alwaysShowGizmo = true;
    /// <summary>Edge lengths in the object's local units.</summary>
    public Vector3 size = Vector3.One;

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        if (alwaysShowGizmo)
        {
            DrawBox(gizmos);
        }
    }

    protected override void OnDrawGizmosSelected(Gizmos gizmos)
    {
        if (!alwaysShowGizmo)
        {
            DrawBox(gizmos);
        }
    }

    private void DrawBox(Gizmos gizmos)
    {
        gizmos.Matrix = Transform.LocalToWorld;
        gizmos.Color = meshColor;
        gizmos.DrawCube(Vector3.Zero, size);
        gizmos.Color = wireColor;
        gizmos.DrawWireCube(Vector3.Zero, size);
    }
}
