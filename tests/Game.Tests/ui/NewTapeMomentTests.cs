/*
 * Plays a won level through a FlowScene up to the unlock screen, leaves that screen in different
 * ways and checks the NewTapeMoment that follows. Won builds the state without a rewarded video,
 * while the video test builds its own because it needs the ads variant of the screen. Input goes
 * through Tap and Centre, so clicks pass through real hit testing and blocking. Time moves only
 * when a test steps or advances the world. The tests read static state such as SceneManager,
 * LevelManager and InputBlocker, and sharing one xUnit collection keeps them from running in
 * parallel with others in it.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;
using TapeToss.Game.Flow;
using TapeToss.Game.Tests.Flow;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tests.UI;

/// <summary>The "new tape" moment after an unlock: when it comes, what it shows, how it goes, and what it keeps from the screen beneath.</summary>
[Collection("Global")]
public sealed class NewTapeMomentTests
{
    private const string Unlock = "Level Flow/Unlock Screen";
    private const string VictoryNext = "Level Flow/Victory Screen/Panel/Next/Button";

    private static NewTapeMoment Moment(FlowScene s) => s.Flow.newTapeMoment!;

    // A full bar on the won level: the unlock screen offers equip.
    private static FlowScene Won()
    {
        // The order matters: the progress has to be in place before the win is presented, and the
        // 2.5 seconds let the presentation reach the point where the equip button is active. The
        // assert stops a test here if that timing changes.
        var s = new FlowScene().Start(rewarded: false);
        s.Skins.SkinUnlockDatas[1].StepsCompleted = 3;
        s.WinAndPresent();
        s.World.Advance(2.5f);
        Assert.True(s.Find(Unlock + "/Panel/Buttons/Equip").ActiveSelf);
        return s;
    }

    private static void Tap(FlowScene s, Vector2 at)
    {
        // Press and release get a frame each, so the UI sees two separate states; without the step
        // between them the press could be gone before any frame reads it.
        s.World.Pointer.Press(at);
        s.World.Step();
        s.World.Pointer.Release();
        s.World.Step();
    }

    private static Vector2 Centre(FlowScene s, string path)
    {
        var rect = s.Find(path).GetComponent<UIRect>()!.ScreenRect;
        return new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
    }

    [Fact]
    public void Equipping_shows_the_new_skins_strip_full_over_the_victory_screen_after_it_and_it_goes_by_itself()
    {
        using var s = Won();
        Tap(s, Centre(s, Unlock + "/Panel/Buttons/Equip/Button"));
        var moment = Moment(s);
        Assert.True(moment.IsShowing);
        Assert.Same(s.Skins.EquippedSkin, moment.Shown);
        Assert.True(s.Find("Level Flow/Victory Screen").ActiveSelf);
        // the unlock's own steps are done (skin equipped, victory screen up) before the moment comes
        var order = s.World.Report.Events.Where(e => e.Type is "skin" or "newTape" || (e.Type == "screen" && (bool?)e["shown"] == true))
            .Select(e => $"{e.Type} {e["action"] ?? e["object"]}").ToList();
        Assert.Equal(["skin equip", "screen Level Flow/Victory Screen", "newTape show"], order[^3..]);
        // The model is held in a local so that its scene object can still be asked whether it
        // exists after the moment has gone.
        var model = moment.ShownModel!;
        Assert.Equal(model.maxFillLevel, model.maskMaterial!.GetFloat(Material.ShowAmount, 0f), 4);
        Assert.Same(moment.stripAnchor!.Transform, model.Transform.Parent);

        // These two advances bracket a two-second life: still up at 1.9 seconds, gone by 2.1. The
        // dismiss event's own figure is then compared at one decimal.
        s.World.Advance(1.9f);
        Assert.True(moment.IsShowing);
        s.World.Advance(0.2f);
        Assert.False(moment.IsShowing);
        Assert.False(model.SceneObject.Exists);
        Assert.Equal(2.0, Convert.ToDouble(s.Events("newTape").Single(e => (string?)e["action"] == "dismiss")["after"], System.Globalization.CultureInfo.InvariantCulture), 1);
        Assert.True(s.Find("Level Flow/Victory Screen").ActiveSelf);
    }

    [Fact]
    public void A_click_while_it_shows_only_takes_it_away_and_never_reaches_the_victory_button_beneath()
    {
        using var s = Won();
        Tap(s, Centre(s, Unlock + "/Panel/Buttons/Equip/Button"));
        s.World.Advance(0.5f);
        // Path and index are taken before the click, because a click leaking through to Next would
        // change the level.
        string level = SceneManager.ActiveScene.Path;
        int index = LevelManager.CurrentLevelIndex;
        var next = Centre(s, VictoryNext);

        s.World.Pointer.Press(next);
        s.World.Step();
        Assert.True(InputBlocker.IsBlocking);
        Assert.False(s.Find(VictoryNext).GetComponent<Button>()!.IsPressed);
        s.World.Pointer.Release();
        s.World.Step();
        Assert.False(Moment(s).IsShowing);
        // Three spare frames give a wrongly started level change time to show before the
        // comparison.
        s.World.Step(3);
        Assert.Equal((level, index), (SceneManager.ActiveScene.Path, LevelManager.CurrentLevelIndex));

        // the victory screen is the player's again
        Tap(s, next);
        // The same tap at the same point now leaves the level, which proves that the earlier click
        // was aimed at a working button.
        s.World.Step(2);
        Assert.NotEqual(level, SceneManager.ActiveScene.Path);
    }

    [Fact]
    public void A_skin_that_comes_with_a_rewarded_video_has_its_whole_moment_once_the_video_is_gone()
    {
        using var s = new FlowScene().Start(rewarded: true);
        s.Skins.SkinUnlockDatas[1].StepsCompleted = 3;
        s.WinAndPresent();
        s.World.Advance(2.5f);
        Tap(s, Centre(s, "Level Flow/Unlock Screen Ads/Panel/Buttons/Equip/Button"));
        s.Network.Open();
        s.World.Advance(1f);
        s.Network.Reward();   // the reward comes as the video ends, while it still covers the screen
        Assert.True(TolvanSDK.Monetization.IsAdCoveringScreen);
        Assert.True(Moment(s).IsShowing);
        // Three seconds exceed the moment's two-second life, so it survives only if time under the
        // video does not count. After the close the full 1.9 and 0.2 second bracket applies again.
        s.World.Advance(3f);
        Assert.True(Moment(s).IsShowing);

        s.Network.CloseWithoutReward();   // the player closes the finished video
        Assert.False(TolvanSDK.Monetization.IsAdCoveringScreen);
        s.World.Advance(1.9f);
        Assert.True(Moment(s).IsShowing);
        s.World.Advance(0.2f);
        Assert.False(Moment(s).IsShowing);
    }

    [Theory]
    [InlineData("skip")]
    [InlineData("next")]
    public void Only_an_unlock_brings_the_moment(string how)
    {
        using var s = Won();
        if (how == "skip")
        {
            s.Flow.PressedSkip();
        }
        else
        {
            s.Flow.PressedNext();
        }
        s.World.Step();
        Assert.False(Moment(s).IsShowing);
        // The event log is checked too, since a moment shown and dismissed within the single step
        // would pass the check above.
        Assert.Empty(s.Events("newTape"));
    }
}
