using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.UI;
using TapeToss.Game.Audio;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tests.UI;

/// <summary>
/// Stands in for the tape generator: counts the presses and releases the game would take. As the generator does, it
/// takes only holds the game owns (<see cref="Pointer.Owner"/>), and nothing while an
/// input blocker says so. It looks
/// in the late step, after every button of the frame has acted, which is the worst case for a generator that runs
/// after the panel closed itself.
/// </summary>
public sealed class PointerProbe : Behaviour
{
    private bool owned;

    public int Presses { get; private set; }

    public int Releases { get; private set; }

    /// <summary>Releases seen while nothing blocked, whoever owned the press: a closing tap must add none.</summary>
    public int UnblockedReleases { get; private set; }

    protected internal override void OnLateUpdate()
    {
        if (InputBlocker.IsBlocking)
        {
            owned = false;
            return;
        }
        UnblockedReleases += Pointer.Released ? 1 : 0;
        if (Pointer.Pressed && Pointer.Owner == PointerOwner.Game)
        {
            owned = true;
            Presses++;
        }
        if (Pointer.Released && owned)
        {
            owned = false;
            Releases++;
        }
    }
}

/// <summary>The gear button's settings panel in the first level, played through scripted input as a player would.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private const string Gear = "Level Flow/Controls Screen/Settings/Safe Area/Gear Button";
    private const string SoundSwitch = "Level Flow/Controls Screen/Settings/Panel/Card/Sound Switch";
    private const string Close = "Level Flow/Controls Screen/Settings/Panel/Card/Close Button";

    private readonly GameWorld world = new();
    private PointerProbe probe = null!;

    public void Dispose() => world.Dispose();

    private SettingsPanel Panel => SceneManager.ActiveScene.Find("Level Flow/Controls Screen/Settings")!.GetComponent<SettingsPanel>()!;

    /// <summary>Boots the game into the first level, then plays the actions (seconds from now) for as long as asked.</summary>
    private void Play(string actions, float seconds)
    {
        var rt = world.Runtime;
        if (SceneManager.ActiveScene.Path != "scenes/Level01.json")
        {
            rt.Boot("scenes/Startup.json");
            world.Step(3);
            probe = new SceneObject("Probe").AddComponent<PointerProbe>();
        }
        var start = rt.TimeState.RealTime;
        var scenario = Scenario.Parse($$"""{ "actions": [ {{actions}} ] }""");
        var player = new ScenarioPlayer(scenario, rt, world.Pointer);
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
        {
            player.BeforeFrame(rt.TimeState.RealTime + GameWorld.FrameTime - start);
            rt.Frame(GameWorld.FrameTime);
        }
        Assert.False(player.Failed);
    }

    [Fact]
    public void The_gear_opens_the_panel_and_its_close_button_closes_it_with_the_tap_kept_from_the_game()
    {
        Play($$"""{ "at": 0.1, "click": "{{Gear}}" }""", 0.5f);
        Assert.True(Panel.IsOpen);
        Assert.True(InputBlocker.IsBlocking);

        // Taps on the card and on the close button are the panel's, its closing release included.
        Play($$"""{ "at": 0.1, "press": [0.5, 0.5] }, { "at": 0.2, "release": [0.5, 0.5] }, { "at": 0.4, "click": "{{Close}}" }""", 0.6f);
        Assert.False(Panel.IsOpen);
        Assert.False(InputBlocker.IsBlocking);
        Assert.Equal((0, 0, 0), (probe.Presses, probe.Releases, probe.UnblockedReleases));

        // Closed, the game has the pointer again.
        Play("""{ "at": 0.1, "press": [0.5, 0.3] }, { "at": 0.2, "release": [0.5, 0.3] }""", 0.4f);
        Assert.Equal((1, 1, 1), (probe.Presses, probe.Releases, probe.UnblockedReleases));
    }

    [Fact]
    public void A_tap_outside_the_card_closes_the_panel_and_reaches_nothing_under_it_not_even_the_gear()
    {
        Play("""{ "at": 0.1, "key": "Escape" }""", 0.3f);
        Assert.True(Panel.IsOpen);
        // The gear lies under the backdrop: the tap closes the panel and must not open it again.
        Play($$"""{ "at": 0.1, "click": "{{Gear}}" }""", 0.5f);
        Assert.False(Panel.IsOpen);
        Play("""{ "at": 0.1, "key": "Escape" }, { "at": 0.3, "press": [0.5, 0.1] }, { "at": 0.5, "release": [0.5, 0.1] }""", 0.8f);
        Assert.False(Panel.IsOpen);
        Assert.Equal((0, 0, 0), (probe.Presses, probe.Releases, probe.UnblockedReleases));
        var actions = world.Report.Events.Where(e => e.Type == "settings").Select(e => (string?)e["action"]).ToList();
        Assert.Equal(["open", "close", "open", "close"], actions);
    }

    [Fact]
    public void A_drag_under_way_when_the_panel_opens_is_the_panels_until_released()
    {
        Play("""{ "at": 0.1, "press": [0.5, 0.2] }, { "at": 0.2, "key": "Escape" }, { "at": 0.4, "key": "Escape" }""", 0.6f);
        Assert.False(Panel.IsOpen);
        Assert.True(InputBlocker.IsBlocking);
        Play("""{ "at": 0.1, "release": [0.5, 0.4] }""", 0.3f);
        Assert.False(InputBlocker.IsBlocking);
        Assert.Equal((1, 0), (probe.Presses, probe.Releases));
    }

    [Fact]
    public void The_sound_switch_turns_sound_off_and_on_and_shows_it()
    {
        Play($$"""{ "at": 0.1, "click": "{{Gear}}" }, { "at": 0.3, "click": "{{SoundSwitch}}" }""", 0.5f);
        Assert.False(SoundSettings.SoundOn);
        Assert.Equal(0, world.Runtime.Preferences.GetInt(SoundSettings.SoundOnKey, -1));
        Assert.True(SoundSettings.OutputMuted);
        var state = SceneManager.ActiveScene.Find(SoundSwitch + "/State")!.GetComponent<Text>()!;
        Assert.Equal("Off", state.Value);
        Assert.True(Panel.IsOpen);

        Play($$"""{ "at": 0.1, "click": "{{SoundSwitch}}" }""", 0.3f);
        Assert.True(SoundSettings.SoundOn);
        Assert.False(SoundSettings.OutputMuted);
        Assert.Equal("On", state.Value);
    }

    public static TheoryData<bool, bool, bool, int> KeyCases => new()
    {
        // button active, interactable, panel open → clicks
        { true, true, false, 1 },
        { false, true, false, 0 },
        { true, false, false, 0 },
        { true, true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void A_key_does_what_its_button_does_only_while_the_button_is_active_and_no_panel_is_open(bool active, bool interactable, bool panelOpen, int clicks)
    {
        Play("", 0.1f);
        var canvas = SceneManager.ActiveScene.Find("Level Flow/Gameplay Screen")!;
        var restart = new SceneObject("Some Button");
        restart.Transform.SetParent(canvas.Transform, false);
        restart.AddComponent<UIRect>();
        var button = restart.AddComponent<Button>();
        button.interactable = interactable;
        int clicked = 0;
        button.onClick.AddListener(() => clicked++);
        var shortcut = new SceneObject("Shortcuts").AddComponent<KeyButton>();
        shortcut.key = Key.K;
        shortcut.button = button;
        restart.SetActive(active);
        if (panelOpen)
        {
            Panel.Open();
        }
        Play("""{ "at": 0.1, "key": "K" }, { "at": 0.2, "key": "J" }""", 0.4f);
        Assert.Equal(clicks, clicked);
    }

    [Theory]
    [InlineData("\"key\": \"Esc\"")]
    [InlineData("\"key\": \"None\"")]
    [InlineData("\"key\": \"3\"")]
    public void A_scenario_naming_no_key_is_refused(string action)
    {
        var ex = Assert.Throws<FormatException>(() => Scenario.Parse($$"""{ "actions": [ { "at": 0.1, {{action}} } ] }"""));
        Assert.Contains("is not a key", ex.Message, StringComparison.Ordinal);
    }
}
