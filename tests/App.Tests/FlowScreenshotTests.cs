using System.Text.Json;

namespace TapeToss.App.Tests;

/// <summary>The moments of a level run that a player sees, played by scenario in the window and photographed.</summary>
[Collection("Window")]
public class FlowScreenshotTests
{
    // The ad identifiers pick the test group: ...002 has no rewarded videos (the plain unlock screen), ...000 has them.
    private const string NoRewarded = "0f3c6a1e-7c2b-4d8e-9a55-2b7d3c1e9002";
    private const string Rewarded = "0f3c6a1e-7c2b-4d8e-9a55-2b7d3c1e9000";

    /// <summary>
    /// The data folder is new for each call, so a scenario starts from its own "saved" values only.
    /// The picture goes to the shared shot folder and outlives the run, while the scenario, report
    /// and data are deleted even when an assertion fails.
    /// </summary>
    private static (Png Shot, List<JsonElement> Events) Shoot(string name, string scenario)
    {
        string dir = AppProcess.TempDir();
        try
        {
            string file = Path.Combine(dir, name + ".scenario.json"), report = Path.Combine(dir, "report.json");
            File.WriteAllText(file, scenario);
            Directory.CreateDirectory(WindowRun.ShotDir);
            string shot = Path.Combine(WindowRun.ShotDir, name + ".png");
            var env = new Dictionary<string, string> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") ?? "" };
            var r = AppProcess.Run(env, "--scenario", file, "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(dir, "data"));
            // Checked before the report and picture are read, so a failed run shows the game's own
            // output instead of a missing-file error.
            Assert.True(r.Exit == 0, r.Out + r.Err);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            // Elements of a JsonDocument are unusable once it is disposed; Clone detaches them so
            // that they can be returned.
            return (Png.Load(shot), [.. doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.Clone())]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Counts the pixels that satisfy match in columns x0 to x1 - 1 and rows y0 to y1 - 1. The
    /// upper bounds are cut to the picture's size, so the defaults cover all of it; the lower
    /// bounds are used as given and must not be negative.
    /// </summary>
    private static int Count(Png png, Func<byte, byte, byte, bool> match, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        int n = 0;
        for (int y = y0; y < Math.Min(y1, png.Height); y++)
        {
            for (int x = x0; x < Math.Min(x1, png.Width); x++)
            {
                (byte r, byte g, byte b) = png.At(x, y);
                if (match(r, g, b))
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static bool Is(JsonElement e, string type) => e.GetProperty("type").GetString() == type;

    /// <summary>
    /// Turns values of different kinds into text, so a number 3 compares as "3" and a JSON true as
    /// "True" with a capital. A missing key gives null, which matches none of the expected strings.
    /// </summary>
    private static string? Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.ToString() : null;

    [Fact]
    public void Each_counter_icon_carries_a_badge_with_as_many_stars_as_its_tier_stands_for()
    {
        // Level 3's tiers: two one-star tapes, one two-star, two three-star, in that order left to right.
        // After the objective banner has slid away (it passes over the counter row as the level starts).
        var (png, _) = Shoot("flow-counters", """{ "level": "scenes/Level03.json", "seed": 1, "until": { "time": 3.5 } }""");
        static bool Navy(byte r, byte g, byte b) => r < 90 && g < 100 && b is > 80 and < 140;
        static bool Gold(byte r, byte g, byte b) => r > 230 && g is > 170 and < 225 && b < 110;
        // The row through the badges, wherever the HUD puts them: the row of the upper screen with the most gold on navy
        // (through the stars' arms, where each star is one run of gold).
        List<int> best = [];
        int bestGold = 0;
        for (int y = 0; y < png.Height * 2 / 5; y++)
        {
            var badges = new List<int>();
            int x = 0, rowGold = 0;
            while (x < png.Width)
            {
                (byte r, byte g, byte b) = png.At(x, y);
                if (!Navy(r, g, b))
                {
                    x++;
                    continue;
                }
                // one badge: navy with gold runs, edges of up to two blended pixels between them
                int stars = 0, gap = 0, run = 0, gold = 0;
                for (; x < png.Width && gap <= 2; x++)
                {
                    (r, g, b) = png.At(x, y);
                    if (Gold(r, g, b))
                    {
                        run++;
                        gold++;
                        gap = 0;
                        continue;
                    }
                    stars += run >= 3 ? 1 : 0;
                    run = 0;
                    gap = Navy(r, g, b) ? 0 : gap + 1;
                }
                if (stars > 0)
                {
                    badges.Add(stars);
                    rowGold += gold;
                }
            }
            if (rowGold > bestGold)
            {
                (best, bestGold) = (badges, rowGold);
            }
        }
        Assert.Equal([1, 1, 2, 3, 3], best);
    }

    [Fact]
    public void Equipping_a_skin_brings_its_strip_large_with_confetti_over_the_victory_screen()
    {
        var (png, events) = Shoot("flow-new-tape", $$"""
            { "level": "scenes/Level02.json", "seed": 1, "services": { "adId": "{{NoRewarded}}" }, "saved": { "SkinStepsCompleted_1": 3 },
              "actions": [ { "at": 1.0, "drag": { "from": [0.5, 0.5], "to": [0.5, 0.85], "duration": 0.3 } },
                           { "at": 9.0, "click": "Level Flow/Unlock Screen/Panel/Buttons/Equip/Button" } ],
              "until": { "time": 9.6 } }
            """);
        var order = events.Where(e => Is(e, "newTape") || (Is(e, "screen") && e.GetProperty("shown").GetBoolean())).Select(e => Is(e, "newTape") ? "newTape" : Str(e, "object")).ToList();
        Assert.Equal(["Level Flow/Victory Screen", "newTape"], order[^2..]);
        // The candy (berry) strip fills the frame in the middle, under the white title, with confetti around the frame.
        static bool Berry(byte r, byte g, byte b) => r is > 100 and < 200 && g < 50 && b is > 40 and < 110;
        int strip = Count(png, Berry, 160, 260, 380, 760);
        Assert.True(strip > 40000, $"{strip} strip pixels");
        Assert.True(Count(png, (r, g, b) => r > 245 && g > 245 && b > 245, 100, 100, 440, 180) > 3000);
        static bool Confetti(byte r, byte g, byte b) =>
            (r > 230 && g is > 100 and < 140 && b is > 130 and < 175) || (r > 230 && g is > 180 and < 215 && b < 90)
            || (r is > 120 and < 160 && g > 200 && b is > 170 and < 210) || (r is > 110 and < 145 && g is > 160 and < 195 && b > 225);
        int confetti = Count(png, Confetti, 0, 150, 120, 600) + Count(png, Confetti, 420, 150, 540, 600);
        Assert.True(confetti > 300, $"{confetti} confetti pixels beside the frame");
    }

    [Fact]
    public void A_level_in_play_shows_a_strip_stuck_on_its_target_under_the_level_label_and_counters()
    {
        var (png, events) = Shoot("flow-stuck", """
            { "level": "scenes/Level03.json", "seed": 1,
              "actions": [ { "at": 1.0, "drag": { "from": [0.3, 0.45], "to": [0.3, 0.8], "duration": 0.3 } } ],
              "until": { "time": 2.4 } }
            """);
        Assert.Contains(events, e => Is(e, "tapeStuck") && Str(e, "collider") == "Goals/Left Target");
        Assert.DoesNotContain(events, e => Is(e, "status") && Str(e, "value") == "Victory");
        // The paper-tape strip on the left target (screen left), caramel brown.
        int tape = Count(png, (r, g, b) => r is > 110 and < 200 && g is > 60 and < 130 && b is > 15 and < 75 && r - b > 70, 0, 300, 270, 520);
        Assert.True(tape > 300, $"{tape} tape pixels");
        // The lit (pale yellow) face of the taped target and the white level label at the top.
        Assert.True(Count(png, (r, g, b) => r > 245 && g > 230 && b is > 130 and < 190, 0, 280, 270, 450) > 2000);
        Assert.True(Count(png, (r, g, b) => r > 245 && g > 245 && b > 245, 150, 30, 390, 110) > 500);
    }

    /// <summary>
    /// The drag wins the level, and the click at 6.4 s must come once the unlock screen is there,
    /// since a click on a missing object ends the run with an error. The picture follows two
    /// seconds later, at 8.4 s. The NoRewarded id matters because the other test group gets a
    /// differently named unlock screen.
    /// </summary>
    [Fact]
    public void The_victory_screen_shows_the_completed_level_and_three_gold_stars_each_with_its_chime()
    {
        var (png, events) = Shoot("flow-victory", $$"""
            { "level": "scenes/Level01.json", "seed": 1, "services": { "adId": "{{NoRewarded}}" },
              "actions": [ { "at": 1.0, "drag": { "from": [0.5, 0.45], "to": [0.5, 0.8], "duration": 0.3 } },
                           { "at": 6.4, "click": "Level Flow/Unlock Screen/Panel/Buttons/Next/Button" } ],
              "until": { "time": 8.4 } }
            """);
        Assert.Contains(events, e => Is(e, "status") && Str(e, "value") == "Victory" && Str(e, "stars") == "3");
        Assert.Contains(events, e => Is(e, "screen") && Str(e, "object") == "Level Flow/Victory Screen" && Str(e, "shown") == "True");
        Assert.Equal(3, events.Count(e => Is(e, "sound") && Str(e, "name") == "Correct"));
        // Gold stars across the panel: left, middle and right thirds each hold one.
        static bool Gold(byte r, byte g, byte b) => r > 240 && g is > 185 and < 215 && b < 90;
        // The three boxes are 140 pixels wide and share no column, because the right edge is not
        // counted. A missing star therefore fails its own box and cannot be made up for by its
        // neighbours.
        foreach ((int x0, int x1) in new[] { (60, 200), (200, 340), (340, 480) })
        {
            Assert.True(Count(png, Gold, x0, 290, x1, 460) > 1500, $"no star between x {x0} and {x1}");
        }
        // The big green next button under them.
        Assert.True(Count(png, (r, g, b) => g > 190 && r < 120 && b < 150, 100, 520, 440, 640) > 15000);
    }

    /// <summary>
    /// The scenario has no actions, so the level is lost without a throw by 13.6 s.
    /// </summary>
    [Fact]
    public void The_defeat_screen_offers_a_calm_retry()
    {
        var (png, events) = Shoot("flow-defeat", """{ "level": "scenes/Level06.json", "seed": 1, "until": { "time": 13.6 } }""");
        Assert.Contains(events, e => Is(e, "status") && Str(e, "value") == "Defeat");
        var shown = events.Where(e => Is(e, "screen")).Select(e => $"{Str(e, "object")} {Str(e, "shown")}").ToList();
        // The whole sequence is compared, so an added screen, a missing hide or a changed order
        // fails here even if the final picture is right.
        Assert.Equal(["Level Flow/Gameplay Screen True", "Level Flow/Controls Screen True", "Level Flow/Controls Screen False",
                      "Level Flow/Gameplay Screen False", "Level Flow/Defeat Screen True"], shown);
        Assert.True(Count(png, (r, g, b) => g > 190 && r < 120 && b < 150, 100, 540, 440, 680) > 15000);   // the retry button
        Assert.Equal(0, Count(png, (r, g, b) => r > 200 && g < 80 && b < 80));                               // no alarm red
    }

    [Fact]
    public void A_timed_level_shows_its_countdown_beside_the_level_label_red_in_the_last_seconds()
    {
        var (early, _) = Shoot("flow-countdown-early", """{ "level": "scenes/Level06.json", "seed": 1, "until": { "time": 3.0 } }""");
        var (late, _) = Shoot("flow-countdown", """{ "level": "scenes/Level06.json", "seed": 1, "until": { "time": 8.6 } }""");
        static bool Calm(byte r, byte g, byte b) => r is > 120 and < 160 && g > 200 && b is > 170 and < 210;
        static bool Urgent(byte r, byte g, byte b) => r > 225 && g is > 90 and < 125 && b is > 90 and < 125;
        // The bar under the level pill: mostly full and calm with time to spare, short and red near the end.
        int calmEarly = Count(early, Calm, 160, 100, 380, 125), calmLate = Count(late, Calm, 160, 100, 380, 125);
        int urgentLate = Count(late, Urgent, 160, 100, 380, 125);
        Assert.True(calmEarly > 1000, $"{calmEarly} calm bar pixels early");
        Assert.True(calmLate == 0 && urgentLate is > 50 and < 600, $"{calmLate} calm and {urgentLate} red bar pixels late");
        // The seconds circle left of the pill, between it and the settings gear, holds a white digit.
        Assert.True(Count(late, (r, g, b) => r > 240 && g > 240 && b > 240, 95, 45, 145, 95) > 40);
    }

    [Fact]
    public void The_unlock_screen_shows_the_offered_skins_model_half_filled_and_its_percentage()
    {
        var (png, events) = Shoot("flow-unlock", $$"""
            { "level": "scenes/Level02.json", "seed": 1, "services": { "adId": "{{Rewarded}}" }, "saved": { "SkinStepsCompleted_1": 1 },
              "actions": [ { "at": 1.0, "drag": { "from": [0.5, 0.5], "to": [0.5, 0.85], "duration": 0.3 } } ],
              "until": { "time": 6.6 } }
            """);
        Assert.Contains(events, e => Is(e, "screen") && Str(e, "object") == "Level Flow/Unlock Screen Ads" && Str(e, "shown") == "True");
        // The candy-striped (berry) model fills the lower half of its frame (frame rows 230..530) and none of the upper half.
        static bool Candy(byte r, byte g, byte b) => r is > 100 and < 200 && g < 50 && b is > 40 and < 110;
        int lower = Count(png, Candy, 130, 380, 410, 530), upper = Count(png, Candy, 130, 230, 410, 370);
        Assert.True(lower > 3000, $"{lower} model pixels in the lower half");
        Assert.True(upper < 50, $"{upper} model pixels in the upper half");
        // "50%" in orange under the frame, and only the next button (a half bar unlocks nothing).
        Assert.True(Count(png, (r, g, b) => r > 240 && g is > 140 and < 175 && b < 90, 180, 540, 360, 610) > 800);
        Assert.True(Count(png, (r, g, b) => g > 190 && r < 120 && b < 150, 100, 630, 440, 740) > 15000);
    }

    [Fact]
    public void After_three_levels_the_map_shows_their_best_stars_the_current_level_to_play_and_the_rest_locked()
    {
        const string unlockNext = "Level Flow/Unlock Screen/Panel/Buttons/Next/Button", next = "Level Flow/Victory Screen/Panel/Next/Button";
        var (png, events) = Shoot("flow-map", $$"""
            { "level": "scenes/Level01.json", "seed": 1, "services": { "adId": "{{NoRewarded}}" },
              "actions": [ { "at": 1.0, "drag": { "from": [0.5, 0.45], "to": [0.5, 0.8], "duration": 0.3 } },
                           { "at": 7.5, "click": "{{unlockNext}}" }, { "at": 8.2, "click": "{{next}}" },
                           { "at": 9.5, "drag": { "from": [0.5, 0.5], "to": [0.5, 0.85], "duration": 0.3 } },
                           { "at": 15.5, "click": "{{unlockNext}}" }, { "at": 16.2, "click": "{{next}}" },
                           { "at": 17.5, "drag": { "from": [0.3, 0.45], "to": [0.3, 0.8], "duration": 0.3 } },
                           { "at": 18.3, "drag": { "from": [0.3, 0.45], "to": [0.3, 0.8], "duration": 0.3 } },
                           { "at": 19.1, "drag": { "from": [0.7, 0.45], "to": [0.7, 0.8], "duration": 0.3 } },
                           { "at": 26.5, "click": "{{unlockNext}}" }, { "at": 27.2, "click": "Level Flow/Victory Screen/Panel/Map/Button" } ],
              "until": { "time": 28.5 } }
            """);
        Assert.Equal(["3", "3", "2"], events.Where(e => Is(e, "status") && Str(e, "value") == "Victory").Select(e => Str(e, "stars")));
        Assert.Contains(events, e => Is(e, "map") && Str(e, "action") == "open" && Str(e, "chapter") == "1");
        static bool Gold(byte r, byte g, byte b) => r > 240 && g is > 185 and < 215 && b < 90;
        static bool Grey(byte r, byte g, byte b) => Math.Abs(r - g) < 12 && Math.Abs(g - b) < 20 && r is > 150 and < 190;
        // First row of tiles (y 350..450): three gold stars under 1 and 2, two under 3 (its third grey), none under the
        // orange "Play" tile 4, and tile 5 greyed; the whole second row (y 470..565) greyed.
        int gold1 = Count(png, Gold, 46, 405, 126, 440), gold3 = Count(png, Gold, 230, 405, 310, 440), gold4 = Count(png, Gold, 322, 405, 402, 440);
        Assert.True(gold1 > 300 && gold3 > 200 && gold3 < gold1 && gold4 == 0, $"gold pixels {gold1}, {gold3}, {gold4}");
        int orange = Count(png, (r, g, b) => r > 240 && g is > 125 and < 150 && b is > 45 and < 80, 322, 350, 402, 450);
        Assert.True(orange > 4000, $"{orange} orange pixels on the current tile");
        int locked = Count(png, Grey, 46, 470, 494, 565);
        Assert.True(locked > 25000, $"{locked} grey pixels in the second row");
    }
}
