using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;

namespace TapeToss.Engine.UI;

/// <summary>
/// A pressable rectangle: a press and a release of the primary pointer inside it raise <see cref="onClick"/>
/// (listeners wired in content, or added in code). While hovered or pressed it tints its image, and while
/// pressed it sinks by <see cref="pressedOffset"/> so it visibly goes down.
/// </summary>
public sealed class Button : Behaviour
{
    /// <summary>Raised on a click.</summary>
    public GameEvent onClick = new();
    /// <summary>False greys the button out and ignores the pointer.</summary>
    public bool interactable = true;
    /// <summary>Tint at rest.</summary>
    public Color normalColor = Color.White;
    /// <summary>Tint under the mouse.</summary>
    public Color hoverColor = new(0.95f, 0.95f, 0.95f);
    /// <summary>Tint while held down.</summary>
    public Color pressedColor = new(0.8f, 0.8f, 0.8f);
    /// <summary>Tint when not interactable.</summary>
    public Color disabledColor = new(0.7f, 0.7f, 0.7f, 0.6f);
    /// <summary>How far the button and its children move while pressed, in reference units.</summary>
    public Vector2 pressedOffset = new(0f, -8f);

    private UIRect? rect;
    private Image? image;

    /// <summary>
    /// Raised by every button's click, just before its own <see cref="onClick"/>: the one place for feedback that all
    /// buttons share, such as a click sound. Raised on the main thread, from <see cref="Click"/>. The listeners belong to
    /// the current runtime: each runtime has its own (adding or removing one needs a current runtime).
    /// </summary>
    public static event Action<Button>? AnyClick
    {
        add => Runtime.CurrentLocal<ClickListeners>().Listeners += value;
        remove => Runtime.CurrentLocal<ClickListeners>().Listeners -= value;
    }

    // The listeners of one runtime.
    private sealed class ClickListeners
    {
        public Action<Button>? Listeners;
    }

    /// <summary>True between a press inside and the release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True while the pointer is over the button.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>The current offset of the drawn button.</summary>
    public Vector2 VisualOffset => IsPressed && IsHovered ? pressedOffset : Vector2.Zero;

    /// <summary>Finds the rectangle it is hit-tested in and the image it tints.</summary>
    protected internal override void OnCreate()
    {
        rect = GetComponent<UIRect>();
        image = GetComponent<Image>();
    }

    /// <summary>Forgets a press or hover in progress and shows the resting colour.</summary>
    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        Tint();
    }

    /// <summary>Follows the pointer: hover, press, and a click on a release over the button it was pressed on.</summary>
    protected internal override void OnUpdate()
    {
        if (rect?.Canvas is not { } canvas || !interactable)
        {
            IsPressed = false;
            IsHovered = false;
            Tint();
            return;
        }
        // Hit-test against where the button rests, so the sunk look does not move it out from under the pointer;
        // and only when nothing drawn over it (another button, a panel image) takes the pointer.
        IsHovered = rect.ContainsCanvasPoint(canvas.ScreenToCanvas(Pointer.Position) - VisualOffset) && OnTop();
        if (Pointer.Pressed && IsHovered)
        {
            IsPressed = true;
        }
        if (Pointer.Released)
        {
            bool click = IsPressed && IsHovered;
            IsPressed = false;
            if (click)
            {
                Click();
            }
        }
        else if (!Pointer.Held)
        {
            IsPressed = false;
        }
        Tint();
    }

    /// <summary>Clicks the button as a press and release over it would: <see cref="AnyClick"/>, then <see cref="onClick"/>.</summary>
    public void Click()
    {
        Runtime.CurrentLocal<ClickListeners>().Listeners?.Invoke(this);
        onClick.Invoke();
    }

    private bool OnTop()
    {
        UIRect? top = UISystem.Current.PointerTarget(Pointer.Position);
        if (top is null)
        {
            // Pressed and sunk, the button may sit just off its resting place under the pointer.
            return IsPressed;
        }
        for (Transform? t = top.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, Transform))
            {
                return true;
            }
        }
        return false;
    }

    private void Tint()
    {
        if (image is null)
        {
            return;
        }
        image.DrawColor = !interactable ? disabledColor : IsPressed && IsHovered ? pressedColor : IsHovered ? hoverColor : normalColor;
    }
}
