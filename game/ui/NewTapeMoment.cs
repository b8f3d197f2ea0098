using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Timing;
using TapeToss.Engine.UI;
using TapeToss.Game.Skins;

namespace TapeToss.Game.UI;

/// <summary>
/// The "new tape" moment: once a skin has been unlocked and equipped, its strip (the skin's display model, full) pops
/// up large over the victory screen with a burst of confetti, turns gently, and goes away by itself after
/// <see cref="showDuration"/> seconds or at a click. While it shows, its backdrop takes every press (with an
/// <see cref="InputBlocker"/> on it), so nothing beneath it, the victory screen's buttons included, is pressed.
/// </summary>
/// <remarks>
/// The overlay runs on real time, like the screens it covers, and its time starts only once no advertisement covers the
/// screen (<see cref="TolvanSDK.Monetization.IsAdCoveringScreen"/>), so a skin that came with a rewarded video still has
/// its whole moment after the video. The confetti pieces are made once, when the moment is
/// created, and moved every frame without allocating; their spread is a fixed pattern, so the moment draws on no
/// random numbers and a run stays the same for a seed.
/// </remarks>
public sealed class NewTapeMoment : Behaviour
{
    /// <summary>The overlay's object (its own canvas, above the victory screen), inactive while the moment is not shown.</summary>
    [Required]
    public SceneObject? overlay;

    /// <summary>The view the skin's display model is shown in; the model is made below it.</summary>
    [Required]
    public SceneObject? stripAnchor;

    /// <summary>The rectangle that pops in: the frame holding the strip.</summary>
    [Required]
    public UIRect? popRect;

    /// <summary>Where the confetti pieces are made (a rectangle across the overlay).</summary>
    [Required]
    public UIRect? confettiArea;

    /// <summary>How long the moment stays before it goes by itself, seconds of real time.</summary>
    public float showDuration = 2f;

    /// <summary>How long the strip takes to pop in, seconds.</summary>
    public float popDuration = 0.3f;

    /// <summary>How far the strip turns to each side while it shows, degrees.</summary>
    public float swayDegrees = 14f;

    /// <summary>Most confetti pieces a burst may have.</summary>
    public const int MaxConfetti = 200;

    /// <summary>Confetti pieces of the burst, 0 to <see cref="MaxConfetti"/>.</summary>
    public int confettiCount = 44;

    /// <summary>Colours of the confetti, used in turn.</summary>
    public Color[] confettiColors = [Color.FromHex("#FF7A9C"), Color.FromHex("#FFC93C"), Color.FromHex("#8CD9BF"), Color.FromHex("#7FB2F0")];

    /// <summary>Size of a confetti piece, reference units.</summary>
    public Vector2 confettiSize = new(34f, 20f);

    /// <summary>Pull on the confetti, reference units per second squared.</summary>
    public float confettiGravity = 2600f;

    private const float GoldenAngle = 2.39996323f;

    private UIRect[] pieces = [];
    private Vector2[] velocity = [];
    private float[] spin = [];
    private float shownFor;
    private TapeRepresentation? model;

    /// <summary>Whether the moment is on screen.</summary>
    public bool IsShowing => overlay is { Exists: true, ActiveSelf: true };

    /// <summary>The skin shown, while the moment is on screen.</summary>
    public SkinData? Shown { get; private set; }

    /// <summary>The display model shown, while the moment is on screen.</summary>
    public TapeRepresentation? ShownModel => model is { Exists: true } ? model : null;

    /// <summary>
    /// Shows <paramref name="skin"/>'s strip large with confetti; a moment already showing gives way to it. Does nothing
    /// for a skin without a display model.
    /// </summary>
    public void Show(SkinData skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        if (overlay is null || stripAnchor is null || skin.representationPrefab is not { } prefab)
        {
            return;
        }
        RemoveModel();
        model = Templates.Instantiate(prefab, Vector3.Zero, Quaternion.Identity, stripAnchor.Transform);
        model.SetMaskFill(1f);
        Shown = skin;
        shownFor = 0f;
        Burst();
        Place(0f);
        overlay.SetActive(true);
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.NewTape, ("action", "show"), ("skin", skin.skinId));
        }
    }

    /// <summary>Takes the moment off the screen (the backdrop's click, or the end of its time).</summary>
    public void Dismiss()
    {
        if (!IsShowing)
        {
            return;
        }
        overlay!.SetActive(false);
        RemoveModel();
        if (Report.Enabled && Shown is { } skin)
        {
            Report.Emit(ReportEvents.NewTape, ("action", "dismiss"), ("skin", skin.skinId), ("after", MathF.Round(shownFor, 2)));
        }
        Shown = null;
    }

    protected override void OnCreate()
    {
        if (confettiArea is null)
        {
            return;
        }
        int n = Math.Clamp(confettiCount, 0, MaxConfetti);
        pieces = new UIRect[n];
        velocity = new Vector2[n];
        spin = new float[n];
        for (int i = 0; i < n; i++)
        {
            var piece = new SceneObject("Confetti " + (i + 1));
            piece.Transform.SetParent(confettiArea.Transform, false);
            var rect = piece.AddComponent<UIRect>();
            rect.sizeDelta = confettiSize;
            var image = piece.AddComponent<Image>();
            image.type = ImageType.Rounded;
            image.cornerRadius = confettiSize.Y * 0.3f;
            image.raycastTarget = false;
            image.color = confettiColors.Length > 0 ? confettiColors[i % confettiColors.Length] : Color.White;
            pieces[i] = rect;
        }
    }

    protected override void OnUpdate()
    {
        if (!IsShowing)
        {
            return;
        }
        // A skin paid for with a rewarded video comes while the video still covers the screen: the moment waits, whole,
        // for the first frame the player can see it.
        if (TolvanSDK.Monetization.IsAdCoveringScreen)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        shownFor += dt;
        if (shownFor >= showDuration)
        {
            Dismiss();
            return;
        }
        Place(dt);
    }

    protected override void OnDestroy() => RemoveModel();

    protected override void Validate(IValidationReport report)
    {
        if (!(showDuration > 0f))
        {
            report.Problem(nameof(showDuration), "must be above 0, or the moment never shows");
        }
        if (popDuration < 0f || !float.IsFinite(popDuration))
        {
            report.Problem(nameof(popDuration), "must be 0 or more");
        }
        if (confettiCount is < 0 or > MaxConfetti)
        {
            report.Problem(nameof(confettiCount), $"must be 0 to {MaxConfetti}");
        }
    }

    // Every piece leaves the strip's middle at once, fanned out upwards on a golden-angle spiral of directions and
    // speeds, and then falls.
    private void Burst()
    {
        for (int i = 0; i < pieces.Length; i++)
        {
            float angle = (MathF.PI * 0.5f) + (MathF.Sin(i * GoldenAngle) * 1.25f);
            float speed = 1100f + (650f * (((i * 7) % 11) / 10f));
            velocity[i] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
            spin[i] = (((i * 5) % 9) - 4) * 140f;
            pieces[i].anchoredPosition = Vector2.Zero;
            pieces[i].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * GoldenAngle);
        }
    }

    private void Place(float dt)
    {
        // The frame pops in with an ease-out overshoot, then holds.
        float t = popDuration > 0f ? Math.Clamp(shownFor / popDuration, 0f, 1f) : 1f;
        const float overshoot = 1.70158f;
        float u = t - 1f;
        float pop = 1f + ((overshoot + 1f) * u * u * u) + (overshoot * u * u);
        float scale = 0.55f + (0.45f * pop);
        if (popRect is not null)
        {
            popRect.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        if (model is { Exists: true })
        {
            float turn = MathF.Sin(shownFor * 2.2f) * swayDegrees;
            model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(MathUtil.WorldUp, turn * (MathF.PI / 180f));
        }
        for (int i = 0; i < pieces.Length; i++)
        {
            velocity[i].Y -= confettiGravity * dt;
            velocity[i].X *= 1f - Math.Min(1f, 0.9f * dt);
            pieces[i].anchoredPosition += velocity[i] * dt;
            if (spin[i] != 0f && dt > 0f)
            {
                pieces[i].Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spin[i] * dt * (MathF.PI / 180f));
            }
        }
    }

    private void RemoveModel()
    {
        if (model is { Exists: true })
        {
            SceneObject.Destroy(model.SceneObject);
        }
        model = null;
    }
}
