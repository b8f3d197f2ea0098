using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Tweening;
using TapeToss.Engine.UI;

namespace TapeToss.Game.UI;

/// <summary>
/// Slides a UI element in from <see cref="offset"/> away to where the layout puts it, each time it is switched on (the
/// level label when play starts): short and springy, on real time, so the time scale never holds it back.
/// </summary>
public sealed class SlideIn : Behaviour
{
    /// <summary>Where it starts, in reference units from its place (up by default: in from above the screen's top).</summary>
    public Vector2 offset = new(0f, 320f);

    /// <summary>Seconds of the slide.</summary>
    public float duration = 0.35f;

    /// <summary>Seconds after it is switched on before the slide starts.</summary>
    public float delay;

    /// <summary>The slide's easing; the default overshoots a little and settles.</summary>
    public Ease ease = Ease.OutBack;

    private UIRect? rect;
    private Vector2 rest;
    private Tween slide;

    /// <summary>Whether the slide is still under way.</summary>
    public bool IsSliding => slide.IsActive;

    protected override void OnCreate()
    {
        rect = GetComponent<UIRect>();
        if (rect is not null)
        {
            rest = rect.AnchoredPosition;
        }
    }

    protected override void OnEnable()
    {
        if (rect is null)
        {
            return;
        }
        slide.Kill();
        rect.AnchoredPosition = rest + offset;
        slide = Tweens.AnchorPos(rect, rest, duration).SetEase(ease).SetDelay(delay).SetRealTime();
    }

    protected override void OnDisable()
    {
        slide.Kill();
        if (rect is not null)
        {
            rect.AnchoredPosition = rest;
        }
    }

    protected override void Validate(IValidationReport report)
    {
        if (GetComponent<UIRect>() is null)
        {
            report.Problem("UIRect", "slides a UI element: needs a UIRect on the same object");
        }
        if (!(duration > 0f))
        {
            report.Problem(nameof(duration), "must be above 0");
        }
    }
}
