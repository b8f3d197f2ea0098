/*
 * Runs the real application in a window with a chosen advertisement preview, takes a screenshot
 * after a fixed number of frames and checks the colour of single points. Shoot starts the process
 * and decodes the picture, At reads one pixel and Near compares it with a tolerance. The expected
 * state depends on the frame count, at 60 frames to the second.
 */
using TapeToss.Engine.Rendering;

namespace TapeToss.App.Tests;

/// <summary>The game in its window, asked for an advertisement by the SDK's preview variable, photographed with --screenshot.</summary>
[Collection("Window")]
public sealed class AdOverlayScreenshotTests : IDisposable
{
    /// <summary>
    /// The sample points below are worked out from this size or fixed to suit it, so changing it
    /// means checking them again.
    /// </summary>
    private const int W = 540;
    private const int H = 960;
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees the saved data or pictures of
    /// another.
    /// </summary>
    private readonly string data = AppProcess.TempDir();
    private readonly string shots = AppProcess.TempDir();

    public void Dispose()
    {
        Directory.Delete(data, true);
        Directory.Delete(shots, true);
    }

    private Texture Shoot(string preview, int frames, string name)
    {
        var shot = Path.Combine(shots, name);
        var env = new Dictionary<string, string>
        {
            ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") ?? "",
            [Tolvan.Services.OutsideServices.PreviewVariable] = preview,
        };
        var (exit, output, errors) = AppProcess.Run(env, "--window", $"{W}x{H}", "--screenshot", shot,
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data, "--ad-id", "00000000-0000-0000-0000-000000000000");
        // Checked before the file is read, so a failed run shows the program's own output instead
        // of a missing-file error.
        Assert.True(exit == 0, output + errors);
        var png = PngDecoder.Decode(File.ReadAllBytes(shot), name);
        Assert.Equal(W, png.Width);
        Assert.Equal(H, png.Height);
        return png;
    }

    /// <summary>The colour at a point given from the top-left, as the picture is seen.</summary>
    private static (int R, int G, int B) At(Texture t, int x, int yFromTop)
    {
        // the decoder keeps the file's row order: row 0 at the top
        var i = (yFromTop * t.Width + x) * 4;
        // Four bytes per pixel, of which the fourth is ignored: point (5, 5) at width 540 starts
        // at (5 * 540 + 5) * 4 = 10820.
        var p = t.Pixels;
        return (p[i], p[i + 1], p[i + 2]);
    }

    private static void Near((int R, int G, int B) c, string hex, string what)
    {
        var e = TapeToss.Engine.Core.Color.FromHex(hex);
        var (r, g, b) = ((int)MathF.Round(e.R * 255), (int)MathF.Round(e.G * 255), (int)MathF.Round(e.B * 255));
        // Each channel may differ by up to 12 of 255, so for "#F2B134" a red value from 230 to 254
        // passes.
        Assert.True(Math.Abs(c.R - r) <= 12 && Math.Abs(c.G - g) <= 12 && Math.Abs(c.B - b) <= 12, $"{what}: {c} is not {hex}");
    }

    [WindowFact]
    public void An_interstitial_covers_the_game_marked_as_an_advertisement_with_its_countdown()
    {
        // asked for at 3 s, photographed at 5 s: two of its five seconds gone
        var shot = Shoot("interstitial:3", 300, "interstitial.png");
        Near(At(shot, 5, 5), "#141824", "backdrop at the top-left corner");
        Near(At(shot, 5, H - 5), "#141824", "backdrop at the bottom-left corner (the banner is covered)");
        Near(At(shot, 30, 30), "#E8C547", "the advertisement label");
        Near(At(shot, W / 2, H / 2 + 150), "#F2B134", "the advertisement");
        Near(At(shot, W - 50, 30), "#39414F", "the countdown disc, no close button yet");
    }

    [WindowFact]
    public void A_rewarded_video_shows_its_progress_and_a_close_button()
    {
        // asked for at 4 s, photographed at 10 s: six of its fifteen seconds played
        var shot = Shoot("rewarded:4", 600, "rewarded.png");
        Near(At(shot, W / 2, H / 2 + 150), "#4FB3BF", "the rewarded video");
        // Gives 960 - 153 - 7 = 800. The bar is sampled between x = 40 and x = 500, and six of
        // fifteen seconds is 40 %, so the fill ends near x = 224. The samples at 35 % and 45 % lie
        // on either side, leaving about 0.75 s of slack each way.
        var barY = H - (int)(H * 0.16f) - 7;
        Near(At(shot, 40 + 10, barY), "#7ED957", "played part of the progress bar");
        Near(At(shot, W - 40, barY), "#39414F", "the rest of the progress bar");
        Near(At(shot, (int)(40 + (W - 80) * 0.35f), barY), "#7ED957", "progress at 35 %");
        Near(At(shot, (int)(40 + (W - 80) * 0.45f), barY), "#39414F", "no progress at 45 %");
        Near(At(shot, W - 50, 30), "#FFFFFF", "the close button, offered at once");
    }

    [WindowFact]
    public void The_banner_is_a_strip_along_the_bottom()
    {
        var shot = Shoot("", 180, "banner.png");
        Near(At(shot, W / 2 + 200, H - 10), "#2E3440", "the banner strip");
        Near(At(shot, 28, H - 38), "#E8C547", "the banner's Ad badge");
        // The point 100 pixels above the bottom edge must differ from the strip, which shows that
        // the strip does not reach that high.
        Assert.NotEqual(At(shot, W / 2, H - 100), At(shot, W / 2, H - 10));
    }
}
