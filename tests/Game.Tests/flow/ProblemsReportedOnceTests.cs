using TapeToss.Engine.Content;

namespace TapeToss.Game.Tests.Flow;

public sealed class ProblemsReportedOnceTests
{
    // A field check ([Required], [NoEmptyEntries]) and a second check of the same emptiness used to report one
    // problem twice: an empty level entry ("is empty" from both the entry check and the scene-reference check) and
    // a scene loader without a scene (the required check and the loader's own check).
    [Fact]
    public void An_empty_level_entry_and_a_scene_loader_without_a_scene_are_each_reported_once()
    {
        using var content = new TempContent(
            ("scenes/Level.json", """{ "objects": [] }"""),
            ("scenes/Start.json", """
                { "objects": [
                  { "name": "Levels", "components": [ { "type": "LevelManager", "fields": { "levels": [ "scenes/Level.json", null, "scenes/Missing.json" ] } } ] },
                  { "name": "Loader", "components": [ { "type": "SceneLoader" } ] } ] }
                """));
        using var world = new GameWorld(contentRoot: content.Root);
        var problems = ContentValidator.ValidateFile(world.Runtime, "scenes/Start.json").Select(p => p.ToString()).ToList();

        Assert.Equal(
            [
                "scenes/Start.json: object 'Levels', field 'LevelManager.levels[1]': is empty",
                "scenes/Start.json: object 'Levels', field 'LevelManager.levels[2]': scene 'scenes/Missing.json' does not exist",
                "scenes/Start.json: object 'Loader', field 'SceneLoader.sceneToLoad': is required but not set",
            ],
            problems);
    }
}
