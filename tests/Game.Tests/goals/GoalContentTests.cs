using TapeToss.Engine.Content;

namespace TapeToss.Game.Tests.Goals;

/// <summary>What validation says about goal triggers written in content.</summary>
[Collection("Global")]
public sealed class GoalContentTests
{
    [Fact]
    public void Validation_names_file_object_and_field_of_an_empty_group_entry_and_an_area_without_target_or_volume()
    {
        using var content = new TempContent(("scenes/Goals.json", """
            { "objects": [
              { "name": "A", "components": [ { "type": "GenericTrigger", "id": "a" } ] },
              { "name": "Goals", "children": [
                { "name": "Both", "components": [ { "type": "BaseGameTriggerGroup", "fields": {
                    "tapeTriggers": [ { "ref": "a" }, null ] } } ] } ] },
              { "name": "Area", "components": [ { "type": "ObjectNotThereAnymoreTrigger", "fields": { "triggerDelay": -1 } } ] }
            ] }
            """));
        using var world = new GameWorld(contentRoot: content.Root);
        var problems = ContentValidator.ValidateFile(world.Runtime, "scenes/Goals.json").Select(p => p.ToString()).ToList();
        Assert.Equal(
            [
                "scenes/Goals.json: object 'Goals/Both', field 'BaseGameTriggerGroup.tapeTriggers[1]': is empty",
                "scenes/Goals.json: object 'Area', field 'ObjectNotThereAnymoreTrigger.targetCollider': is required but not set",
                "scenes/Goals.json: object 'Area', field 'ObjectNotThereAnymoreTrigger.triggerDelay': must not be negative",
                "scenes/Goals.json: object 'Area', field 'ObjectNotThereAnymoreTrigger.targetCollider': the object carries no trigger collider, so nothing ever leaves it",
            ],
            problems);
    }
}
