/*
 * Feeds a scene full of deliberate mistakes to the content validator and compares its complete
 * output with the expected messages. Nothing is booted or simulated: the GameWorld only supplies
 * the runtime the validator works with. Adding a rule for bridge, order or arrival goals that this
 * scene breaks therefore means adding its message here, at the right place in the list.
 */
using TapeToss.Engine.Content;

namespace TapeToss.Game.Tests.Goals;

/// <summary>The bridge, order and arrival kinds written in content: what validation names by file, object and field.</summary>
public sealed class GoalKindContentTests
{
    /// <summary>
    /// Solver, Bank, Glass, Marker and Ball are props that draw no message of their own; they are
    /// wrong only for the goals that refer to them. Bank, for example, is a good bank, but "Bridge"
    /// names it as both objectA and objectB. Several numbers sit right on the limit, such as
    /// minParticlesEach 0 where 1 is the least allowed, so a check that let the limit itself
    /// through would be caught.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Solver", "id": "solver", "components": [ { "type": "ClothSolver", "id": "cloth" } ] },
          { "name": "Bank", "id": "bank", "components": [ { "type": "BoxCollider" } ] },
          { "name": "Glass", "id": "glass", "tag": "Nonstick", "components": [ { "type": "BoxCollider" } ] },
          { "name": "Marker", "id": "marker" },
          { "name": "Bridge", "components": [ { "type": "BridgeTrigger", "fields": {
              "tapeSolver": { "ref": "solver", "component": "ClothSolver" }, "objectA": { "ref": "bank" }, "objectB": { "ref": "bank" }, "minParticlesEach": 0 } } ] },
          { "name": "Half Bridge", "components": [ { "type": "BridgeTrigger", "fields": { "objectA": { "ref": "glass" } } } ] },
          { "name": "Order", "components": [ { "type": "TapeOrderGroup", "fields": {
              "steps": [ { "ref": "step" }, null ], "wrongOrderCueTime": 0 } } ] },
          { "name": "Step", "components": [ { "type": "TapeOrderStep", "id": "step", "fields": { "target": { "ref": "marker" } } } ] },
          { "name": "Flat Step", "components": [ { "type": "TapeOrderStep", "fields": { "raycastLength": 0, "raycastWidth": 0 } } ] },
          { "name": "Ball", "id": "ball", "components": [ { "type": "RigidBody", "id": "body", "fields": { "isKinematic": true } }, { "type": "SphereCollider" } ] },
          { "name": "Goal", "components": [ { "type": "ArriveTrigger", "fields": { "target": { "ref": "ball", "component": "RigidBody" }, "restSpeed": 0, "restTime": -1 } } ] }
        ] }
        """;

    [Fact]
    public void Validation_names_file_object_and_field_of_each_new_kinds_mistakes()
    {
        using var content = new TempContent(("scenes/Goals.json", Scene));
        using var world = new GameWorld(contentRoot: content.Root);
        var problems = ContentValidator.ValidateFile(world.Runtime, "scenes/Goals.json").Select(p => p.ToString()).ToList();
        // Order matters in this comparison. Objects come in scene order, and within "Half Bridge"
        // the two unset fields come before the complaint about Glass, although objectA is the
        // field the scene does set. A message that is missing, extra or moved fails the test.
        Assert.Equal(
            [
                "scenes/Goals.json: object 'Bridge', field 'BridgeTrigger.tapeSolver': 'Solver' carries no CustomCollisionHandler, so tape never sticks there",
                "scenes/Goals.json: object 'Bridge', field 'BridgeTrigger.minParticlesEach': must be at least 1",
                "scenes/Goals.json: object 'Bridge', field 'BridgeTrigger.objectB': 'Bank' and 'Bank' are the same object or one holds the other: one strip end would bridge it",
                "scenes/Goals.json: object 'Half Bridge', field 'BridgeTrigger.objectB': is required but not set",
                "scenes/Goals.json: object 'Half Bridge', field 'BridgeTrigger.tapeSolver': is required but not set",
                "scenes/Goals.json: object 'Half Bridge', field 'BridgeTrigger.objectA': 'Glass' is tagged Nonstick: tape never sticks there",
                "scenes/Goals.json: object 'Order', field 'TapeOrderGroup.steps[1]': is empty",
                "scenes/Goals.json: object 'Order', field 'TapeOrderGroup.tapeSolver': is required but not set",
                "scenes/Goals.json: object 'Order', field 'TapeOrderGroup.wrongOrderCueTime': must be above 0",
                "scenes/Goals.json: object 'Step', field 'TapeOrderStep.target': 'Marker' has no collider (on it or below it): tape cannot stick there",
                "scenes/Goals.json: object 'Flat Step', field 'TapeOrderStep.raycastWidth': a segment of no length and no width detects nothing",
                "scenes/Goals.json: object 'Goal', field 'ArriveTrigger.target': the object carries no trigger collider: there is no volume to arrive in",
                "scenes/Goals.json: object 'Goal', field 'ArriveTrigger.target': 'Ball' is kinematic: only its animation moves it, so it cannot be brought anywhere",
                "scenes/Goals.json: object 'Goal', field 'ArriveTrigger.restSpeed': must be above 0",
                "scenes/Goals.json: object 'Goal', field 'ArriveTrigger.restTime': must not be negative",
            ],
            problems);
    }
}
