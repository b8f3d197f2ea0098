using TapeToss.Engine.Core;
using System.Numerics;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// Editor overlay drawing, handed to components' gizmo calls. Shapes are recorded in world space under
/// <see cref="Matrix"/> with the current <see cref="Color"/> and drawn by the device after the screen layers.
/// The recorder is cleared every frame and reuses its storage.
/// </summary>
public sealed class Gizmos
{
    private GizmoCommand[] commands = new GizmoCommand[64];
    private int count;

    /// <summary>Colour of shapes drawn from now on.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Transform applied to shapes drawn from now on (local to world, row-vector convention).</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>The shapes recorded this frame.</summary>
    public ReadOnlySpan<GizmoCommand> Commands => commands.AsSpan(0, count);

    /// <summary>A line between two points.</summary>
    public void DrawLine(Vector3 from, Vector3 to) => Add(GizmoShape.Line, from, to);

    /// <summary>A wire sphere (three great circles).</summary>
    public void DrawWireSphere(Vector3 center, float radius) => Add(GizmoShape.WireSphere, center, new Vector3(radius));

    /// <summary>A solid box.</summary>
    public void DrawCube(Vector3 center, Vector3 size) => Add(GizmoShape.SolidCube, center, size);

    /// <summary>The twelve edges of a box.</summary>
    public void DrawWireCube(Vector3 center, Vector3 size) => Add(GizmoShape.WireCube, center, size);

    /// <summary>Forgets this frame's shapes and resets colour and matrix.</summary>
    public void Clear()
    {
        count = 0;
        Color = Color.White;
        Matrix = Matrix4x4.Identity;
    }

    private void Add(GizmoShape shape, Vector3 a, Vector3 b)
    {
        if (count == commands.Length)
        {
            Array.Resize(ref commands, count * 2);
        }
        commands[count++] = new GizmoCommand(shape, a, b, Color, Matrix);
    }
}

/// <summary>The kinds of gizmo shapes.</summary>
public enum GizmoShape
{
    /// <summary>A from B to.</summary>
    Line,
    /// <summary>A centre, B.X radius.</summary>
    WireSphere,
    /// <summary>A centre, B size.</summary>
    SolidCube,
    /// <summary>A centre, B size.</summary>
    WireCube,
}

/// <summary>One recorded gizmo shape.</summary>
public readonly record struct GizmoCommand(GizmoShape Shape, Vector3 A, Vector3 B, Color Color, Matrix4x4 Matrix);
