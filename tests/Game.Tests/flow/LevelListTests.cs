using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Storage;
using TapeToss.Game.Flow;

namespace TapeToss.Game.Tests.Flow;

/// <summary>
/// The record of shipped level lists: a stored index written against an older list moves to the matching place in
/// the current one, damaged values are set aside and reported, and validation names every missing, duplicate or
/// mismatched id by file, object and field.
/// </summary>
[Collection("Global")]
public sealed class LevelListTests
{
    // Version 1 shipped five levels; version 2 drops "b" and "e", moves "a" behind "d" and adds l1..l3 (the fixture's
    // scenes L1..L3): l1, d, c, a, l2, l3.
    private static readonly string[] Old = ["a", "b", "c", "d", "e"];
    private static readonly string[] New = ["l1", "d", "c", "a", "l2", "l3"];

    private const string TwoLists = """
        [ { "version": 1, "levels": [ { "id": "a", "chapter": 1 }, { "id": "b", "chapter": 1 }, { "id": "c", "chapter": 1 }, { "id": "d", "chapter": 2 }, { "id": "e", "chapter": 2 } ] },
          { "version": 2, "levels": [ { "id": "l1", "chapter": 1 }, { "id": "l2", "chapter": 1 }, { "id": "l3", "chapter": 1 } ] } ]
        """;

    [Theory]
    [InlineData(0, 3)] // "a" is at 3 now
    [InlineData(2, 2)] // "c" stays
    [InlineData(1, 2)] // "b" is gone: the next that survives is "c"
    [InlineData(4, 4)] // "e" is gone and nothing after it survives: just after the last before it that does ("a" at 3)
    [InlineData(5 + 3, 6 + 1)] // the second pass keeps its pass: "d"
    [InlineData(int.MaxValue - 1, LevelManager.MaxLevelIndex)] // a pass too far to count in the new list stays at the last index
    public void An_index_moves_to_the_place_of_its_level_or_the_next_that_survives(int index, int expected)
    {
        Assert.Equal(expected, LevelListMigration.Migrate(Old, New, index));
    }

    [Fact]
    public void A_list_replaced_whole_starts_over_in_the_same_pass()
    {
        Assert.Equal((0, 2 * 4), (LevelListMigration.Migrate(Old, ["x", "y", "z", "w"], 3), LevelListMigration.Migrate(Old, ["x", "y", "z", "w"], 10 + 2)));
    }

    // The fixture's current list (version 2) names L1..L3; version 1 is ["a", "b", "c", "d", "e"] with l1, l2 absent.
    [Theory]
    [InlineData(3, 1, 0, "scenes/L1.json")] // no level of version 1 survives: the new list from its start
    [InlineData(2, null, 0, "scenes/L1.json")] // no version stored: written against the first list
    [InlineData(7, 1, 3, "scenes/L1.json")] // second pass of version 1, "c": the second pass of the new list starts at 3
    [InlineData(1, 2, 1, "scenes/L2.json")] // already the current list: untouched
    public void At_start_up_a_stored_index_of_an_older_list_is_migrated_and_saved_with_the_current_version(int stored, int? version, int expected, string scene)
    {
        using var s = new FlowScene(ids: true, levelLists: TwoLists);
        var prefs = s.World.Runtime.Preferences;
        prefs.SetInt(LevelManager.CurrentLevelIndexKey, stored);
        if (version is { } v)
        {
            prefs.SetInt(LevelManager.LevelListVersionKey, v);
        }
        s.World.Runtime.Boot("scenes/Start.json");
        s.World.Step(2);

        Assert.Equal(scene, SceneManager.ActiveScene.Path);
        var saved = new PreferenceStore(Path.Combine(s.World.DataPath, "preferences.json"));
        bool migrated = version != 2;
        Assert.Equal(expected, migrated ? saved.GetInt(LevelManager.CurrentLevelIndexKey, -1) : LevelManager.CurrentLevelIndex);
        if (migrated)
        {
            Assert.Equal(2, saved.GetInt(LevelManager.LevelListVersionKey, -1));
            Assert.Single(s.Events("levelListMigrated"));
        }
        Assert.DoesNotContain(s.World.LogCapture.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void An_index_migrated_by_name_lands_on_the_same_level()
    {
        using var s = new FlowScene(ids: true, levelLists: """
            [ { "version": 1, "levels": [ { "id": "l3", "chapter": 1 }, { "id": "gone", "chapter": 1 }, { "id": "l2", "chapter": 1 } ] },
              { "version": 4, "levels": [ { "id": "l1", "chapter": 1 }, { "id": "l2", "chapter": 1 }, { "id": "l3", "chapter": 1 } ] } ]
            """);
        s.World.Runtime.Preferences.SetInt(LevelManager.CurrentLevelIndexKey, 0);
        s.World.Runtime.Preferences.SetInt(LevelManager.LevelListVersionKey, 1);
        s.World.Runtime.Boot("scenes/Start.json");
        s.World.Step(2);
        Assert.Equal(("scenes/L3.json", 2), (SceneManager.ActiveScene.Path, LevelManager.CurrentLevelIndex));
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-3)]
    public void An_unknown_list_version_is_set_aside_and_reported_and_the_index_kept(int version)
    {
        using var s = new FlowScene(ids: true, levelLists: TwoLists);
        s.World.Runtime.Preferences.SetInt(LevelManager.CurrentLevelIndexKey, 2);
        s.World.Runtime.Preferences.SetInt(LevelManager.LevelListVersionKey, version);
        s.World.Runtime.Boot("scenes/Start.json");
        s.World.Step(2);

        Assert.Equal("scenes/L3.json", SceneManager.ActiveScene.Path);
        var saved = new PreferenceStore(Path.Combine(s.World.DataPath, "preferences.json"));
        Assert.Equal((2, 2, version), (saved.GetInt(LevelManager.CurrentLevelIndexKey, -1), saved.GetInt(LevelManager.LevelListVersionKey, -1),
            saved.GetInt(LevelManager.LevelListVersionSetAsideKey, 0)));
        Assert.Single(s.World.LogCapture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"list version {version} is not one of the shipped lists", StringComparison.Ordinal));
    }

    [Fact]
    public void A_negative_index_with_an_old_version_is_repaired_where_it_is_read_not_migrated()
    {
        using var s = new FlowScene(ids: true, levelLists: TwoLists);
        s.World.Runtime.Preferences.SetInt(LevelManager.CurrentLevelIndexKey, -4);
        s.World.Runtime.Preferences.SetInt(LevelManager.LevelListVersionKey, 1);
        s.World.Runtime.Boot("scenes/Start.json");
        s.World.Step(2);
        Assert.Equal(("scenes/L1.json", 0), (SceneManager.ActiveScene.Path, LevelManager.CurrentLevelIndex));
        Assert.Empty(s.Events("levelListMigrated"));
        Assert.Single(s.World.LogCapture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("level index -4 is negative", StringComparison.Ordinal));
        // The repaired index is the current list's: the next start finds nothing to migrate.
        Assert.Equal(2, new PreferenceStore(Path.Combine(s.World.DataPath, "preferences.json")).GetInt(LevelManager.LevelListVersionKey, -1));
    }

    [Fact]
    public void A_win_stores_the_version_of_the_list_its_index_belongs_to()
    {
        using var s = new FlowScene(ids: true, levelLists: TwoLists).Start();
        s.Fire("Victory 0");
        var saved = new PreferenceStore(Path.Combine(s.World.DataPath, "preferences.json"));
        Assert.Equal((1, 2), (saved.GetInt(LevelManager.CurrentLevelIndexKey, -1), saved.GetInt(LevelManager.LevelListVersionKey, -1)));
    }

    private static List<string> Problems(FlowScene s) =>
        [.. ContentValidator.ValidateAll(s.World.Runtime).Select(p => p.ToString()).Where(p => p.Contains("levelId", StringComparison.Ordinal) || p.Contains("chapter", StringComparison.Ordinal) || p.Contains("lists", StringComparison.Ordinal) || p.Contains("levelLists", StringComparison.Ordinal))];

    [Fact]
    public void Validation_names_the_file_object_and_field_of_a_missing_a_duplicate_and_a_mismatched_id()
    {
        using var s = new FlowScene(ids: true, levels: 4);
        Assert.Empty(Problems(s));
        string l1 = File.ReadAllText(Path.Combine(s.ContentRoot, "scenes", "L1.json"));
        File.WriteAllText(Path.Combine(s.ContentRoot, "scenes", "L2.json"), l1);
        File.WriteAllText(Path.Combine(s.ContentRoot, "scenes", "L3.json"), l1.Replace("\"levelId\", \"value\": \"l1\"", "\"levelId\", \"value\": \"\"", StringComparison.Ordinal)
            .Replace("\"chapter\", \"value\": 1", "\"chapter\", \"value\": 0", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(s.ContentRoot, "scenes", "L4.json"), l1.Replace("\"levelId\", \"value\": \"l1\"", "\"levelId\", \"value\": \"Level Four\"", StringComparison.Ordinal));

        var problems = Problems(s);

        Assert.Contains("scenes/L2.json: object 'Level Flow', field 'FlowManager.levelId': 'l1' is already the id of scenes/L1.json", problems);
        Assert.Contains("scenes/L3.json: object 'Level Flow', field 'FlowManager.levelId': missing: every level of the list in scenes/Start.json needs a stable level id", problems);
        Assert.Contains("scenes/L3.json: object 'Level Flow', field 'FlowManager.chapter': missing: every level of the list in scenes/Start.json belongs to a chapter, from 1", problems);
        Assert.Contains("scenes/L4.json: object 'Level Flow', field 'FlowManager.levelId': 'Level Four' is not a level id (1 to 32 lower-case letters, digits and single dashes)", problems);
        Assert.Contains("test/LevelLists.json: object 'LevelListHistory', field 'lists[0].levels[1].id': 'l2', but level 2 (scenes/L2.json) has the id 'l1'", problems);
    }

    [Theory]
    [InlineData("""[]""", "field 'lists': the record needs at least the current list")]
    [InlineData("""[ { "version": 2, "levels": [ { "id": "l1", "chapter": 1 } ] }, { "version": 2, "levels": [ { "id": "l1", "chapter": 1 }, { "id": "l2", "chapter": 1 }, { "id": "l3", "chapter": 1 } ] } ]""",
        "field 'lists[1].version': 2 does not rise above the list before it (2)")]
    [InlineData("""[ { "version": 1, "levels": [ { "id": "l1", "chapter": 1 }, { "id": "l1", "chapter": 1 }, { "id": "l3", "chapter": 1 } ] } ]""",
        "field 'lists[0].levels[1].id': 'l1' is already the id of levels[0]")]
    [InlineData("""[ { "version": 1, "levels": [ { "id": "l1", "chapter": 2 }, { "id": "l2", "chapter": 1 }, { "id": "l3", "chapter": 1 } ] } ]""",
        "field 'lists[0].levels[1].chapter': chapter 1 comes after chapter 2")]
    [InlineData("""[ { "version": 1, "levels": [ { "id": "l1", "chapter": 1 }, { "id": "l2", "chapter": 1 } ] } ]""",
        "field 'lists[0].levels': the current list has 2 levels but LevelManager.levels in scenes/Start.json has 3")]
    public void Validation_refuses_a_broken_record(string lists, string message)
    {
        using var s = new FlowScene(ids: true, levelLists: lists);
        Assert.Contains(Problems(s), p => p.StartsWith("test/LevelLists.json: object 'LevelListHistory', ", StringComparison.Ordinal) && p.Contains(message, StringComparison.Ordinal));
    }
}
