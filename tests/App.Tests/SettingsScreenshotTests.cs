namespace TapeToss.App.Tests;

/// <summary>The settings panel in the first level, opened by a scripted tap on the gear and photographed.</summary>
[Collection("Window")]
public class SettingsScreenshotTests
{
    private const string Gear = "Level Flow/Controls Screen/Settings/Safe Area/Gear Button";
    private const string SoundSwitch = "Level Flow/Controls Screen/Settings/Panel/Card/Sound Switch";
    private const string MusicSwitch = "Level Flow/Controls Screen/Settings/Panel/Card/Music Switch";

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_gear_opens_a_panel_whose_switches_show_the_sound_and_music_settings(bool soundOn, bool musicOn)
    {
        string dir = AppProcess.TempDir();
        string shot = Path.Combine(WindowRun.ShotDir, $"settings-panel-{(soundOn ? "on" : "off")}{(musicOn ? "" : "-music-off")}.png");
        string scenario = Path.Combine(dir, "settings.scenario.json");
        string turnOff = (soundOn ? "" : $$""", { "at": 0.9, "click": "{{SoundSwitch}}" }""")
            + (musicOn ? "" : $$""", { "at": 0.9, "click": "{{MusicSwitch}}" }""");
        File.WriteAllText(scenario, $$"""{ "seed": 1, "actions": [ { "at": 0.5, "click": "{{Gear}}" }{{turnOff}} ], "until": { "time": 1.4 } }""");
        (int exit, string _, string err) = AppProcess.Run("--scenario", scenario, "--screenshot", shot, "--report", Path.Combine(dir, "r.json"));
        string report = File.ReadAllText(Path.Combine(dir, "r.json"));
        Directory.Delete(dir, true);
        Assert.True(exit == 0, err);

        Png png = Png.Load(shot);
        // 540×960 is half the reference size: the card (780×900 units) is centred, its cream at its lower left.
        Assert.True(IsNear(png.At(100, 610), (255, 248, 238)), $"card {png.At(100, 610)}");
        // The switch: green at its left end with sound on (the knob sits right); grey at its right end with it off.
        if (soundOn)
        {
            Assert.True(IsNear(png.At(315, 430), (0x58, 0xC9, 0x8B)), $"track {png.At(315, 430)}");
            Assert.True(IsNear(png.At(410, 430), (255, 255, 255)), $"knob {png.At(410, 430)}");
        }
        else
        {
            Assert.True(IsNear(png.At(410, 430), (0xB7, 0xBD, 0xC9)), $"track {png.At(410, 430)}");
            Assert.Contains("\"soundOn\": false", report, StringComparison.Ordinal);
        }
        // The music switch, a copy of the same switch below it: the knob at its right end when on, grey there when off.
        if (musicOn)
        {
            // (the track's left end lies under the tutorial hand at this moment; the knob tells on from off)
            Assert.True(IsNear(png.At(410, 515), (255, 255, 255)), $"music knob {png.At(410, 515)}");
        }
        else
        {
            Assert.True(IsNear(png.At(410, 515), (0xB7, 0xBD, 0xC9)), $"music track {png.At(410, 515)}");
            Assert.Contains("\"musicOn\": false", report, StringComparison.Ordinal);
        }
        // The backdrop dims the floor under the panel.
        (byte r, byte g, byte b) = png.At(270, 900);
        Assert.True(r + g + b < 3 * 140, $"floor under the backdrop {(r, g, b)}");
    }

    private static bool IsNear((byte R, byte G, byte B) c, (int R, int G, int B) want) =>
        Math.Abs(c.R - want.R) <= 12 && Math.Abs(c.G - want.G) <= 12 && Math.Abs(c.B - want.B) <= 12;
}
