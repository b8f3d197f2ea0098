using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Timing;
using TapeToss.Engine.UI;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tape;

/// <summary>
/// While the player draws a strip long enough to throw, shows where the strip's centre will land: a ring on the surface its
/// flight first meets, and a faint dotted arc along the way. The flight is the one the release would give: the centre of
/// the preview strip, the launch velocity of <see cref="TapeGenerator.GenerateTapeFromDummy"/> and the cloth solver's own
/// integration (gravity, damping and substeps of the fixed step), cast against the solid colliders.
/// </summary>
/// <remarks>
/// The marker only reads the generator's drag state; it never changes what the generator does. It runs in the late update,
/// after the generator's frame step, so it shows the strip of this frame and is gone in the frame of the release. It is
/// hidden while the drag is below the minimum, while the UI owns the pointer and while an <see cref="InputBlocker"/> blocks.
/// Nothing is allocated per frame: the path, the arc's mesh and the ring's mesh use buffers sized when the marker is made.
/// </remarks>
public sealed class LandingMarker : Behaviour
{
    /// <summary>The generator whose drag is followed; the one on a parent object when empty.</summary>
    public TapeGenerator? generator;

    /// <summary>Holds the ring's mesh; its object is placed on the surface hit and shown while there is a landing.</summary>
    public MeshHolder? ring;

    /// <summary>Holds the dotted arc's mesh; may be empty (no arc).</summary>
    public MeshHolder? arc;

    /// <summary>Outer radius of the ring, world units.</summary>
    public float ringRadius = 0.14f;

    /// <summary>Width of the ring's band, world units.</summary>
    public float ringWidth = 0.04f;

    /// <summary>Radius of the dot in the ring's middle, world units (0: none).</summary>
    public float dotRadius = 0.035f;

    /// <summary>Colour of the ring's band.</summary>
    public Color ringColor = new(1f, 1f, 1f, 0.95f);

    /// <summary>Colour of the ring's thin dark edge, which keeps it readable on a pale floor.</summary>
    public Color edgeColor = new(0.227f, 0.29f, 0.42f, 0.85f);

    /// <summary>Colour of the dot.</summary>
    public Color dotColor = new(1f, 0.42f, 0.21f, 1f);

    /// <summary>Colour of the arc's dots.</summary>
    public Color arcColor = new(1f, 1f, 1f, 0.45f);

    /// <summary>Dots of the arc between the strip and the landing.</summary>
    public int arcDots = 9;

    /// <summary>Edge of one dot of the arc, world units.</summary>
    public float arcDotSize = 0.035f;

    /// <summary>Longest flight looked at, seconds; a strip that meets nothing by then shows no marker.</summary>
    public float maxFlightSeconds = 2f;

    /// <summary>How far the ring is lifted off the surface along its normal, world units (keeps it out of the surface).</summary>
    public float surfaceOffset = 0.012f;

    private const int RingSegments = 40;
    private const int MaxArcDots = 32;
    private const int MaxPathSteps = 512;

    private readonly Mesh ringMesh = new("LandingRing");
    private readonly Mesh arcMesh = new("LandingArc") { Dynamic = true };
    private readonly Vector3[] path = new Vector3[MaxPathSteps + 1];
    private readonly Vector3[] arcVertices = new Vector3[MaxArcDots * 4];
    private readonly Color[] arcColors = new Color[MaxArcDots * 4];
    private readonly Vector3[] arcNormals = new Vector3[MaxArcDots * 4];
    private readonly int[] arcTriangles = new int[MaxArcDots * 6];
    private int arcDotsBuilt = -1;
    private bool hasLanding;
    private Vector3 landingPoint;
    private Vector3 landingNormal;

    /// <summary>Whether the marker shows a landing this frame.</summary>
    public bool IsShowing => hasLanding;

    /// <summary>Where the strip's centre is predicted to meet a surface (world space); meaningful while <see cref="IsShowing"/>.</summary>
    public Vector3 LandingPoint => landingPoint;

    /// <summary>The normal of the surface at <see cref="LandingPoint"/>.</summary>
    public Vector3 LandingNormal => landingNormal;

    /// <summary>The launch of a strip: where its centre starts and the velocity every particle gets.</summary>
    public readonly record struct Launch(Vector3 Centre, Vector3 Velocity);

    /// <summary>The cloth integration a strip flies under: gravity, damping per second, substeps per fixed step.</summary>
    public readonly record struct Flight(Vector3 Gravity, float Damping, int Substeps, float StepSeconds)
    {
        /// <summary>The solver's settings, or the defaults of a new solver when there is none.</summary>
        public static Flight Of(ClothSolver? solver) => solver is { } s
            ? new Flight(s.Gravity, s.Core.Damping, s.Substeps, Time.FixedDeltaTime)
            : new Flight(new Vector3(0f, -9.81f, 0f), 0.002f, 6, Time.FixedDeltaTime);
    }

    /// <summary>
    /// The strip the generator would throw if the pointer were released now, or null while there is none (no drag, or one
    /// below the minimum). The centre is the middle of the preview strip's rows; the velocity is the launch impulse
    /// (<see cref="TapeGenerator.forwardForce"/> × rows, towards the middle of the drawn segment) over the strip's mass.
    /// </summary>
    public static Launch? LaunchOf(TapeGenerator g)
    {
        int rows = g.CurrentDummyLength;
        if (g.CurrentStatus != TapeGenerator.Status.StartedCreating || rows < g.minimumQuadCountForLaunch || rows < 1
            || g.dummyTransform is not { Exists: true } dummy || g.RaycastCamera is not { Exists: true } cam
            || !(g.particleMass > 0f) || g.widthQuadCount < 1)
        {
            return null;
        }
        var t = dummy.Transform;
        Vector3 centre = t.Position + MathUtil.Rotate(t.Rotation, new Vector3(0f, rows * g.quadSize * 0.5f, 0f));
        Vector3 direction = ((g.DragStart + g.DragEnd) * 0.5f) - cam.Transform.Position;
        if (!(direction.LengthSquared() > 1e-12f))
        {
            return new Launch(centre, Vector3.Zero);
        }
        int particles = (g.widthQuadCount + 1) * (rows + 1);
        float speed = g.forwardForce * rows / (particles * g.particleMass);
        return new Launch(centre, Vector3.Normalize(direction) * speed);
    }

    /// <summary>
    /// Follows a free particle from <paramref name="launch"/> as the cloth solver integrates it (per substep: velocity kept by
    /// 1 − damping × h, gravity added, position advanced) and casts each fixed step's chord against the solid colliders.
    /// Writes the positions at every fixed step into <paramref name="steps"/> (as many as fit) and returns how many were
    /// written; <paramref name="hit"/> is set when a surface was met within <paramref name="maxSeconds"/>.
    /// </summary>
    public static int Predict(in Launch launch, in Flight flight, float maxSeconds, Span<Vector3> steps, out RaycastHit? hit)
    {
        hit = null;
        if (steps.Length == 0)
        {
            return 0;
        }
        int substeps = Math.Max(1, flight.Substeps);
        float h = flight.StepSeconds / substeps;
        float keep = Math.Max(0f, 1f - (flight.Damping * h));
        Vector3 gh = flight.Gravity * h;
        Vector3 x = launch.Centre;
        Vector3 v = launch.Velocity;
        steps[0] = x;
        int count = 1;
        int maxSteps = Math.Min(steps.Length - 1, (int)MathF.Ceiling(Math.Max(0f, maxSeconds) / flight.StepSeconds));
        var physics = PhysicsSystem.Current;
        for (int s = 0; s < maxSteps; s++)
        {
            Vector3 from = x;
            for (int k = 0; k < substeps; k++)
            {
                v = (v * keep) + gh;
                x += v * h;
            }
            Vector3 chord = x - from;
            float length = chord.Length();
            if (length > 1e-6f && physics.RayCast(from, chord, out var h1, length))
            {
                steps[count++] = h1.Point;
                hit = h1;
                return count;
            }
            steps[count++] = x;
            if (!float.IsFinite(x.X) || !float.IsFinite(x.Y) || !float.IsFinite(x.Z))
            {
                break;
            }
        }
        return count;
    }

    protected override void OnCreate()
    {
        generator ??= SceneObject.GetComponentInParent<TapeGenerator>();
        BuildRing();
        if (ring is { } r)
        {
            r.SharedMesh = ringMesh;
            r.SceneObject.SetActive(false);
        }
        if (arc is { } a)
        {
            a.SharedMesh = arcMesh;
            a.SceneObject.SetActive(false);
        }
    }

    protected override void OnDisable() => Hide();

    protected override void OnLateUpdate()
    {
        if (generator is not { Exists: true } g || UIPointer.OwnsHold || InputBlocker.IsBlocking || LaunchOf(g) is not { } launch)
        {
            Hide();
            return;
        }
        int n = Predict(launch, Flight.Of(g.solver), maxFlightSeconds, path, out var hit);
        if (hit is not { } landing || !float.IsFinite(landing.Point.X) || !float.IsFinite(landing.Point.Y) || !float.IsFinite(landing.Point.Z))
        {
            Hide();
            return;
        }
        hasLanding = true;
        landingPoint = landing.Point;
        landingNormal = landing.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(landing.Normal) : MathUtil.WorldUp;
        if (ring is { Exists: true } r)
        {
            Vector3 up = MathF.Abs(Vector3.Dot(landingNormal, Vector3.UnitY)) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
            r.SceneObject.Transform.SetPositionAndRotation(landingPoint + (landingNormal * surfaceOffset), MathUtil.LookRotation(landingNormal, up));
            r.SceneObject.SetActive(true);
        }
        if (arc is { Exists: true } a && g.RaycastCamera is { Exists: true } cam)
        {
            BuildArc(n, cam.Transform);
            a.SceneObject.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            a.SceneObject.SetActive(true);
        }
    }

    private void Hide()
    {
        hasLanding = false;
        if (ring is { Exists: true } r && r.SceneObject.ActiveSelf)
        {
            r.SceneObject.SetActive(false);
        }
        if (arc is { Exists: true } a && a.SceneObject.ActiveSelf)
        {
            a.SceneObject.SetActive(false);
        }
    }

    // A flat disc facing +z: a dark edge, the band, then a gap and the dot in the middle, one mesh with vertex colours.
    private void BuildRing()
    {
        float outer = Math.Max(1e-3f, ringRadius);
        float edge = Math.Min(outer * 0.25f, 0.012f);
        float inner = Math.Max(0f, outer - Math.Max(1e-3f, ringWidth));
        float dot = Math.Clamp(dotRadius, 0f, inner);
        // Rings: [edge outer, band outer], [band outer, band inner], [dot]
        int bands = dot > 0f ? 3 : 2;
        var vertices = new Vector3[(bands * 2 * RingSegments) + 1];
        var colors = new Color[vertices.Length];
        var normals = new Vector3[vertices.Length];
        var triangles = new List<int>(bands * 6 * RingSegments);
        Array.Fill(normals, Vector3.UnitZ);
        int v = 0;
        void Band(float r0, float r1, Color c)
        {
            int first = v;
            for (int i = 0; i < RingSegments; i++)
            {
                float a = i * MathF.Tau / RingSegments;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                colors[v] = c;
                vertices[v++] = dir * r0;
                colors[v] = c;
                vertices[v++] = dir * r1;
            }
            for (int i = 0; i < RingSegments; i++)
            {
                int a0 = first + (2 * i), a1 = a0 + 1;
                int b0 = first + (2 * ((i + 1) % RingSegments)), b1 = b0 + 1;
                triangles.AddRange([a0, b0, a1, a1, b0, b1]);
            }
        }
        Band(outer, outer - edge, edgeColor);
        Band(outer - edge, inner, ringColor);
        if (dot > 0f)
        {
            Band(dot, 0f, dotColor);
        }
        ringMesh.SetVertices(vertices.AsSpan(0, v));
        ringMesh.SetNormals(normals.AsSpan(0, v));
        ringMesh.SetColors(colors.AsSpan(0, v));
        ringMesh.SetTriangles(triangles.ToArray());
        ringMesh.RecalculateBounds();
    }

    // Dots facing the camera, evenly spaced in time along the path from the strip to the landing (the last dot before the ring).
    private void BuildArc(int pathCount, Transform camera)
    {
        int dots = Math.Clamp(arcDots, 0, MaxArcDots);
        if (dots != arcDotsBuilt)
        {
            for (int d = 0; d < dots; d++)
            {
                int b = d * 4, t = d * 6;
                arcTriangles[t] = b;
                arcTriangles[t + 1] = b + 1;
                arcTriangles[t + 2] = b + 2;
                arcTriangles[t + 3] = b;
                arcTriangles[t + 4] = b + 2;
                arcTriangles[t + 5] = b + 3;
            }
            Array.Fill(arcColors, arcColor);
        }
        Vector3 right = camera.Right * (arcDotSize * 0.5f);
        Vector3 up = camera.Up * (arcDotSize * 0.5f);
        Vector3 facing = -camera.Forward;
        float last = Math.Max(0, pathCount - 1);
        for (int d = 0; d < dots; d++)
        {
            // Spread over the path's length in steps; the first dot sits a little ahead of the strip, the last short of the ring.
            float at = last * (d + 1) / (dots + 1);
            int i = Math.Min((int)at, Math.Max(0, pathCount - 2));
            float f = at - i;
            Vector3 p = pathCount > 1 ? Vector3.Lerp(path[i], path[i + 1], f) : path[0];
            int b = d * 4;
            arcVertices[b] = p - right - up;
            arcVertices[b + 1] = p + right - up;
            arcVertices[b + 2] = p + right + up;
            arcVertices[b + 3] = p - right + up;
            arcNormals[b] = arcNormals[b + 1] = arcNormals[b + 2] = arcNormals[b + 3] = facing;
        }
        arcMesh.SetVertices(arcVertices.AsSpan(0, dots * 4));
        arcMesh.SetNormals(arcNormals.AsSpan(0, dots * 4));
        arcMesh.SetColors(arcColors.AsSpan(0, dots * 4));
        if (dots != arcDotsBuilt)
        {
            arcMesh.SetTriangles(arcTriangles.AsSpan(0, dots * 6));
            arcDotsBuilt = dots;
        }
        arcMesh.RecalculateBounds();
    }

    protected override void Validate(IValidationReport report)
    {
        if (ring is null)
        {
            report.Problem(nameof(ring), "no ring MeshHolder: the landing cannot be shown");
        }
        if (!(ringRadius > 0f))
        {
            report.Problem(nameof(ringRadius), "must be above 0");
        }
        if (!(ringWidth > 0f) || ringWidth > ringRadius)
        {
            report.Problem(nameof(ringWidth), "must be above 0 and at most ringRadius");
        }
        if (!(dotRadius >= 0f))
        {
            report.Problem(nameof(dotRadius), "must be 0 or more");
        }
        if (arcDots < 0 || arcDots > MaxArcDots)
        {
            report.Problem(nameof(arcDots), $"must be from 0 to {MaxArcDots}");
        }
        if (!(arcDotSize > 0f))
        {
            report.Problem(nameof(arcDotSize), "must be above 0");
        }
        if (!(maxFlightSeconds > 0f) || maxFlightSeconds > MaxPathSteps * Time.FixedDeltaTime)
        {
            report.Problem(nameof(maxFlightSeconds), $"must be above 0 and at most {MaxPathSteps * Time.FixedDeltaTime} s");
        }
        if (!(surfaceOffset >= 0f))
        {
            report.Problem(nameof(surfaceOffset), "must be 0 or more");
        }
    }
}
