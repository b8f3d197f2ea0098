/*
 * Runs the real game content in a GameWorld and judges it mostly by the report's events, which add
 * up from the boot on, so an expected list covers the whole life of the world and not only the
 * last action. Boot stores preferences and starts the game; Play then sends scripted clicks and
 * keys through the real input path, while other tests step frames or switch objects directly.
 * Music and Sounds reduce the report to plain names for comparison.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Storage;
using TapeToss.Game.Audio;
using TapeToss.Game.UI;
using Tolvan;
using Tolvan.Services;

namespace TapeToss.Game.Tests.Audio;

/// <summary>
/// The music loop, the settings panel's two switches (one <see cref="PreferenceSwitch"/> each), the click of every
/// button and the defeat screen's sting, played in the real content through scripted input.
/// </summary>
public sealed class MusicAndFeedbackTests
{
    private const string Gear = "Level Flow/Controls Screen/Settings/Safe Area/Gear Button";
    private const string Card = "Level Flow/Controls Screen/Settings/Panel/Card/";

    /// <summary>
    /// The preferences are written before the runtime boots, so that start-up already finds them;
    /// null leaves a key absent, which is a different case from storing 0. Three frames later a
    /// level is the active scene, and the Gear and Card paths can be found in it.
    /// </summary>
    private static GameWorld Boot(int? musicOn = null, int? soundOn = null)
    {
        var world = new GameWorld();
        if (musicOn is { } m)
        {
            world.Runtime.Preferences.SetInt(MusicSettings.MusicOnKey, m);
        }
        if (soundOn is { } s)
        {
            world.Runtime.Preferences.SetInt(SoundSettings.SoundOnKey, s);
        }
        world.Runtime.Boot("scenes/Startup.json");
        world.Step(3);
        return world;
    }

    /// <summary>
    /// Runs a list of scripted actions for a number of seconds. Action times count from this call,
    /// because the start time is subtracted, so a later call begins at zero again. The duration
    /// becomes whole frames at 60 a second: 0.5 gives 30 frames, enough for an action at 0.3 and
    /// its effects.
    /// </summary>
    private static void Play(GameWorld world, string actions, float seconds)
    {
        var rt = world.Runtime;
        var start = rt.TimeState.RealTime;
        var player = new ScenarioPlayer(Scenario.Parse($$"""{ "actions": [ {{actions}} ] }"""), rt, world.Pointer);
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
        {
            // The player is given the time that the coming frame will have, one FrameTime ahead of
            // the clock, so that the input is in place before the frame that handles it.
            player.BeforeFrame(rt.TimeState.RealTime + GameWorld.FrameTime - start);
            rt.Frame(GameWorld.FrameTime);
        }
        Assert.False(player.Failed);
    }

    private static List<string> Music(GameWorld world) =>
        world.Report.Events.Where(e => e.Type == "music").Select(e => (string)e["action"]!).ToList();

    private static List<string> Sounds(GameWorld world) =>
        world.Report.Events.Where(e => e.Type == "sound").Select(e => (string)e["name"]!).ToList();

    public static TheoryData<string, string> Switches => new()
    {
        { "Sound Switch", SoundSettings.SoundOnKey },
        { "Music Switch", MusicSettings.MusicOnKey },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_is_bound_to_its_own_key_stores_it_at_once_shows_it_and_applies_it(string name, string key)
    {
        using var world = Boot();
        var sw = SceneManager.ActiveScene.Find(Card + name)!.GetComponent<PreferenceSwitch>()!;
        Assert.Equal(key, sw.preferenceKey);
        string other = key == SoundSettings.SoundOnKey ? MusicSettings.MusicOnKey : SoundSettings.SoundOnKey;
        var file = Path.Combine(world.DataPath, "preferences.json");

        Play(world, $$"""{ "at": 0.1, "click": "{{Gear}}" }, { "at": 0.3, "click": "{{Card + name}}" }""", 0.5f);
        // A fresh store reads the file while the game is still running, so the switch itself must
        // have saved the value; -1 would show that the key is missing.
        Assert.Equal(0, new PreferenceStore(file).GetInt(key, -1));
        Assert.False(world.Runtime.Preferences.HasKey(other));
        Assert.Equal("Off", SceneManager.ActiveScene.Find(Card + name + "/State")!.GetComponent<Engine.UI.Text>()!.Value);
        bool soundSwitch = key == SoundSettings.SoundOnKey;
        // One flag serves both rows: turning sound off mutes the output and leaves the music
        // playing, while turning music off stops the player and mutes nothing.
        Assert.Equal(soundSwitch, SoundSettings.OutputMuted);
        Assert.Equal(soundSwitch, MusicPlayer.Instance!.IsPlaying);

        // The panel is still open from the first run, so the switch can be clicked without the
        // gear.
        Play(world, $$"""{ "at": 0.1, "click": "{{Card + name}}" }""", 0.3f);
        Assert.Equal(1, new PreferenceStore(file).GetInt(key, -1));
        Assert.Equal("On", SceneManager.ActiveScene.Find(Card + name + "/State")!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.False(SoundSettings.OutputMuted);
        Assert.True(MusicPlayer.Instance.IsPlaying);
        // the music was stopped and started again only by its own switch; sound off only muted it
        Assert.Equal(soundSwitch ? ["start"] : ["start", "stop", "start"], Music(world));
    }

    [Theory]
    [InlineData(null, true)]    // absent: on
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_music_follows_the_stored_setting_from_the_first_frame_and_plays_on_through_restarts_and_level_loads(int? stored, bool on)
    {
        using var world = Boot(musicOn: stored);
        var player = MusicPlayer.Instance!;
        Assert.Equal(on, player.IsPlaying);
        // The generation is compared again after both loads; an equal number, together with the
        // single start event, shows that the source played on and was not started afresh.
        int generation = player.source!.PlayGeneration;

        // a restart of the level, and the next level
        SceneManager.LoadScene(SceneManager.ActiveScene.Path);
        world.Step(3);
        SceneManager.LoadScene("scenes/Level02.json");
        world.Step(3);
        Assert.Equal("scenes/Level02.json", SceneManager.ActiveScene.Path);
        Assert.Same(player, MusicPlayer.Instance);
        Assert.Equal(on, player.IsPlaying);
        Assert.Equal(generation, player.source.PlayGeneration);
        Assert.Equal(on ? ["start"] : [], Music(world));
        Assert.Single(world.Runtime.Scenes.PersistentScene.RootObjects, o => o.GetComponent<MusicPlayer>() is not null);
        Assert.Equal(0, world.LogCapture.Count(Engine.Logging.LogLevel.Warning, MusicPlayer.DuplicateWarning));
    }

    [Fact]
    public void A_second_music_player_warns_once_and_removes_itself_leaving_the_first_playing_alone()
    {
        using var world = Boot();
        var first = MusicPlayer.Instance!;
        // The copy gets a looping source with the same clip, so it has all it needs to play; the
        // single start event at the end shows that it did not.
        var copy = new SceneObject("Second Music");
        var source = copy.AddComponent<Engine.Audio.AudioSource>();
        source.Clip = first.source!.Clip;
        source.Loop = true;
        copy.AddComponent<MusicPlayer>().source = source;
        world.Step(2);
        Assert.Equal(1, world.LogCapture.Count(Engine.Logging.LogLevel.Warning, MusicPlayer.DuplicateWarning));
        Assert.False(copy.Exists);
        Assert.Same(first, MusicPlayer.Instance);
        Assert.True(first.IsPlaying);
        Assert.Equal(["start"], Music(world));
    }

    [Fact]
    public void Music_turned_off_stays_off_after_the_game_is_started_again()
    {
        int stored;
        // The first world is disposed before the second boots, and only the number read from its
        // preferences file is carried over, which makes the second boot act as a later start of
        // the game.
        using (var first = Boot())
        {
            Play(first, $$"""{ "at": 0.1, "click": "{{Gear}}" }, { "at": 0.3, "click": "{{Card}}Music Switch" }""", 0.5f);
            stored = new PreferenceStore(Path.Combine(first.DataPath, "preferences.json")).GetInt(MusicSettings.MusicOnKey, -1);
        }
        using var again = Boot(musicOn: stored);
        Assert.False(MusicPlayer.Instance!.IsPlaying);
        Assert.Empty(Music(again));
    }

    [Fact]
    public void With_sound_off_the_music_still_runs_but_is_reported_muted()
    {
        using var world = Boot(soundOn: 0);
        Assert.True(MusicPlayer.Instance!.IsPlaying);
        var start = Assert.Single(world.Report.Events, e => e.Type == "music");
        // Being muted does not keep the music from starting; the event records the mute beside the
        // start.
        Assert.Equal(true, start["muted"]);
    }

    [Fact]
    public void A_button_press_clicks_once_before_the_button_acts_and_its_key_shortcut_clicks_too()
    {
        using var world = Boot();
        Play(world, $$"""{ "at": 0.1, "click": "{{Gear}}" }""", 0.3f);
        // Sounds and settings events go into one list so that their order can be checked: the
        // click comes before the panel opens.
        var events = world.Report.Events.Where(e => e.Type is "sound" or "settings").Select(e => e.Type == "sound" ? (string)e["name"]! : (string)e["action"]!).ToList();
        Assert.Equal(["Click", "open"], events);

        // Esc closes and opens the panel itself (no button): no click; the panel's close button clicks
        Play(world, $$"""{ "at": 0.1, "key": "Escape" }, { "at": 0.3, "key": "Escape" }, { "at": 0.5, "click": "{{Card}}Close Button" }""", 0.7f);
        // The count runs from the boot: one click from the gear and one from the close button,
        // with none from the two Escape presses.
        Assert.Equal(["Click", "Click"], Sounds(world));

        // a key standing for the gear clicks as the gear does
        var shortcut = new SceneObject("Shortcut").AddComponent<KeyButton>();
        shortcut.key = Engine.Input.Key.K;
        shortcut.button = SceneManager.ActiveScene.Find(Gear)!.GetComponent<Engine.UI.Button>();
        Play(world, """{ "at": 0.1, "key": "K" }""", 0.3f);
        Assert.Equal(["Click", "Click", "Click"], Sounds(world));
        // The close button had shut the panel, so finding it open shows that the shortcut made the
        // gear act as well as click.
        Assert.True(SceneManager.ActiveScene.Find("Level Flow/Controls Screen/Settings")!.GetComponent<SettingsPanel>()!.IsOpen);
    }

    [Fact]
    public void The_defeat_screen_plays_its_sting_each_time_it_comes_up_and_not_before()
    {
        using var world = Boot();
        var screen = SceneManager.ActiveScene.Find("Level Flow/Defeat Screen")!;
        Assert.False(screen.ActiveSelf);
        Assert.DoesNotContain("Defeat", Sounds(world));
        screen.SetActive(true);
        world.Step();
        // Off and on again with no frame between them still counts as the screen coming up anew,
        // which gives the second sting.
        screen.SetActive(false);
        screen.SetActive(true);
        world.Step();
        Assert.Equal(2, Sounds(world).Count(n => n == "Defeat"));
    }

    [Fact]
    public void A_real_defeat_plays_the_sting_once_when_its_screen_comes_up_after_the_failure_pulse()
    {
        using var world = Boot();
        // the level with a ten-second limit, left alone until it is lost
        SceneManager.LoadScene("scenes/Level06.json");
        // Fifteen seconds cover the ten-second limit and leave time for the defeat screen to come
        // up after it.
        world.Advance(15f);
        // Of the sounds only Defeat is kept, so that other sounds in the level cannot disturb the
        // order under test.
        var events = world.Report.Events.Where(e => e.Type is "status" or "haptic" || (e.Type == "sound" && (string?)e["name"] == "Defeat"))
            .Select(e => $"{e.Type}:{e["value"] ?? e["preset"] ?? e["name"]}").ToList();
        // from level 6's start on (level 1 came before it)
        Assert.Equal(["status:Playing", "status:Defeat", "haptic:Failure", "sound:Defeat"], events[events.LastIndexOf("status:Playing")..]);
        Assert.True(SceneManager.ActiveScene.Find("Level Flow/Defeat Screen")!.ActiveSelf);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void The_music_is_silent_while_an_advertisement_covers_the_screen_and_plays_again_on_the_first_frame_it_is_gone(string format)
    {
        using var world = Boot();
        var services = world.Runtime.GetSystem<OutsideServices>();
        // The advertisement now stays up until the test closes it, so the covered state can be
        // examined for as long as needed.
        services.AutoCloseAds = false;
        // With a cooldown of 0, the repeated requests below are not turned down for following each
        // other too closely.
        TolvanSDKBehavior.Live!.activeTestGroupSettings = new TolvanJusttrackIronsourceSettings { isInterstitialEnabled = true, isRewardedVideoEnabled = true, interstitialCooldown = 0 };
        var player = MusicPlayer.Instance!;
        var sim = services.Simulator!;
        // the simulated network loads, and now and then fails to show: ask until an advertisement is up
        for (int i = 0; i < 60 * 20 && sim.Showing is null; i++)
        {
            if (i % 30 == 0)
            {
                if (format == "interstitial")
                {
                    TolvanSDK.Monetization.ShowInterstitial("", true);
                }
                else if (TolvanSDK.Monetization.IsRewardedVideoAvailable)
                {
                    TolvanSDK.Monetization.ShowRewardedVideo("unlockSkin", "levelEnd");
                }
            }
            world.Step();
        }
        Assert.NotNull(sim.Showing);
        // One more frame lets the music player notice the advertisement before its state is read.
        world.Step();
        Assert.True(TolvanSDK.Monetization.IsAdCoveringScreen);
        Assert.False(player.IsPlaying);
        Assert.True(player.IsHeldForAd);

        // the setting read again under the advertisement (the panel applies it) does not bring the music back
        MusicSettings.Apply();
        // Three further seconds show that the hold lasts while the advertisement is up and does
        // not run out by itself.
        world.Advance(3f);
        Assert.False(player.IsPlaying);

        Assert.True(sim.Close());
        world.Step();
        Assert.False(TolvanSDK.Monetization.IsAdCoveringScreen);
        Assert.True(player.IsPlaying);
        Assert.False(player.IsHeldForAd);
        // An advertisement pauses and resumes the music, where the switch stops and starts it;
        // applying the setting in between left no event.
        Assert.Equal(["start", "pause", "resume"], Music(world));
    }

    [Fact]
    public void Music_turned_off_stays_off_through_an_advertisement()
    {
        using var world = Boot(musicOn: 0);
        var services = world.Runtime.GetSystem<OutsideServices>();
        services.AutoCloseAds = false;
        TolvanSDKBehavior.Live!.activeTestGroupSettings = new TolvanJusttrackIronsourceSettings { isInterstitialEnabled = true, interstitialCooldown = 0 };
        var sim = services.Simulator!;
        for (int i = 0; i < 60 * 20 && sim.Showing is null; i++)
        {
            if (i % 30 == 0)
            {
                TolvanSDK.Monetization.ShowInterstitial("", true);
            }
            world.Step();
        }
        Assert.NotNull(sim.Showing);
        world.Step();
        Assert.True(sim.Close());
        world.Step(2);
        Assert.False(MusicPlayer.Instance!.IsPlaying);
        // Music that never started has nothing to pause or resume, so neither the covering nor the
        // closing may leave an event.
        Assert.Empty(Music(world));
    }
}
