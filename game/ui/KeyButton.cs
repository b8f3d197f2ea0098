using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.UI;

namespace TapeToss.Game.UI;

/// <summary>
/// A desktop shortcut: pressing <see cref="key"/> does what a click on <see cref="button"/> does, but only while that
/// button is active, enabled and interactable, and not while a panel blocks the input (see <see cref="InputBlocker"/>).
/// </summary>
public sealed class KeyButton : Behaviour
{
    /// <summary>The key.</summary>
    public Key key;

    /// <summary>The button whose click the key stands for.</summary>
    [Required]
    public Button? button;

    /// <summary>Also works while a panel blocks the input (for the panel's own buttons).</summary>
    public bool worksWhileBlocked;

    protected override void OnUpdate()
    {
        if (key == Key.None || button is null || !Keyboard.WasPressed(key))
        {
            return;
        }
        if (!button.Exists || !button.IsActiveAndEnabled || !button.interactable || (!worksWhileBlocked && InputBlocker.IsBlocking))
        {
            return;
        }
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.KeyButton, ("key", key.ToString()), ("button", button.SceneObject.Path));
        }
        button.Click();
    }

    protected override void Validate(IValidationReport report)
    {
        if (key == Key.None)
        {
            report.Problem(nameof(key), "no key is set");
        }
    }
}
