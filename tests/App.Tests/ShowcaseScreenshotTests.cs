namespace TapeToss.App.Tests;

/// <summary>The two showcase scenes, photographed through the game's own --screenshot.</summary>
[Collection("Window")]
public class ShowcaseScreenshotTests
{
    private static Png Shoot(string scene, string name, int frames)
    {
        var shot = Path.Combine(WindowRun.ShotDir, name);
        if (File.Exists(shot))
        {
            File.Delete(shot);
        }
        var data = AppProcess.TempDir();
        var env = new Dictionary<string, string> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") ?? "" };
        var r = AppProcess.Run(env, "--scene", scene, "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data);
        Directory.Delete(data, true);
        Assert.True(r.Exit == 0, r.Out + r.Err);
        return Png.Load(shot);
    }

    [WindowFact]
    public void The_motion_showcase_shows_a_rainbow_title_over_a_busy_scene()
    {
        var png = Shoot("showcase/Showcase.json", "showcase.png", 120);
        Assert.True(png.DistinctColours() >= 200, $"only {png.DistinctColours()} colours");
        // The wobbling title is drawn in several hues across the top of the screen.
        var hues = new HashSet<int>();
        for (var y = 0; y < png.Height / 8; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.At(x, y);
                var max = Math.Max(r, Math.Max(g, b));
                var min = Math.Min(r, Math.Min(g, b));
                if (max - min < 90)
                {
                    continue;
                }
                var hue = max == r ? ((g - b) * 60 / (max - min) + 360) % 360 : max == g ? (b - r) * 60 / (max - min) + 120 : (r - g) * 60 / (max - min) + 240;
                hues.Add(hue / 60);
            }
        }
        Assert.True(hues.Count >= 4, $"title hues: {string.Join(",", hues)}");
    }

    [WindowFact]
    public void The_cloth_showcase_drapes_a_sheet_over_its_props()
    {
        var png = Shoot("showcase/Cloth.json", "cloth.png", 120);
        var yellow = 0;
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (r > 190 && g > 140 && b < 110)
                {
                    yellow++;
                }
            }
        }
        // The sheet covers a good part of the middle of the screen once it has fallen.
        Assert.True(yellow > png.Width * png.Height / 20, $"sheet pixels: {yellow}");
    }
}
