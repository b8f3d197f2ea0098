/*
 * Tests what happens between a won level and the next one: the unlock bar, the choice to equip,
 * skip or go on, the advertisements in between and the victory screen. A test starts a FlowScene,
 * usually through the start-up scene so that the level and skin managers exist, then wins by
 * firing "Victory 0" or calls the flow's button methods directly. Rewarded videos end only when
 * the test raises the fake network's events. Results are read from the skin counts, the network's
 * calls, the report's events and the active screens. Screens and fills run on simulated time, so
 * the advances must come before the assertions that depend on them.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.UI;
using TapeToss.Game.Flow;
using static TapeToss.Game.Tests.Flow.LevelRunTests;

namespace TapeToss.Game.Tests.Flow;

public sealed class LevelEndTests
{
    private const string Unlock = "Level Flow/Unlock Screen";
    private const string UnlockAds = "Level Flow/Unlock Screen Ads";
    private const string Victory = "Level Flow/Victory Screen";

    private static int Equipped(FlowScene s) => s.Skins.EquippedSkin!.skinId;

    /// <summary>
    /// Counts() gives the unlocks of D, A and B, then the equipped id. D starts at 1 as the default
    /// skin, so A and B, still at 0, come first. At (1, 1, 1) the tie goes to D, and B, the skin D
    /// replaces, gains one as well: (2, 1, 2).
    /// </summary>
    [Fact]
    public void Equipping_three_times_on_a_fresh_catalogue_gives_A_then_B_then_D()
    {
        using var s = new FlowScene().Start(rewarded: false);
        Assert.Equal((1, 0, 0, 0), s.Counts());
        s.Flow.PressedEquip();
        Assert.Equal((1, 1, 0, 1), s.Counts());
        s.Flow.PressedEquip();
        Assert.Equal((1, 1, 1, 2), s.Counts());
        s.Flow.PressedEquip();
        Assert.Equal((2, 1, 2, 0), s.Counts());
        Assert.Equal(["equip 1 0", "equip 2 1", "equip 0 2"], s.Events("skin").Select(e => $"{e["action"]} {e["skin"]} {e["previous"]}"));
    }

    /// <summary>
    /// The order agrees with taking the lowest count, the first in the catalogue on a tie, and
    /// adding one to the replaced skin whenever D is taken. From (2, 1, 2) A comes, giving (2, 2,
    /// 2); then D, with A raised too, giving (3, 3, 2); then B, giving (3, 3, 3). The last three
    /// steps are (4, 3, 4), (4, 4, 4) and (5, 5, 4).
    /// </summary>
    [Fact]
    public void Nine_unlocks_in_a_row_equip_A_B_D_A_D_B_D_A_D()
    {
        using var s = new FlowScene().Start(rewarded: false);
        var equipped = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            s.Flow.PressedEquip();
            equipped.Add(Equipped(s));
        }
        Assert.Equal([1, 2, 0, 1, 0, 2, 0, 1, 0], equipped);
        Assert.Equal((5, 5, 4, 0), s.Counts());
    }

    [Fact]
    public void Skip_sends_the_offered_skin_to_the_back_and_keeps_the_equipped_one()
    {
        using var s = new FlowScene().Start(rewarded: false);
        // Three of the four steps are done, so the reset to 0 below can be seen.
        s.Skins.SkinUnlockDatas[1].StepsCompleted = 3;
        s.Flow.PressedSkip();
        // Skipping counts as an unlock of A without equipping it. A's count of 1 puts it behind B,
        // which is still at 0 and is offered next.
        Assert.Equal((1, 1, 0, 0), s.Counts());
        Assert.Equal(0, s.Skins.SkinUnlockDatas[1].StepsCompleted);
        Assert.Equal(2, s.Skins.GetNextSkinToUnlock()!.skinData.skinId);
        Assert.Equal("skip 1", $"{s.Events("skin").Single()["action"]} {s.Events("skin").Single()["skin"]}");
        Assert.Empty(s.Network.Calls);
    }

    [Fact]
    public void With_a_video_ready_the_skin_comes_only_with_the_reward_and_then_the_victory_screen()
    {
        using var s = new FlowScene().Start(rewarded: true);
        // The win adds the fourth step, which fills the bar and brings up the equip button.
        s.Skins.SkinUnlockDatas[1].StepsCompleted = 3;
        s.WinAndPresent();
        s.World.Advance(2f);
        Assert.True(s.Find(UnlockAds).ActiveSelf);
        Click(s, UnlockAds + "/Panel/Buttons/Equip/Button");
        // The first call is the interstitial of the victory presentation, whose placement is
        // empty, hence the trailing space. Only the second comes from the click.
        Assert.Equal(["interstitial ", "rewarded levelEnd"], s.Network.Calls);
        // Ten frames pass without a reward, to show that neither time nor the opened video hands
        // out the skin.
        s.World.Step(10);
        Assert.Equal(0, Equipped(s));
        Assert.True(s.Find(UnlockAds).ActiveSelf);
        Assert.False(s.Find(Victory).ActiveSelf);

        s.Network.Reward();
        Assert.Equal(1, Equipped(s));
        Assert.False(s.Find(UnlockAds).ActiveSelf);
        Assert.True(s.Find(Victory).ActiveSelf);
        // The handler is removed once it has run, so a later reward cannot unlock a second skin.
        Assert.True(Tolvan.TolvanSDKBehavior.OnRewardedVideoSuccess.IsEmpty);
    }

    [Fact]
    public void With_no_video_ready_an_interstitial_stands_in_and_the_skin_changes_at_once()
    {
        using var s = new FlowScene().Start(rewarded: true);
        s.Network.RewardedAvailable = false;
        s.Flow.PressedEquip();
        Assert.Equal(["interstitial replaceRewarded"], s.Network.Calls);
        Assert.Equal(1, Equipped(s));
    }

    /// <summary>
    /// False keeps the group's settings with rewarded videos switched off; null removes the
    /// settings altogether. Both must lead to the same immediate unlock.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(null)]
    public void With_rewarded_videos_off_or_no_group_settings_the_skin_changes_at_once_without_an_advertisement(bool? rewarded)
    {
        using var s = new FlowScene().Start(rewarded: rewarded);
        s.Flow.PressedEquip();
        Assert.Equal(1, Equipped(s));
        Assert.Empty(s.Network.Calls);
    }

    [Fact]
    public void Pressing_equip_again_after_a_video_closed_without_reward_holds_the_handler_once()
    {
        using var s = new FlowScene().Start(rewarded: true);
        var other = new List<string>();
        // A foreign handler is put in the slot first, to tell assigning from adding: had the flow
        // added its own, this one would also run on the reward.
        Tolvan.TolvanSDKBehavior.OnRewardedVideoSuccess.Set(other.Add);
        s.Flow.PressedEquip();
        s.Network.CloseWithoutReward();
        Assert.Equal(0, Equipped(s));
        s.Flow.PressedEquip();
        Assert.Equal(1, Tolvan.TolvanSDKBehavior.OnRewardedVideoSuccess.Count);
        s.Network.Reward();
        Assert.Equal((1, 1, 0, 1), s.Counts());   // one unlock, not two
        Assert.Empty(other);   // the slot was assigned, replacing what it held
    }

    [Theory]
    [InlineData("skip")]
    [InlineData("next")]
    [InlineData("leave")]
    public void A_reward_that_comes_after_skip_next_or_leaving_the_level_changes_nothing(string how)
    {
        using var s = new FlowScene().Start(rewarded: true);
        s.Flow.PressedEquip();
        switch (how)
        {
            case "skip":
                s.Flow.PressedSkip();
                break;
            case "next":
                s.Flow.PressedNext();
                break;
            default:
                // Two steps let the next level load, so the reward arrives when the run that asked
                // for it is gone.
                s.Flow.ChangeLevel();
                s.World.Step(2);
                break;
        }
        // The baseline is taken after the action, because skipping itself raises a count and going
        // on itself switches screens. Only changes made by the late reward may fail the test.
        var before = s.Counts();
        var screens = s.Events("screen").Count;
        s.Network.Reward();
        s.World.Step();
        Assert.Equal(before, s.Counts());
        Assert.Equal(screens, s.Events("screen").Count);
        Assert.True(Tolvan.TolvanSDKBehavior.OnRewardedVideoSuccess.IsEmpty);
    }

    [Fact]
    public void The_victory_presentation_asks_for_an_interstitial_then_pulses_plays_the_jingle_and_hides_the_play_screen()
    {
        using var s = new FlowScene().Start(rewarded: false);
        s.Fire("Victory 0");
        Assert.False(s.Find("Level Flow/Controls Screen").ActiveSelf);
        Assert.True(s.Find("Level Flow/Gameplay Screen").ActiveSelf);
        // Events up to here belong to the win itself, such as hiding the controls. Skipping them
        // leaves only the presentation.
        int mark = s.World.Report.Events.Count;
        s.World.Advance(3.1f);
        // Other sounds are filtered out so that they cannot disturb the order, and Take(5) leaves
        // whatever follows the unlock screen unchecked.
        var after = s.World.Report.Events.Skip(mark).Where(e => e.Type is "ad" or "haptic" or "screen" || (e.Type == "sound" && (string?)e["name"] == "Victory"))
            .Select(Describe).Take(5).ToList();
        Assert.Equal(["ad ShowInterstitial", "haptic Success", "sound Victory", "screen Level Flow/Gameplay Screen False", "screen " + Unlock + " True"], after);
    }

    [Fact]
    public void Next_on_the_victory_screen_loads_the_next_level()
    {
        using var s = new FlowScene().Start(rewarded: false);
        s.WinAndPresent();
        s.World.Advance(2f);
        Click(s, Unlock + "/Panel/Buttons/Next/Button");
        Assert.True(s.Find(Victory).ActiveSelf);
        s.World.Advance(1.5f);
        // The stars have popped in, each with its chime.
        Assert.Equal(3, s.Events("sound").Count(e => (string?)e["name"] == "Correct"));
        Click(s, Victory + "/Panel/Next/Button");
        s.World.Step(2);
        Assert.Equal("scenes/L2.json", SceneManager.ActiveScene.Path);
    }

    [Fact]
    public void The_screens_buttons_are_wired_restart_to_reset_and_replay_to_the_level_just_won()
    {
        using var s = new FlowScene().Start(levelIndex: 1, rewarded: false);
        Click(s, "Level Flow/Controls Screen/Safe Area/Restart/Button");
        s.World.Step(2);
        // The tracked level is the index plus one, so index 1 is reported as 2. The last word is
        // the reason for the start, which is empty after a replay.
        Assert.Equal("TrackLevelStart 2 PressedReset", s.Tracked()[^1]);

        s.WinAndPresent();
        s.World.Advance(2f);
        Click(s, Unlock + "/Panel/Buttons/Next/Button");
        // The win has already moved the index on to 2, before a button on the victory screen is
        // pressed. Replay therefore has to step it back to 1 to load the level just won.
        Assert.Equal(2, LevelManager.CurrentLevelIndex);
        Click(s, Victory + "/Panel/Replay/Button");
        Assert.Equal(1, LevelManager.CurrentLevelIndex);
        s.World.Step(2);
        Assert.Equal("scenes/L2.json", SceneManager.ActiveScene.Path);
        Assert.Equal("TrackLevelStart 2 ", s.Tracked()[^1]);
    }

    [Fact]
    public void The_first_win_fills_a_quarter_with_the_percentage_counting_up_and_then_offers_next()
    {
        using var s = new FlowScene().Start(rewarded: false);
        s.Fire("Victory 0");
        // The fill rates and the added step are settled at the win, before the screen appears; the
        // presentation only animates between them.
        Assert.True(s.Flow.WillShowUnlockScreen);
        Assert.Equal((0f, 0.25f, false), (s.Flow.UnlockStartFillRate, s.Flow.UnlockEndFillRate, s.Flow.WillUnlockSkin));
        Assert.Equal(1, s.Skins.SkinUnlockDatas[1].StepsCompleted);
        Assert.Equal(1, FlowManager.LastSkinUnlockLevelIndex);

        s.World.Advance(3.1f);
        var screen = s.Flow.ActiveUIUnlockProgression!;
        Assert.Same(screen.SceneObject, s.Find(Unlock));
        var model = s.Flow.ShownRepresentation!;
        Assert.Same(screen.tapeRepresentationAnchor!.Transform, model.Transform.Parent);
        Assert.False(s.Find(Unlock + "/Panel/Buttons/Next").ActiveSelf);
        // Partway through the animation the fill must have left its minimum without reaching the
        // quarter. With levels 0 and 1, for example, it would lie between 0.01 and 0.24.
        s.World.Advance(0.75f);
        float half = model.maskMaterial!.GetFloat(Engine.Rendering.Material.ShowAmount, 0f);
        Assert.InRange(half, model.minFillLevel + 0.01f, model.minFillLevel + 0.25f * (model.maxFillLevel - model.minFillLevel) - 0.01f);
        Assert.False(s.Find(Unlock + "/Panel/Buttons/Next").ActiveSelf);

        s.World.Advance(1f);
        Assert.Equal("25%", screen.unlockPercentageText!.Value);
        // The rate is mapped linearly onto the model's own minimum and maximum fill levels, so 25%
        // is a quarter of that span and not a ShowAmount of 0.25.
        Assert.Equal(model.minFillLevel + 0.25f * (model.maxFillLevel - model.minFillLevel), model.maskMaterial.GetFloat(Engine.Rendering.Material.ShowAmount, 0f), 4);
        Assert.Equal("NotFull", screen.unlockScreenAnimator!.CurrentStateName);
        Assert.True(s.Find(Unlock + "/Panel/Buttons/Next").ActiveSelf);
        Assert.False(s.Find(Unlock + "/Panel/Buttons/Equip").ActiveSelf);
        Assert.False(s.Find(Unlock + "/Panel/Buttons/Skip").ActiveSelf);

        s.Flow.PressedNext();
        // Leaving the screen also destroys the display model, and a bar that is not full gives no
        // skin.
        Assert.False(model.SceneObject.Exists);
        Assert.False(s.Find(Unlock).ActiveSelf);
        Assert.True(s.Find(Victory).ActiveSelf);
        Assert.Equal((1, 0, 0, 0), s.Counts());
    }

    /// <summary>
    /// Starting from three steps, the win takes the bar from 75% to 100%. Equip and Skip then
    /// replace Next, and because the group has rewarded videos, the variant with the video icon is
    /// used.
    /// </summary>
    [Fact]
    public void A_full_bar_offers_equip_and_skip_on_the_screen_of_the_players_group()
    {
        using var s = new FlowScene().Start(rewarded: true);
        s.Skins.SkinUnlockDatas[1].StepsCompleted = 3;
        s.WinAndPresent();
        s.World.Advance(2.5f);
        var screen = s.Flow.ActiveUIUnlockProgression!;
        Assert.Same(s.Find(UnlockAds), screen.SceneObject);
        Assert.Equal("100%", screen.unlockPercentageText!.Value);
        Assert.True(s.Flow.WillUnlockSkin);
        Assert.Equal("Full", screen.unlockScreenAnimator!.CurrentStateName);
        Assert.True(s.Find(UnlockAds + "/Panel/Buttons/Equip").ActiveSelf);
        Assert.True(s.Find(UnlockAds + "/Panel/Buttons/Equip/Button/Video").ActiveSelf);
        Assert.True(s.Find(UnlockAds + "/Panel/Buttons/Skip").ActiveSelf);
        Assert.False(s.Find(UnlockAds + "/Panel/Buttons/Next").ActiveSelf);
        Assert.False(s.Find(Unlock).ActiveSelf);
    }

    [Fact]
    public void The_step_is_added_once_per_level_index_and_a_replay_shows_the_bar_without_adding_one()
    {
        using var s = new FlowScene().Start(levelIndex: 5, rewarded: false);
        s.Skins.SkinUnlockDatas[1].StepsCompleted = 1;
        s.Fire("Victory 0");
        Assert.Equal((0.25f, 0.5f), (s.Flow.UnlockStartFillRate, s.Flow.UnlockEndFillRate));
        // The stored index is one past the level that earned the step. The replay at index 5 is
        // below 6 and adds nothing, so the bar stays at 0.5; the level at index 6 earns the next
        // step and moves the mark to 7.
        Assert.Equal(6, FlowManager.LastSkinUnlockLevelIndex);

        s.Flow.LevelCompleteResetLevel();
        s.World.Step(2);
        s.Fire("Victory 0");
        Assert.True(s.Flow.WillShowUnlockScreen);
        Assert.Equal((0.5f, 0.5f), (s.Flow.UnlockStartFillRate, s.Flow.UnlockEndFillRate));
        Assert.Equal(2, s.Skins.SkinUnlockDatas[1].StepsCompleted);

        s.Flow.ChangeLevel();
        s.World.Step(2);
        s.Fire("Victory 0");
        Assert.Equal((0.5f, 0.75f), (s.Flow.UnlockStartFillRate, s.Flow.UnlockEndFillRate));
        Assert.Equal(7, FlowManager.LastSkinUnlockLevelIndex);
    }

    [Fact]
    public void In_edit_mode_no_skin_is_offered_and_equip_or_skip_only_go_on_to_the_victory_screen()
    {
        // Opening the level scene directly leaves out the start-up scene that holds the level and
        // skin managers. The plain unlock screen is then the active one, even with rewarded videos
        // on.
        using var s = new FlowScene().Open(rewarded: true);
        s.WinAndPresent();
        Assert.False(s.Flow.WillShowUnlockScreen);
        Assert.True(s.Find(Victory).ActiveSelf);
        Assert.Same(s.Flow.adsOffUIUnlockProgression, s.Flow.ActiveUIUnlockProgression);

        int calls = s.Network.Calls.Count;
        // The unlock screen is switched on by hand, since it does not appear here by itself;
        // otherwise the check that the press hides it would prove nothing.
        s.Find(Unlock).SetActive(true);
        s.Flow.PressedEquip();
        Assert.False(s.Find(Unlock).ActiveSelf);
        s.Find(Unlock).SetActive(true);
        s.Flow.PressedSkip();
        Assert.False(s.Find(Unlock).ActiveSelf);
        Assert.True(s.Find(Victory).ActiveSelf);
        Assert.Equal(calls, s.Network.Calls.Count);
        Assert.Empty(s.Events("skin"));
        // No preference key starting with "Skin" may exist, so trying a level on its own leaves no
        // skin progress behind.
        Assert.DoesNotContain(s.World.Runtime.Preferences.All.Keys, k => k.StartsWith("Skin", StringComparison.Ordinal));
    }
}
