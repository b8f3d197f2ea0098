using TapeToss.Engine.Core;
using TapeToss.Engine.UI;
using TapeToss.Game.Flow;

namespace TapeToss.Game.UI;

/// <summary>
/// Sets the defeat screen's title and subtitle, each time the screen is shown, from what ended the run (the
/// <see cref="DefeatCause"/> of the defeat trigger that fired) and whether any tape was thrown.
/// </summary>
/// <remarks>Out of time with nothing thrown gets its own line; a defeat with no stated cause reads "So close!" only
/// when tape was thrown.</remarks>
public sealed class DefeatMessage : Behaviour
{
    /// <summary>The screen's title.</summary>
    public Text? title;

    /// <summary>The line under the title.</summary>
    public Text? subtitle;

    /// <summary>Title and subtitle when the time limit ran out.</summary>
    public string outOfTimeTitle = "Out of time!";

    /// <summary>Subtitle when the time limit ran out after a throw.</summary>
    public string outOfTimeSubtitle = "Be quicker next time";

    /// <summary>Subtitle when the time limit ran out and nothing was thrown.</summary>
    public string outOfTimeNothingThrownSubtitle = "Draw a strip and let go to throw it";

    /// <summary>Texts when tape touched a bomb.</summary>
    public string bombTitle = "Boom!";

    /// <summary>Subtitle when tape touched a bomb.</summary>
    public string bombSubtitle = "Keep the tape off the bombs";

    /// <summary>Texts when tape popped a balloon.</summary>
    public string balloonTitle = "Pop!";

    /// <summary>Subtitle when tape popped a balloon.</summary>
    public string balloonSubtitle = "Keep the tape off the balloon";

    /// <summary>Texts for any other defeat after a throw.</summary>
    public string otherTitle = "So close!";

    /// <summary>Subtitle for any other defeat after a throw.</summary>
    public string otherSubtitle = "Try a different throw";

    /// <summary>Texts for any other defeat with nothing thrown.</summary>
    public string nothingThrownTitle = "Nothing thrown";

    /// <summary>Subtitle for any other defeat with nothing thrown.</summary>
    public string nothingThrownSubtitle = "Draw a strip and let go to throw it";

    /// <summary>The cause the texts were last chosen for.</summary>
    public DefeatKind ShownCause { get; private set; }

    protected override void OnEnable()
    {
        FlowManager? flow = FlowManager.I;
        if (flow is null)
        {
            return;
        }
        ShownCause = DefeatCause.Of(flow);
        bool thrown = flow.TapeCountSpent > 0;
        (string t, string s) = ShownCause switch
        {
            DefeatKind.OutOfTime => (outOfTimeTitle, thrown ? outOfTimeSubtitle : outOfTimeNothingThrownSubtitle),
            DefeatKind.Bomb => (bombTitle, bombSubtitle),
            DefeatKind.Balloon => (balloonTitle, balloonSubtitle),
            _ => thrown ? (otherTitle, otherSubtitle) : (nothingThrownTitle, nothingThrownSubtitle),
        };
        if (title is { Exists: true })
        {
            title.Value = t ?? "";
        }
        if (subtitle is { Exists: true })
        {
            subtitle.Value = s ?? "";
        }
    }
}
