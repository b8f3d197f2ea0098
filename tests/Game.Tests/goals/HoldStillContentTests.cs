/*
 * Validates one scene of wrongly set up hold-still goals and a tape grip, and compares the
 * resulting messages, text and order, with a fixed list. The scene is only checked, never booted,
 * so no prop moves and no tape is thrown.
 */
using TapeToss.Engine.Content;

namespace TapeToss.Game.Tests.Goals;

/// <summary>The hold-still kind and the tape grip written in content: what validation names by file, object and field.</summary>
public sealed class HoldStillContentTests
{
    /// <summary>
    /// The solver is complete, with its collision handler, so complaints come from the props and
    /// goals alone. Each goal points at a prop that tape cannot hold for a different reason: one is
    /// kinematic, one is tagged Nonstick and one has no collider. "Hold Glass" leaves maxSpeed and
    /// holdTime out and draws no message for them, so their defaults must stay valid.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Solver", "id": "solver", "components": [ { "type": "ClothSolver" }, { "type": "CustomCollisionHandler" } ] },
          { "name": "Animated Swing", "id": "animated", "components": [ { "type": "RigidBody", "fields": { "isKinematic": true } }, { "type": "BoxCollider" } ] },
          { "name": "Glass Platform", "id": "glass", "tag": "Nonstick", "components": [ { "type": "RigidBody" }, { "type": "BoxCollider" },
              { "type": "TapeGrip", "fields": { "breakForce": 0 } } ] },
          { "name": "Ghost", "id": "ghost", "components": [ { "type": "RigidBody" } ] },
          { "name": "Hold Animated", "components": [ { "type": "HoldStillTrigger", "fields": {
              "tapeSolver": { "ref": "solver", "component": "ClothSolver" }, "prop": { "ref": "animated", "component": "RigidBody" }, "maxSpeed": 0, "holdTime": -1 } } ] },
          { "name": "Hold Glass", "components": [ { "type": "HoldStillTrigger", "fields": {
              "tapeSolver": { "ref": "solver", "component": "ClothSolver" }, "prop": { "ref": "glass", "component": "RigidBody" } } } ] },
          { "name": "Hold Ghost", "components": [ { "type": "HoldStillTrigger", "fields": { "prop": { "ref": "ghost", "component": "RigidBody" } } } ] }
        ] }
        """;

    [Fact]
    public void Validation_names_file_object_and_field_of_each_hold_still_and_grip_mistake()
    {
        using var content = new TempContent(("scenes/Hold.json", Scene));
        using var world = new GameWorld(contentRoot: content.Root);
        var problems = ContentValidator.ValidateFile(world.Runtime, "scenes/Hold.json").Select(p => p.ToString()).ToList();
        // Messages follow the order of objects in the scene. The grip's mistake is listed under
        // "Glass Platform", which carries it, and not under "Hold Glass", which refers to that
        // platform. The limits differ: a maxSpeed of 0 is refused, while a holdTime of 0 would be
        // allowed and only the -1 is wrong.
        Assert.Equal(
            [
                "scenes/Hold.json: object 'Glass Platform', field 'TapeGrip.breakForce': must be a finite force above 0 newtons, not 0: remove the grip for tape that never lets go",
                "scenes/Hold.json: object 'Hold Animated', field 'HoldStillTrigger.maxSpeed': must be a finite speed above 0, not 0",
                "scenes/Hold.json: object 'Hold Animated', field 'HoldStillTrigger.holdTime': must be a finite time of at least 0 seconds, not -1",
                "scenes/Hold.json: object 'Hold Animated', field 'HoldStillTrigger.prop': 'Animated Swing' is kinematic: its animation moves it whatever holds it, so tape can never stop it (give it a dynamic body on a HingeJoint or SliderJoint)",
                "scenes/Hold.json: object 'Hold Glass', field 'HoldStillTrigger.prop': 'Glass Platform' is tagged Nonstick: tape never sticks to it",
                "scenes/Hold.json: object 'Hold Ghost', field 'HoldStillTrigger.tapeSolver': is required but not set",
                "scenes/Hold.json: object 'Hold Ghost', field 'HoldStillTrigger.prop': 'Ghost' has no collider (on it or below it): tape cannot stick to it",
            ],
            problems);
    }
}
