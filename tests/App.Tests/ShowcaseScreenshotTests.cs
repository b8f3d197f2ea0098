namespace TapeToss.App.Tests;

/// <summary>The showcase scenes, photographed through the game's own --screenshot.</summary>
[Collection("Window")]
public class ShowcaseScreenshotTests
{
    /// <summary>
    /// Any extra arguments go at the end of the command line; the gizmo test uses this to switch
    /// the overlays on.
    /// </summary>
    private static Png Shoot(string scene, string name, int frames, params string[] extra)
    {
        var shot = Path.Combine(WindowRun.ShotDir, name);
        // A picture left by an earlier run must go first, or it could be loaded in place of the
        // new one.
        if (File.Exists(shot))
        {
            File.Delete(shot);
        }
        var data = AppProcess.TempDir();
        var env = new Dictionary<string, string> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") ?? "" };
        string[] args = ["--scene", scene, "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, .. extra];
        var r = AppProcess.Run(env, args);
        // The data folder goes before the exit code is checked, so a run that fails leaves none
        // behind. The picture stays for inspection.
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
        // Only the top eighth of the picture is read, where the title is; colours of the scene
        // below would add hues of their own.
        for (var y = 0; y < png.Height / 8; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.At(x, y);
                var max = Math.Max(r, Math.Max(g, b));
                var min = Math.Min(r, Math.Min(g, b));
                // Greyish pixels have no clear hue. Skipping them also keeps max - min above zero
                // for the divisions below.
                if (max - min < 90)
                {
                    continue;
                }
                // The usual RGB to hue formula in whole degrees, then put into one of six
                // 60-degree buckets. For (255, 0, 128) red is the largest: -128 * 60 / 255 gives
                // -30, adding 360 gives 330, and 330 / 60 is bucket 5. Without the 360 such pinks
                // would come out negative.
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

    [WindowFact]
    public void The_skin_showcase_lays_the_catalogue_strips_side_by_side_in_their_own_colours_and_order()
    {
        var png = Shoot("showcase/Skins.json", "skins.png", 120);
        // The strips lie on the bar across the middle of the screen; find each skin's colour there.
        var found = new Dictionary<string, (long X, int N)> { ["caramel"] = (0, 0), ["berry"] = (0, 0), ["caution"] = (0, 0), ["blue"] = (0, 0) };
        var dark = 0;
        for (var y = png.Height * 46 / 100; y < png.Height * 56 / 100; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.At(x, y);
                // the caution tape by its yellow print and its black
                var kind = r is > 100 and < 200 && g < 50 && b is > 40 and < 110 ? "berry"
                    : (r > 200 && g > 160 && b < 80) || (r < 60 && g < 60 && b < 70) ? "caution"
                    : b > 160 && r < 90 && g < 140 ? "blue"
                    : r is > 110 and < 200 && g is > 60 and < 130 && b is > 15 and < 75 && r - b > 70 ? "caramel"
                    : null;
                if (kind is not null)
                {
                    found[kind] = (found[kind].X + x, found[kind].N + 1);
                }
                dark += r < 60 && g < 60 && b < 70 ? 1 : 0;   // the caution band's black stripes
            }
        }
        var minimum = png.Width * png.Height / 400;
        Assert.All(found, f => Assert.True(f.Value.N > minimum, $"{f.Key}: {f.Value.N} pixels"));
        var order = found.OrderBy(f => f.Value.X / f.Value.N).Select(f => f.Key);
        Assert.Equal(["caramel", "berry", "caution", "blue"], order);
        Assert.True(dark > minimum / 2, $"dark stripe pixels: {dark}");
    }

    [WindowFact]
    public void In_the_overlays_a_tape_trigger_with_a_strip_across_it_shows_green_and_one_without_stays_red()
    {
        var png = Shoot("showcase/TapeRays.json", "taperays.png", 120, "--gizmos");
        // The x sums are long because they grow with pixel count times width, while the counts fit
        // an int.
        long greenX = 0, redX = 0;
        int green = 0, red = 0;
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (g > 180 && r < 90 && b < 90)
                {
                    green++;
                    greenX += x;
                }
                else if (r > 180 && g < 70 && b < 70)
                {
                    red++;
                    redX += x;
                }
            }
        }
        // Both counts must be above zero before the mean x positions are compared, since each sum
        // is divided by its count.
        Assert.True(green > 100 && red > 100, $"green {green}, red {red}");
        // +x is the camera's left: the ray with the strip (at +x) is drawn left of the empty one.
        Assert.True(greenX / green < redX / red);
    }

    [WindowFact]
    public void In_the_overlays_the_goal_kinds_show_a_bridged_gap_an_order_half_played_with_its_wrong_order_cross_and_a_waiting_volume()
    {
        var png = Shoot("showcase/GoalKinds.json", "goalkinds.png", 150, "--gizmos");
        int green = 0, yellow = 0, red = 0, plum = 0;
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (g > 180 && r < 90 && b < 90)
                {
                    green++;   // the bridge's banks and the first board, reached
                }
                else if (r > 200 && g > 170 && b < 60)
                {
                    yellow++;  // the armed second board and the order's links
                }
                else if (r > 180 && g < 40 && b < 40)
                {
                    red++;     // the third board, not reached, and the arrival volume
                }
                else if (b > 90 && b > r + 20 && g < 70)
                {
                    plum++;    // the wrong-order cross over the third board
                }
            }
        }
        Assert.True(green > 100 && yellow > 50 && red > 100 && plum > 500, $"green {green}, yellow {yellow}, red {red}, plum {plum}");
    }

    [WindowFact]
    public void At_the_back_of_the_goal_kinds_the_taped_platform_is_outlined_held_and_the_untaped_swing_waiting()
    {
        var png = Shoot("showcase/GoalKinds.json", "goalkinds-hold.png", 150, "--gizmos");
        // The back row, left of the arrival volume (+x is the camera's left): the swing's red box, the platform's green one,
        // and the pink swing board and yellow platform themselves.
        int green = 0, red = 0, pink = 0, platform = 0;
        for (var y = 0; y < png.Height * 21 / 100; y++)
        {
            for (var x = 0; x < png.Width * 55 / 100; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (g > 180 && r < 90 && b < 90)
                {
                    green++;
                }
                else if (r > 180 && g < 40 && b < 40)
                {
                    red++;
                }
                else if (r > 170 && g is > 100 and < 160 && b is > 120 and < 180)
                {
                    pink++;
                }
                else if (r > 200 && g > 190 && b is > 110 and < 170)
                {
                    platform++;
                }
            }
        }
        Assert.True(green > 50 && red > 50 && pink > 1000 && platform > 500, $"green {green}, red {red}, pink {pink}, platform {platform}");
    }
}
