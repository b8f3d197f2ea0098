/*
 * Runs one JSON scene through two paths: the validator, which must name its mistakes, and a real
 * boot, where a designer's handler entry must still work. The scene is written to a temporary
 * content folder, and a GameWorld is opened on that folder. Since both tests share the scene, a
 * mistake added for the first must not stop the second from booting and firing.
 */
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Game.Goals;

namespace TapeToss.Game.Tests.Goals;

/// <summary>Goal triggers written in content: what validation names, and the handler's entries wired by designers.</summary>
public sealed class GoalContentTests
{
    /// <summary>
    /// A "ref" here names an id, which may sit on a component ("a", "ray") or on an object
    /// ("marker"). The Any group counts down to 0 on its first member, which is the triggerCount
    /// the handler entry waits for.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "A", "components": [ { "type": "GenericTrigger", "id": "a" } ] },
          { "name": "Ray", "components": [ { "type": "TapeTrigger", "id": "ray", "fields": { "raycastWidth": -0.1 } } ] },
          { "name": "Marker", "id": "marker", "active": false },
          { "name": "Goals", "children": [
            { "name": "Both", "components": [ { "type": "BaseGameTriggerGroup", "fields": { "tapeTriggers": [ { "ref": "a" }, null ] } } ] },
            { "name": "Steps", "components": [
              { "type": "TapeTriggerGroup", "fields": { "type": "Any", "tapeTriggers": [ { "ref": "ray" }, null ] } },
              { "type": "TapeTriggerGroupEventHandler", "fields": { "triggerLeftEventList": [
                { "triggerCount": 0, "eventToTrigger": [ { "target": { "ref": "marker" }, "method": "SetActive", "argument": true } ] } ] } } ] },
            { "name": "Lonely", "components": [ { "type": "TapeTriggerGroupEventHandler" } ] } ] },
          { "name": "Area", "components": [ { "type": "ObjectNotThereAnymoreTrigger", "fields": { "triggerDelay": -1 } } ] }
        ] }
        """;

    [Fact]
    public void Validation_names_file_object_and_field_of_empty_group_entries_a_lonely_handler_and_bad_numbers()
    {
        using var content = new TempContent(("scenes/Goals.json", Scene));
        // Declared after the content, so it is disposed first, while the folder it reads from
        // still exists.
        using var world = new GameWorld(contentRoot: content.Root);
        var problems = ContentValidator.ValidateFile(world.Runtime, "scenes/Goals.json").Select(p => p.ToString()).ToList();
        // The lists are compared in order, so a reordered check fails as well as a changed text.
        // Indexes count from zero: the null after "a" is tapeTriggers[1].
        Assert.Equal(
            [
                "scenes/Goals.json: object 'Ray', field 'TapeTrigger.raycastWidth': must not be negative",
                "scenes/Goals.json: object 'Goals/Both', field 'BaseGameTriggerGroup.tapeTriggers[1]': is empty",
                "scenes/Goals.json: object 'Goals/Steps', field 'TapeTriggerGroup.tapeTriggers[1]': is empty",
                "scenes/Goals.json: object 'Goals/Lonely', field 'TapeTriggerGroupEventHandler.tapeTriggerGroup': needs a TapeTriggerGroup on the same object",
                "scenes/Goals.json: object 'Area', field 'ObjectNotThereAnymoreTrigger.targetCollider': is required but not set",
                "scenes/Goals.json: object 'Area', field 'ObjectNotThereAnymoreTrigger.triggerDelay': must not be negative",
                "scenes/Goals.json: object 'Area', field 'ObjectNotThereAnymoreTrigger.targetCollider': the object carries no trigger collider, so nothing ever leaves it",
            ],
            problems);
    }

    [Fact]
    public void A_handler_entry_wired_in_content_runs_when_its_count_comes()
    {
        using var content = new TempContent(("scenes/Goals.json", Scene));
        using var world = new GameWorld(contentRoot: content.Root);
        world.Runtime.Boot("scenes/Goals.json");
        world.Step();
        var scene = SceneManager.ActiveScene;
        var marker = scene.Find("Marker")!;
        // Fired by hand, so neither tape nor the ray's negative width plays a part. Listeners run
        // on a later update, not inside Trigger, hence the steps before the marker, inactive at
        // first, is read.
        scene.Find("Ray")!.GetComponent<TapeTrigger>()!.Trigger();
        world.Step(2);
        Assert.True(marker.ActiveSelf);
    }
}
