using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Timing;
using TapeToss.Game.Flow;

namespace TapeToss.Game.Tape;

/// <summary>
/// Answers a release that launched nothing because the drag was too short: the outline of what was drawn (the strip's
/// width, the drag's length, in the preview's plane) shows and fades out, silently. During the first pass through the levels
/// (when a level is opened on its own too, as the tutorial content is) the first such release of the level also shows
/// <see cref="dragLongerLine"/> for <see cref="lineSeconds"/>.
/// </summary>
/// <remarks>
/// A tap or a jitter is no drag: a release whose drag is shorter than <see cref="visibleDragRows"/> rows of the generator
/// gets no cue. The generator is not changed by the cue; the cue only listens to its
/// <see cref="TapeGenerator.OnReleaseTooShort"/>.
/// </remarks>
public sealed class ReleaseCue : Behaviour
{
    /// <summary>The generator whose short releases are answered; the one on a parent object when empty.</summary>
    public TapeGenerator? generator;

    /// <summary>Holds the outline's mesh.</summary>
    public MeshHolder? outlineMesh;

    /// <summary>Draws the outline; its object is shown only while the outline fades.</summary>
    public MeshRenderer? outlineRenderer;

    /// <summary>The "Drag longer" line, shown once per level during the first pass; may be empty.</summary>
    public SceneObject? dragLongerLine;

    /// <summary>Seconds the outline takes to fade out.</summary>
    public float fadeSeconds = 0.7f;

    /// <summary>Seconds the "Drag longer" line stays.</summary>
    public float lineSeconds = 2.5f;

    /// <summary>Shortest drag that gets a cue, in rows of the generator (a tap that hardly moved gets none).</summary>
    public float visibleDragRows = 0.5f;

    /// <summary>Thickness of the outline's border, world units.</summary>
    public float borderWidth = 0.012f;

    private readonly Mesh mesh = new("ReleaseCueOutline") { Dynamic = true };
    private readonly Vector3[] vertices = new Vector3[8];
    private readonly Vector3[] normals = new Vector3[8];
    private static readonly int[] Ring = [0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7];
    private readonly Action<TapeGenerator> onShortRelease;
    private Material? material;
    private float baseAlpha = 1f;
    private float outlineLeft;
    private float lineLeft;
    private bool lineShown;
    private bool tutorial;

    /// <summary>Creates the cue; its listener is made once.</summary>
    public ReleaseCue() => onShortRelease = Generator_OnReleaseTooShort;

    /// <summary>True while the outline is showing.</summary>
    public bool OutlineShowing => outlineLeft > 0f;

    /// <summary>True while the "Drag longer" line is showing.</summary>
    public bool LineShowing => lineLeft > 0f;

    /// <summary>The outline's current opacity, 0 when hidden.</summary>
    public float OutlineAlpha => material?.color.A ?? 0f;

    protected override void OnCreate()
    {
        generator ??= SceneObject.GetComponentInParent<TapeGenerator>();
        generator?.OnReleaseTooShort.AddListener(onShortRelease);
        Array.Fill(normals, Vector3.UnitZ);
        if (outlineRenderer is { } r)
        {
            material = r.Material;
            baseAlpha = material?.color.A ?? 1f;
            r.SceneObject.SetActive(false);
        }
        dragLongerLine?.SetActive(false);
    }

    protected override void OnStart()
    {
        var manager = LevelManager.I;
        tutorial = manager is null || manager.CurrentLevelRepeatCount <= 0;
    }

    protected override void OnDestroy() => generator?.OnReleaseTooShort.RemoveListener(onShortRelease);

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        if (outlineLeft > 0f)
        {
            outlineLeft -= dt;
            if (outlineLeft <= 0f)
            {
                outlineLeft = 0f;
                outlineRenderer?.SceneObject.SetActive(false);
            }
            SetAlpha(fadeSeconds > 0f ? baseAlpha * outlineLeft / fadeSeconds : 0f);
        }
        if (lineLeft > 0f)
        {
            lineLeft -= dt;
            if (lineLeft <= 0f)
            {
                lineLeft = 0f;
                dragLongerLine?.SetActive(false);
            }
        }
    }

    private void Generator_OnReleaseTooShort(TapeGenerator source)
    {
        Vector3 d = source.DragEnd - source.DragStart;
        float length = d.Length();
        if (!(length >= visibleDragRows * source.quadSize) || length <= 1e-6f)
        {
            return;
        }
        bool showLine = tutorial && !lineShown && dragLongerLine is not null;
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.ReleaseCue, ("length", length), ("line", showLine));
        }
        if (outlineRenderer is { Exists: true } r && outlineMesh is { Exists: true } holder && source.RaycastCamera is { Exists: true } cam)
        {
            BuildOutline(source.widthQuadCount * source.quadSize, length);
            holder.SharedMesh = mesh;
            var o = r.SceneObject;
            o.Transform.SetPositionAndRotation(source.DragStart, MathUtil.LookRotation(-cam.Transform.Forward, d));
            o.SetActive(true);
            outlineLeft = fadeSeconds;
            SetAlpha(baseAlpha);
        }
        if (showLine)
        {
            lineShown = true;
            lineLeft = lineSeconds;
            dragLongerLine!.SetActive(true);
        }
    }

    // A frame of four bars around the drawn rectangle: across x centred, along y from the press point.
    private void BuildOutline(float width, float length)
    {
        float hx = width * 0.5f;
        float t = Math.Min(borderWidth, Math.Min(hx, length * 0.5f));
        vertices[0] = new Vector3(-hx, 0f, 0f);
        vertices[1] = new Vector3(hx, 0f, 0f);
        vertices[2] = new Vector3(hx, length, 0f);
        vertices[3] = new Vector3(-hx, length, 0f);
        vertices[4] = new Vector3(-hx + t, t, 0f);
        vertices[5] = new Vector3(hx - t, t, 0f);
        vertices[6] = new Vector3(hx - t, length - t, 0f);
        vertices[7] = new Vector3(-hx + t, length - t, 0f);
        bool fresh = mesh.VertexCount != vertices.Length;
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        if (fresh)
        {
            mesh.SetTriangles(Ring);
        }
        mesh.RecalculateBounds();
    }

    private void SetAlpha(float alpha)
    {
        if (material is { } m)
        {
            var c = m.color;
            m.color = c with { A = Math.Max(0f, alpha) };
        }
    }

    protected override void Validate(IValidationReport report)
    {
        if (outlineMesh is null)
        {
            report.Problem(nameof(outlineMesh), "no outline MeshHolder: a short release cannot be shown");
        }
        if (outlineRenderer is null)
        {
            report.Problem(nameof(outlineRenderer), "no outline MeshRenderer: a short release cannot be shown");
        }
        if (!(fadeSeconds > 0f))
        {
            report.Problem(nameof(fadeSeconds), "must be above 0");
        }
        if (!(lineSeconds > 0f))
        {
            report.Problem(nameof(lineSeconds), "must be above 0");
        }
        if (!(visibleDragRows >= 0f))
        {
            report.Problem(nameof(visibleDragRows), "must be 0 or more");
        }
        if (!(borderWidth > 0f))
        {
            report.Problem(nameof(borderWidth), "must be above 0");
        }
    }
}
