using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Input;
using TapeToss.Engine.Physics;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Timing;
using TapeToss.Engine.UI;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tape;

/// <summary>
/// While the player draws a strip long enough to throw, shows where the strip's centre will land: a ring on the screen over
/// the surface its flight first meets, drawn as that surface would show a ring of <see cref="ringRadius"/> lying on it
/// (flattened on a floor, round on a wall facing the camera). The flight is the one the release would give: the centre of
/// the preview strip, the launch velocity of <see cref="TapeGenerator.GenerateTapeFromDummy"/> and the cloth solver's own
/// integration (gravity, damping and substeps of the fixed step), cast against the solid colliders.
/// </summary>
/// <remarks>
/// <para>The landing is found in world space and projected with the generator's camera. The ring is drawn on a canvas of
/// its own: the strip flies away from the camera towards the middle of what was drawn, so its landing always lies behind the
/// translucent preview strip, where a ring in the scene would be washed out by it.</para>
/// <para>The marker only reads the generator's drag state; it never changes what the generator does. It runs in the late
/// update, after the generator's frame step, so it shows the strip of this frame and is gone in the frame of the release.
/// It is hidden while the drag is below the minimum, while the UI owns the pointer and while an <see cref="InputBlocker"/>
/// blocks. Nothing is allocated per frame.</para>
/// </remarks>
public sealed class LandingMarker : Behaviour
{
    /// <summary>The generator whose drag is followed; the one on a parent object when empty.</summary>
    public TapeGenerator? generator;

    /// <summary>The ring: a square rectangle anchored at its canvas's lower-left corner, pivot in its middle, round images below it.</summary>
    [Required]
    public UIRect? ring;

    /// <summary>Radius of the ring as it would lie on the surface, world units.</summary>
    public float ringRadius = 0.2f;

    /// <summary>Smallest and largest radius of the ring on the screen, canvas units (a far landing stays visible, a near one small).</summary>
    public Vector2 screenRadiusRange = new(22f, 70f);

    /// <summary>The ring is never flattened below this share of its width, so a landing on a floor seen at a low angle still reads.</summary>
    public float minimumRoundness = 0.45f;

    /// <summary>Longest flight looked at, seconds; a strip that meets nothing by then shows no marker.</summary>
    public float maxFlightSeconds = 2f;

    private const int MaxPathSteps = 512;

    private readonly Vector3[] path = new Vector3[MaxPathSteps + 1];
    private Canvas? canvas;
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
        canvas = ring?.SceneObject.GetComponentInParent<Canvas>();
        ring?.SceneObject.SetActive(false);
    }

    protected override void OnDisable() => Hide();

    protected override void OnLateUpdate()
    {
        if (generator is not { Exists: true } g || Pointer.Owner != PointerOwner.Game || LaunchOf(g) is not { } launch
            || g.RaycastCamera is not { Exists: true } cam)
        {
            Hide();
            return;
        }
        Predict(launch, Flight.Of(g.solver), maxFlightSeconds, path, out var hit);
        if (hit is not { } landing || !IsFinite(landing.Point))
        {
            Hide();
            return;
        }
        hasLanding = true;
        landingPoint = landing.Point;
        landingNormal = landing.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(landing.Normal) : MathUtil.WorldUp;
        if (ring is { Exists: true } r)
        {
            PlaceRing(r, cam);
        }
    }

    // The ring's ellipse is the image of a circle lying on the surface: the two semi-axes and the turn of the larger one come
    // from the projected tangent axes (the singular values and first singular vector of the 2 × 2 map they make).
    private void PlaceRing(UIRect r, Camera cam)
    {
        var projection = cam.Projection;
        int w = Screen.Width, h = Screen.Height;
        Vector3 centre = projection.WorldToScreenPoint(landingPoint, w, h);
        if (!(centre.Z > 0f) || !IsFinite(centre))
        {
            Hide();
            return;
        }
        Vector3 helper = MathF.Abs(landingNormal.Y) < 0.9f ? MathUtil.WorldUp : Vector3.UnitX;
        Vector3 t1 = Vector3.Normalize(Vector3.Cross(landingNormal, helper));
        Vector3 t2 = Vector3.Cross(landingNormal, t1);
        Vector3 pa = projection.WorldToScreenPoint(landingPoint + (t1 * ringRadius), w, h) - centre;
        Vector3 pb = projection.WorldToScreenPoint(landingPoint + (t2 * ringRadius), w, h) - centre;
        float sxx = (pa.X * pa.X) + (pb.X * pb.X);
        float syy = (pa.Y * pa.Y) + (pb.Y * pb.Y);
        float sxy = (pa.X * pa.Y) + (pb.X * pb.Y);
        float mean = (sxx + syy) * 0.5f;
        float spread = MathF.Sqrt((((sxx - syy) * 0.5f) * ((sxx - syy) * 0.5f)) + (sxy * sxy));
        float major = MathF.Sqrt(Math.Max(0f, mean + spread));
        float minor = MathF.Sqrt(Math.Max(0f, mean - spread));
        float angle = 0.5f * MathF.Atan2(2f * sxy, sxx - syy);

        float scaleFactor = Math.Max(1e-6f, canvas?.ScaleFactor ?? 1f);
        float size = Math.Max(1e-3f, r.SizeDelta.X * 0.5f);
        float radius = Math.Clamp(major / scaleFactor, screenRadiusRange.X, Math.Max(screenRadiusRange.X, screenRadiusRange.Y));
        float roundness = major > 1e-6f ? Math.Clamp(minor / major, Math.Clamp(minimumRoundness, 0f, 1f), 1f) : 1f;
        if (!float.IsFinite(angle) || !float.IsFinite(radius))
        {
            Hide();
            return;
        }
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.AnchoredPosition = new Vector2(centre.X, centre.Y) / scaleFactor;
        r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        r.Transform.LocalScale = new Vector3(radius / size, radius * roundness / size, 1f);
        if (!r.SceneObject.ActiveSelf)
        {
            r.SceneObject.SetActive(true);
        }
    }

    private void Hide()
    {
        hasLanding = false;
        if (ring is { Exists: true } r && r.SceneObject.ActiveSelf)
        {
            r.SceneObject.SetActive(false);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void Validate(IValidationReport report)
    {
        if (!(ringRadius > 0f))
        {
            report.Problem(nameof(ringRadius), "must be above 0");
        }
        if (!(screenRadiusRange.X > 0f) || !(screenRadiusRange.Y >= screenRadiusRange.X))
        {
            report.Problem(nameof(screenRadiusRange), "needs a smallest radius above 0 and a largest one at least as big");
        }
        if (!(minimumRoundness > 0f) || minimumRoundness > 1f)
        {
            report.Problem(nameof(minimumRoundness), "must be above 0 and at most 1");
        }
        if (!(maxFlightSeconds > 0f) || maxFlightSeconds > MaxPathSteps * Time.FixedDeltaTime)
        {
            report.Problem(nameof(maxFlightSeconds), $"must be above 0 and at most {MaxPathSteps * Time.FixedDeltaTime} s");
        }
    }
}
