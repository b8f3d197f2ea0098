/*
 * Plays scenario files through the headless host and judges each run by its exit code and the
 * events in its report. Play is the common path: it runs one scenario in a temporary data folder
 * and hands back the report's events. The solution files on disk supply the theory rows through
 * Files, and StartupLevels reads the level list that they have to cover. Further tests write short
 * scenarios of their own to check defeats and the choice of level.
 */
using System.Text.Json;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Storage;
using TapeToss.Game.Flow;
using TapeToss.Game.Tests.Audio;

namespace TapeToss.Game.Tests.Flow;

/// <summary>Every level's solution in content/solutions/ wins its level when played headless from the start-up scene.</summary>
public sealed class LevelSolutionTests
{
    private static string Solutions => Path.Combine(AudioWorld.GameContentRoot, "solutions");

    /// <summary>
    /// File names without the folder keep the test names short, and the sorting keeps their order
    /// the same on each run.
    /// </summary>
    public static TheoryData<string> Files() => [.. Directory.GetFiles(Solutions, "*.scenario.json").Select(f => Path.GetFileName(f)).Order()];

    /// <summary>
    /// Runs one scenario inside the test process. The host leaves process-wide state behind, so it
    /// is reset before the run and again after it. Without a screen size the host's own default
    /// applies.
    /// </summary>
    private static (int Exit, List<JsonElement> Events) Play(string scenarioPath, System.Drawing.Size? screen = null)
    {
        ProcessState.ResetForTests();
        using var data = DataFolder.CreateTemporary();
        var report = Path.Combine(data.Path, "report.json");
        int exit = HeadlessHost.Run(new HeadlessOptions
        {
            ScenarioPath = scenarioPath,
            ReportPath = report,
            DataDir = data.Path,
            ConsoleLog = false,
            Assemblies = [typeof(LevelManager).Assembly, typeof(Tolvan.SdkAssembly).Assembly],
            Screen = screen,
        });
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // Each element is cloned because the document is disposed on return, and an element that
        // still belonged to it could no longer be read.
        var events = doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.Clone()).ToList();
        ProcessState.ResetForTests();
        return (exit, events);
    }

    /// <summary>
    /// Gives the levels of the first LevelManager component in the start-up scene, in list order.
    /// Without one the result is empty, which the caller's minimum count turns into a failure.
    /// </summary>
    private static IReadOnlyList<string> StartupLevels()
    {
        var text = File.ReadAllText(Path.Combine(AudioWorld.GameContentRoot, "scenes", "Startup.json"));
        // Comments and trailing commas are allowed here because JsonDocument rejects both by
        // default.
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (!o.TryGetProperty("components", out var comps))
            {
                continue;
            }
            foreach (var c in comps.EnumerateArray())
            {
                if (c.GetProperty("type").GetString() == "LevelManager")
                {
                    return [.. c.GetProperty("fields").GetProperty("levels").EnumerateArray().Select(l => l.GetString()!)];
                }
            }
        }
        return [];
    }

    [Fact]
    public void Every_level_of_the_start_up_list_has_a_solution()
    {
        var solved = Directory.GetFiles(Solutions, "*.scenario.json").Select(f => Scenario.Load(f).Level).ToHashSet();
        var levels = StartupLevels();
        // Assert.All passes on an empty list, so this minimum keeps the test from succeeding when
        // no levels were read.
        Assert.True(levels.Count >= 6, $"{levels.Count} levels");
        Assert.All(levels, level => Assert.Contains(level, solved));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_solution_plays_its_level_from_the_start_up_scene_and_wins_it_with_three_stars(string file)
    {
        var path = Path.Combine(Solutions, file);
        var scenario = Scenario.Load(path);
        Assert.NotNull(scenario.Level);
        // A solution has to name a level and no scene, so that the run goes through the start-up
        // scene and its manager.
        Assert.Null(scenario.Scene);
        var (exit, events) = Play(path);
        Assert.True(exit == 0, $"{file}: exit {exit}");
        string[] loads = [.. events.Where(e => e.GetProperty("type").GetString() == "sceneLoaded").Select(e => e.GetProperty("scene").GetString()!)];
        // The exact list proves that the start-up scene came first, that the level followed
        // directly, and that nothing was reloaded on the way to the win.
        Assert.Equal(["scenes/Startup.json", scenario.Level], loads);
        Assert.DoesNotContain(events, e => e.GetProperty("type").GetString() == "log" && e.GetProperty("level").GetString() == "error");
        var win = Assert.Single(events, e => e.GetProperty("type").GetString() == "status" && e.GetProperty("value").GetString() == "Victory");
        // The scenario may state its own number of stars; three are expected when it doesn't.
        Assert.Equal(scenario.ExpectedStars ?? 3, win.GetProperty("stars").GetInt32());
        // Played from the start-up scene, the throws name the equipped skin of its skin manager.
        var thrown = events.First(e => e.GetProperty("type").GetString() == "tapeThrown");
        Assert.Equal(JsonValueKind.Number, thrown.GetProperty("skin").ValueKind);
        Assert.True(thrown.GetProperty("rows").GetInt32() >= 4);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_solution_wins_the_same_way_at_every_window_shape(string file)
    {
        // Scripted points are points of the play view, so the framing that each shape gets changes nothing of the play:
        // the same strips, the same win on the same frame with the same stars.
        var path = Path.Combine(Solutions, file);
        var expected = Scenario.Load(path).ExpectedStars ?? 3;
        foreach (var shape in TapeToss.Game.UI.HudCheck.Shapes)
        {
            var (exit, events) = Play(path, shape);
            string at = $"{file} at {shape.Width}×{shape.Height}";
            Assert.True(exit == 0, $"{at}: exit {exit}");
            Assert.DoesNotContain(events, e => e.GetProperty("type").GetString() == "log" && e.GetProperty("level").GetString() == "error");
            // JsonElement is a struct, so with no victory this gives a default element whose kind
            // is Undefined, not null. The check below turns that into a message with file and
            // shape, while a second victory would throw here.
            var win = events.SingleOrDefault(e => e.GetProperty("type").GetString() == "status" && e.GetProperty("value").GetString() == "Victory");
            Assert.True(win.ValueKind == JsonValueKind.Object, $"{at}: no victory");
            Assert.True(expected == win.GetProperty("stars").GetInt32(), $"{at}: {win.GetProperty("stars").GetInt32()} stars");
        }
    }

    /// <summary>
    /// The first scenario drags one strip and expects the Balloon trigger. The second has no
    /// actions and just waits up to 12 seconds for Time Up. Comparing the whole list of fired
    /// triggers shows that nothing else caused the defeat.
    /// </summary>
    [Theory]
    [InlineData("""{ "level": "scenes/Level05.json", "actions": [ { "at": 1.0, "drag": { "from": [0.4, 0.5], "to": [0.4, 0.9], "duration": 0.3 } } ], "until": { "event": "status", "where": { "value": "Defeat" }, "timeout": 4 } }""", "Goals/Balloon")]
    [InlineData("""{ "level": "scenes/Level06.json", "until": { "event": "status", "where": { "value": "Defeat" }, "timeout": 12 } }""", "Goals/Time Up")]
    public void The_levels_defeats_come_from_tape_on_what_to_avoid_and_from_the_alarm(string scenario, string trigger)
    {
        using var data = DataFolder.CreateTemporary();
        var file = Path.Combine(data.Path, "defeat.scenario.json");
        File.WriteAllText(file, scenario);
        var (exit, events) = Play(file);
        Assert.Equal(0, exit);
        var fired = events.Where(e => e.GetProperty("type").GetString() == "triggerFired").Select(e => e.GetProperty("object").GetString()).ToList();
        Assert.Equal([trigger], fired);
    }

    [Fact]
    public void The_level_entry_wins_over_a_saved_level_index_and_an_unknown_level_is_an_error()
    {
        using var data = DataFolder.CreateTemporary();
        var file = Path.Combine(data.Path, "x.scenario.json");
        // Level03 is the third entry, index 2, so a saved event with the value 2 shows that the
        // level entry replaced the saved 7.
        File.WriteAllText(file, """{ "level": "scenes/Level03.json", "saved": { "CurrentLevelIndex": 7 }, "until": { "time": 0.5 } }""");
        var (_, events) = Play(file);
        Assert.Contains(events, e => e.GetProperty("type").GetString() == "sceneLoaded" && e.GetProperty("scene").GetString() == "scenes/Level03.json");
        Assert.Contains(events, e => e.GetProperty("type").GetString() == "saved" && e.GetProperty("value").GetInt32() == 2);

        // The same file is overwritten for a second run. The log must name the unknown scene, so
        // that a mistyped level can be found.
        File.WriteAllText(file, """{ "level": "scenes/Nowhere.json", "until": { "time": 0.5 } }""");
        (_, events) = Play(file);
        Assert.Contains(events, e => e.GetProperty("type").GetString() == "log" && e.GetProperty("message").GetString()!.Contains("Nowhere", StringComparison.Ordinal));
    }
}
