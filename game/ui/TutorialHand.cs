using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Timing;
using TapeToss.Engine.UI;
using TapeToss.Game.Tape;

namespace TapeToss.Game.UI;

/// <summary>
/// The tutorial's hand: it shows one drag, over and over. The hand fades in at <see cref="from"/>, presses, moves to
/// <see cref="to"/> in <see cref="duration"/> seconds with the trail growing behind it, lifts and fades. The stroke is in
/// the coordinates a scenario's "drag" uses (fractions of the screen from the lower-left corner, y up), so the stroke shown
/// is one a scenario can play.
/// </summary>
/// <remarks>
/// While the release cue's "Drag longer" line shows, the hand is hidden and its loop waits at the start, so the two never
/// cover each other. Runs on unscaled time; allocates nothing per frame.
/// </remarks>
public sealed class TutorialHand : Behaviour
{
    /// <summary>The hand image; its pivot is the fingertip.</summary>
    [Required]
    public UIRect? hand;

    /// <summary>The trail the stroke leaves; its pivot is the middle of its lower edge. May be empty.</summary>
    public UIRect? trail;

    /// <summary>Where the stroke starts: fractions of the screen from the lower-left corner, y up.</summary>
    public Vector2 from = new(0.5f, 0.45f);

    /// <summary>Where the stroke ends, in the same coordinates as <see cref="from"/>.</summary>
    public Vector2 to = new(0.5f, 0.8f);

    /// <summary>Seconds the stroke takes from <see cref="from"/> to <see cref="to"/>.</summary>
    public float duration = 0.85f;

    /// <summary>Seconds the hand takes to appear and press before the stroke.</summary>
    public float appearSeconds = 0.35f;

    /// <summary>Seconds the hand stays at the end of the stroke, lifting.</summary>
    public float holdSeconds = 0.25f;

    /// <summary>Seconds the hand and the trail take to fade.</summary>
    public float fadeSeconds = 0.35f;

    /// <summary>Seconds nothing shows before the next loop.</summary>
    public float restSeconds = 0.3f;

    /// <summary>Opacity of the trail.</summary>
    public float trailAlpha = 0.55f;

    /// <summary>Scale of the hand while it presses.</summary>
    public float pressedScale = 0.92f;

    /// <summary>Scale of the hand while it is lifted.</summary>
    public float liftedScale = 1.1f;

    /// <summary>The release cue whose "Drag longer" line pauses the hand; the first one in the scene when empty.</summary>
    public ReleaseCue? releaseCue;

    private Image? handImage;
    private Image? trailImage;
    private Color handColor = Color.White;
    private Color trailColor = Color.White;
    private float elapsed;

    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed => elapsed;

    /// <summary>Seconds one loop takes.</summary>
    public float LoopSeconds => Math.Max(1e-3f, appearSeconds + Math.Max(0f, duration) + holdSeconds + fadeSeconds + restSeconds);

    /// <summary>Whether the hand waits because the "Drag longer" line shows.</summary>
    public bool Paused => releaseCue is { Exists: true, LineShowing: true };

    /// <summary>How far along the stroke the fingertip is at <paramref name="t"/> seconds into the loop, 0 to 1.</summary>
    public float StrokeAt(float t) => duration > 0f ? Math.Clamp((t - appearSeconds) / duration, 0f, 1f) : (t >= appearSeconds ? 1f : 0f);

    /// <summary>The fingertip at <paramref name="t"/> seconds into the loop, in the coordinates of <see cref="from"/>.</summary>
    public Vector2 FingertipAt(float t) => Vector2.Lerp(from, to, SmoothStep(StrokeAt(t)));

    protected override void OnCreate()
    {
        handImage = hand?.GetComponent<Image>();
        trailImage = trail?.GetComponent<Image>();
        if (handImage is not null)
        {
            handColor = handImage.color;
        }
        if (trailImage is not null)
        {
            trailColor = trailImage.color;
        }
    }

    protected override void OnStart()
    {
        if (releaseCue is null && SceneObject.Scene is { } scene)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.GetComponentInChildren<ReleaseCue>(includeInactive: true) is { } cue)
                {
                    releaseCue = cue;
                    break;
                }
            }
        }
        Apply(0f);
    }

    protected override void OnEnable() => elapsed = 0f;

    protected override void OnUpdate()
    {
        if (Paused)
        {
            elapsed = 0f;
            Apply(-1f);
            return;
        }
        elapsed += Time.UnscaledDeltaTime;
        float loop = LoopSeconds;
        if (elapsed >= loop)
        {
            elapsed %= loop;
        }
        Apply(elapsed);
    }

    // Poses the hand and the trail for a time into the loop; a negative time hides both.
    private void Apply(float t)
    {
        float strokeEnd = appearSeconds + Math.Max(0f, duration);
        float fadeStart = strokeEnd + holdSeconds;
        float opacity;
        float scale;
        if (t < 0f)
        {
            opacity = 0f;
            scale = liftedScale;
        }
        else if (t < appearSeconds)
        {
            float k = appearSeconds > 0f ? t / appearSeconds : 1f;
            opacity = Math.Clamp(k / 0.7f, 0f, 1f);
            scale = MathUtil.Lerp(liftedScale, pressedScale, SmoothStep(k));
        }
        else if (t < strokeEnd)
        {
            opacity = 1f;
            scale = pressedScale;
        }
        else if (t < fadeStart)
        {
            opacity = 1f;
            scale = MathUtil.Lerp(pressedScale, liftedScale, SmoothStep(holdSeconds > 0f ? (t - strokeEnd) / holdSeconds : 1f));
        }
        else
        {
            opacity = fadeSeconds > 0f ? 1f - Math.Clamp((t - fadeStart) / fadeSeconds, 0f, 1f) : 0f;
            scale = liftedScale;
        }

        // The stroke is in points of the play view; the hand's canvas covers the screen, so its anchors are screen fractions.
        Vector2 tip = ToScreenFraction(FingertipAt(Math.Max(0f, t)));
        Vector2 start = ToScreenFraction(from);
        if (hand is { } h)
        {
            h.AnchorMin = tip;
            h.AnchorMax = tip;
            h.AnchoredPosition = Vector2.Zero;
            h.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        if (handImage is not null)
        {
            handImage.color = handColor.WithAlpha(handColor.A * opacity);
        }
        if (trail is { } tr)
        {
            // The trail runs from the start to the fingertip, in canvas units so that a slanted stroke keeps its angle.
            Vector2 canvas = tr.Canvas?.Size ?? new Vector2(CanvasScaling.ReferenceWidth, CanvasScaling.ReferenceHeight);
            Vector2 span = (tip - start) * canvas;
            Vector2 whole = (ToScreenFraction(to) - start) * canvas;
            Vector2 direction = whole.LengthSquared() > 1e-6f ? Vector2.Normalize(whole) : new Vector2(0f, 1f);
            float angle = MathF.Atan2(-direction.X, direction.Y);
            float width = tr.SizeDelta.X;
            // Its rounded ends reach half its width beyond the start and the fingertip.
            tr.AnchorMin = start;
            tr.AnchorMax = start;
            tr.AnchoredPosition = -direction * (width * 0.5f);
            tr.SizeDelta = new Vector2(width, span.Length() + width);
            tr.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            if (trailImage is not null)
            {
                float shown = t < appearSeconds || span.LengthSquared() < 1f ? 0f : opacity;
                trailImage.color = trailColor.WithAlpha(trailAlpha * shown);
            }
        }
    }

    private static float SmoothStep(float k) => k * k * (3f - (2f * k));

    protected override void Validate(IValidationReport report)
    {
        if (!InScreen(from))
        {
            report.Problem(nameof(from), "must lie on the screen: x and y from 0 to 1");
        }
        if (!InScreen(to))
        {
            report.Problem(nameof(to), "must lie on the screen: x and y from 0 to 1");
        }
        if (!(duration > 0f))
        {
            report.Problem(nameof(duration), "must be above 0");
        }
        if (!(appearSeconds >= 0f) || !(holdSeconds >= 0f) || !(fadeSeconds >= 0f) || !(restSeconds >= 0f))
        {
            report.Problem(nameof(appearSeconds), "appearSeconds, holdSeconds, fadeSeconds and restSeconds must be 0 or more");
        }
    }

    // A point of the play view as a fraction of the screen, through the one mapping scenarios and the hint use.
    private static Vector2 ToScreenFraction(Vector2 viewPoint)
    {
        var screen = Runtime.Current.Screen;
        return screen.Width > 0 && screen.Height > 0
            ? Camera.ViewToScreen(Runtime.Current, viewPoint) / new Vector2(screen.Width, screen.Height)
            : viewPoint;
    }

    private static bool InScreen(Vector2 p) => p.X >= 0f && p.X <= 1f && p.Y >= 0f && p.Y <= 1f;
}
