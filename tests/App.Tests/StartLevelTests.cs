/*
 * Boots a runtime with StartLevel = 20 on a data folder whose preferences already hold index 3,
 * then moves the level index as a win and a replay do. The index must change in LevelManager
 * alone: the runtime's preferences, the text of the file and a newly opened store all still give
 * 3, and no star key appears.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Storage;
using TapeToss.Game.Flow;

namespace TapeToss.App.Tests;

public sealed class StartLevelTests
{
    [Fact]
    public void A_run_started_at_a_level_advances_its_index_in_memory_and_never_saves_it()
    {
        ProcessState.ResetForTests();
        using var folder = DataFolder.CreateTemporary();
        string file = Path.Combine(folder.Path, "preferences.json");
        File.WriteAllText(file, """{ "CurrentLevelIndex": 3 }""");
        using var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = folder.Path,
            ConsoleLog = false,
            Headless = true,
            Assemblies = GameAssemblies.All,
            StartLevel = 20,
        });
        runtime.Boot("scenes/Startup.json");
        for (int i = 0; i < 3; i++)
        {
            runtime.Frame(1f / 60f);
        }
        Assert.Equal("scenes/Level20.json", SceneManager.ActiveScene.Path);
        // The index counts from 0 and the scene names from 1, so StartLevel 20 is index 19, and
        // the raised index 20 loads Level21.json.
        Assert.Equal(19, LevelManager.CurrentLevelIndex);

        // What a win and a replay of the won level do to the index.
        LevelManager.CurrentLevelIndex += 1;
        LevelManager.I!.LoadCurrentLevel();
        runtime.Frame(1f / 60f);
        Assert.Equal("scenes/Level21.json", SceneManager.ActiveScene.Path);
        LevelManager.CurrentLevelIndex -= 1;
        Assert.Equal(19, LevelManager.CurrentLevelIndex);

        Assert.Equal(3, runtime.Preferences.GetInt(LevelManager.CurrentLevelIndexKey));
        // Comparing the raw text also catches a save that writes the same value in another layout.
        Assert.Equal("""{ "CurrentLevelIndex": 3 }""", File.ReadAllText(file));

        // A win of the level in play stores no best stars either.
        FlowManager.I!.CurrentStatus = FlowManager.Status.Playing;
        FlowManager.I.CurrentStatus = FlowManager.Status.Victory;
        // The change from Playing to Victory raised the index from 19 to 20 by itself.
        Assert.Equal(20, LevelManager.CurrentLevelIndex);
        Assert.DoesNotContain(runtime.Preferences.All.Keys, k => k.StartsWith(LevelStars.KeyPrefix, StringComparison.Ordinal));
        Assert.DoesNotContain(LevelStars.KeyPrefix, File.ReadAllText(file), StringComparison.Ordinal);
        Assert.Equal(3, new PreferenceStore(file).GetInt(LevelManager.CurrentLevelIndexKey));
    }
}
