/*
 * Checks how the stored level index picks a scene from the level list, how it is saved and
 * corrected, and how the level manager, the tutorial object and the scene loader act around it.
 * Tests either boot the start-up scene, which brings its own manager, or boot a level and add a
 * manager with MakeManager. Preferences that a boot should read are set before it, and scene loads
 * and destroyed objects are checked after a step.
 */
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Storage;
using TapeToss.Game.Flow;

namespace TapeToss.Game.Tests.Flow;

public sealed class LevelSequenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each row of a theory gets its own world,
    /// and Dispose ends it.
    /// </summary>
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The object stays inactive until the list is filled, so the manager wakes with its levels in
    /// place. Names count from 1 with two digits: a count of 3 gives Level01 to Level03, at list
    /// positions 0 to 2.
    /// </summary>
    private static LevelManager MakeManager(int count)
    {
        var o = new SceneObject("Managers");
        o.SetActive(false);
        var m = o.AddComponent<LevelManager>();
        m.levels = [.. Enumerable.Range(1, count).Select(i => new SceneReference($"scenes/Level{i:00}.json"))];
        o.SetActive(true);
        return m;
    }

    /// <summary>
    /// With 20 levels, index 43 is entry 3 (43 mod 20) after 2 full passes, and index 20 is entry 0
    /// of the second pass.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(19, 19, 0)]
    [InlineData(20, 0, 1)]
    [InlineData(43, 3, 2)]
    public void The_stored_index_picks_the_entry_modulo_the_list_and_counts_passes(int index, int entry, int repeats)
    {
        world.Runtime.Boot("scenes/Level01.json");
        var m = MakeManager(20);
        LevelManager.CurrentLevelIndex = index;
        Assert.Equal(m.levels[entry], m.GetLevel(index));
        Assert.Equal(repeats, m.CurrentLevelRepeatCount);
    }

    /// <summary>
    /// In C# -1 % 3 is -1 and not 2, so a negative index can't be wrapped into the list and has to
    /// be refused.
    /// </summary>
    [Fact]
    public void A_negative_index_is_out_of_range()
    {
        world.Runtime.Boot("scenes/Level01.json");
        Assert.Throws<ArgumentOutOfRangeException>(() => MakeManager(3).GetLevel(-1));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_negative_stored_index_starts_the_first_level_with_one_warning_and_0_is_saved(int stored)
    {
        var file = Path.Combine(world.DataPath, "preferences.json");
        world.Runtime.Preferences.SetInt("CurrentLevelIndex", stored);
        // A second key shows that correcting the index leaves the other saved values alone.
        world.Runtime.Preferences.SetInt("Other", 5);

        world.Runtime.Boot("scenes/Startup.json");
        world.Step(3);

        Assert.Equal("scenes/Level01.json", SceneManager.ActiveScene.Path);
        Assert.Single(world.LogCapture.Lines, l => l.Level == TapeToss.Engine.Logging.LogLevel.Warning && l.Message.Contains($"level index {stored} is negative", StringComparison.Ordinal));
        var saved = new PreferenceStore(file);
        // The default of -7 tells a saved 0 from a missing key.
        Assert.Equal((0, 5), (saved.GetInt("CurrentLevelIndex", -7), saved.GetInt("Other")));
    }

    [Fact]
    public void An_empty_level_list_loads_nothing_and_says_so_naming_the_field()
    {
        world.Runtime.Boot("scenes/Level01.json");
        var m = MakeManager(0);
        world.Step();

        m.LoadCurrentLevel();
        world.Step();

        Assert.Equal("scenes/Level01.json", SceneManager.ActiveScene.Path);
        Assert.Equal(2, world.LogCapture.Lines.Count(l => l.Level == TapeToss.Engine.Logging.LogLevel.Error && l.Message.Contains("field 'LevelManager.levels': the level list is empty", StringComparison.Ordinal)));
        // An empty list has no modulo, so GetLevel must give this exact exception rather than a
        // DivideByZeroException.
        Assert.Throws<InvalidOperationException>(() => m.GetLevel(0));
    }

    [Fact]
    public void Setting_the_index_saves_at_once()
    {
        world.Runtime.Boot("scenes/Level01.json");
        LevelManager.CurrentLevelIndex = 7;
        // No step comes between setting and reading, and the new store reads the file, so the save
        // can't be waiting for a later frame.
        Assert.Equal(7, new PreferenceStore(Path.Combine(world.DataPath, "preferences.json")).GetInt("CurrentLevelIndex"));
        Assert.Contains(world.Report.Events, e => e.Type == "saved" && (string?)e["key"] == "CurrentLevelIndex" && (int?)e["value"] == 7);
    }

    [Theory]
    [InlineData(0, 0, "scenes/Level01.json", true)]
    [InlineData(1, 0, "scenes/Level02.json", true)]
    [InlineData(1, 1, "scenes/Level02.json", false)]
    [InlineData(0, 1, "scenes/Level01.json", false)]
    public void Start_up_keeps_the_manager_and_loads_the_current_level_with_the_tutorial_only_in_the_first_pass(int entry, int passes, string expected, bool tutorial)
    {
        // The stored index runs on past the end of the list: passes × the list's length + the entry.
        int levels = System.Text.RegularExpressions.Regex.Matches(
            File.ReadAllText(Path.Combine(world.Runtime.Content.Root, "scenes", "Startup.json")), "\"scenes/Level\\d+\\.json\"").Count;
        // The list's length is counted in the scene's text, so the rows hold when levels are
        // added, as long as quoted level paths appear there only in the list. With 6 levels, entry
        // 1 after 1 pass would be index 7: the second level again, without its tutorial.
        world.Runtime.Preferences.SetInt("CurrentLevelIndex", (passes * levels) + entry);
        world.Runtime.Boot("scenes/Startup.json");
        world.Step(2);
        Assert.Equal(expected, SceneManager.ActiveScene.Path);
        Assert.NotNull(LevelManager.I);
        Assert.True(LevelManager.I!.SceneObject.Exists);
        Assert.Equal(tutorial, SceneManager.ActiveScene.Find("Tutorial")!.ActiveSelf);
    }

    [Fact]
    public void A_level_opened_on_its_own_shows_its_tutorial_whatever_the_stored_index()
    {
        // Index 40 must play no part here: no manager exists when a level is booted directly, so
        // the tutorial shows.
        world.Runtime.Preferences.SetInt("CurrentLevelIndex", 40);
        world.Runtime.Boot("scenes/Level02.json");
        world.Step();
        Assert.Null(LevelManager.I);
        Assert.True(SceneManager.ActiveScene.Find("Tutorial")!.ActiveSelf);
    }

    [Fact]
    public void Enable_on_tutorial_without_a_target_does_nothing()
    {
        world.Runtime.Boot("scenes/Level01.json");
        new SceneObject("Lonely").AddComponent<EnableOnTutorial>();
        world.Step();
        // The level's own start is tracked (an information line); nothing is warned about.
        Assert.DoesNotContain(world.LogCapture.Lines, l => l.Level >= TapeToss.Engine.Logging.LogLevel.Warning);
    }

    [Fact]
    public void The_newest_singleton_takes_over_and_only_the_registered_one_clears_it()
    {
        world.Runtime.Boot("scenes/Level01.json");
        var older = MakeManager(1);
        var newer = MakeManager(1);
        Assert.Same(newer, LevelManager.I);
        // Destroying a manager that is no longer registered must leave the newer one in place.
        // Destroying the registered third one clears the singleton, and the older survivor isn't
        // put back.
        SceneObject.Destroy(older.SceneObject);
        world.Step();
        Assert.Same(newer, LevelManager.I);
        var third = MakeManager(1);
        SceneObject.Destroy(third.SceneObject);
        world.Step();
        Assert.Null(LevelManager.I);
        Assert.True(newer.Exists);
    }

    [Fact]
    public void Scene_loader_opens_its_scene_before_its_first_frame()
    {
        world.Runtime.Boot("scenes/Level01.json");
        var o = new SceneObject("Loader");
        o.SetActive(false);
        var loader = o.AddComponent<SceneLoader>();
        // The field is private, so it is set by reflection, while the object is still inactive and
        // the loader hasn't started.
        typeof(SceneLoader).GetField("sceneToLoad", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(loader, new SceneReference("scenes/Level03.json"));
        o.SetActive(true);
        world.Step(2);
        Assert.Equal("scenes/Level03.json", SceneManager.ActiveScene.Path);
    }

    [Fact]
    public void A_load_of_a_scene_that_is_not_part_of_the_game_fails_and_leaves_the_index_alone()
    {
        world.Runtime.Boot("scenes/Level01.json");
        LevelManager.CurrentLevelIndex = 2;
        var m = MakeManager(1);
        // Index 2 in a list of one wraps to entry 0, the scene that doesn't exist. The failed load
        // must keep both the open scene and the index.
        m.levels = [new SceneReference("scenes/Nowhere.json")];
        m.LoadCurrentLevel();
        world.Step();
        Assert.Equal("scenes/Level01.json", SceneManager.ActiveScene.Path);
        Assert.Equal(2, LevelManager.CurrentLevelIndex);
        Assert.Contains(world.LogCapture.Lines, l => l.Message.Contains("Scene load failed", StringComparison.Ordinal));
    }
}
