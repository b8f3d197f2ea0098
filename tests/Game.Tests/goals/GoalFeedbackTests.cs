/*
 * Boots a small scene and watches scales frame by frame to see that reaching a goal squashes its
 * visual child briefly, while objects that hold a collider keep their size. The second test puts
 * the same scene through the validator, so the collider rule is covered both at run time and in
 * content.
 */
using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Game.Goals;

namespace TapeToss.Game.Tests.Goals;

/// <summary>A reached goal's squash and light, and the rule that an object holding a collider is never squashed.</summary>
public sealed class GoalFeedbackTests
{
    /// <summary>
    /// "Target" is the correct setup: its collider is on the parent and its visual is a bare child.
    /// "Bad" names a visual whose collider sits one level further down, so a check of the visual
    /// object alone would miss it.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Target", "scale": [1.4, 1.4, 0.25], "components": [
              { "type": "BoxCollider" },
              { "type": "GenericTrigger" },
              { "type": "GoalFeedback", "fields": { "visuals": [ { "ref": "lit" } ], "lights": [ { "ref": "lit" } ] } } ],
            "children": [ { "name": "Lit", "id": "lit", "active": false, "scale": [0.8, 0.8, 0.9] } ] },
          { "name": "Bad", "components": [
              { "type": "GenericTrigger" },
              { "type": "GoalFeedback", "fields": { "visuals": [ { "ref": "withCollider" } ] } } ],
            "children": [ { "name": "Body", "id": "withCollider", "children": [ { "name": "Box", "components": [ { "type": "BoxCollider" } ] } ] } ] }
        ] }
        """;

    [Fact]
    public void A_reached_goal_lights_up_and_squashes_its_visual_child_for_a_moment_and_never_the_object_with_the_collider()
    {
        using var content = new TempContent(("scenes/Goal.json", Scene));
        using var world = new GameWorld(contentRoot: content.Root);
        world.Runtime.Boot("scenes/Goal.json");
        world.Step();
        var target = SceneManager.ActiveScene.Find("Target")!;
        var lit = SceneManager.ActiveScene.Find("Target/Lit")!;
        var body = SceneManager.ActiveScene.Find("Bad/Body")!;
        target.GetComponent<GenericTrigger>()!.Trigger();
        // The faulty goal is fired as well, so the loop below shows that its body stays unsquashed
        // even when the scene was run despite the validator.
        SceneManager.ActiveScene.Find("Bad")!.GetComponent<GenericTrigger>()!.Trigger();
        // The scale of "lit" in the scene text; the two must change together.
        var rest = new Vector3(0.8f, 0.8f, 0.9f);
        float widest = 0f, flattest = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            world.Step();
            // Compared exactly on each of the 30 frames, since even a squash that later settles
            // back would have resized the collider for a while.
            Assert.Equal(new Vector3(1.4f, 1.4f, 0.25f), target.Transform.LocalScale);
            Assert.Equal(Vector3.One, body.Transform.LocalScale);
            widest = MathF.Max(widest, lit.Transform.LocalScale.X);
            flattest = MathF.Min(flattest, lit.Transform.LocalScale.Y);
        }
        Assert.True(lit.ActiveSelf);
        // From a rest of 0.8 the child must have grown past 0.88 in X and shrunk below 0.736 in Y
        // at some frame. The extremes are kept because the last frame shows only the settled
        // scale.
        Assert.True(widest > rest.X * 1.1f && flattest < rest.Y * 0.92f, $"widest {widest}, flattest {flattest}");
        Assert.True(Vector3.Distance(rest, lit.Transform.LocalScale) < 1e-3f, $"settled at {lit.Transform.LocalScale}");
    }

    [Fact]
    public void Validation_refuses_a_visual_that_holds_a_collider()
    {
        using var content = new TempContent(("scenes/Goal.json", Scene));
        using var world = new GameWorld(contentRoot: content.Root);
        // Single also proves that "Target" passes without a complaint.
        var problem = Assert.Single(ContentValidator.ValidateFile(world.Runtime, "scenes/Goal.json"));
        Assert.StartsWith("scenes/Goal.json: object 'Bad', field 'GoalFeedback.visuals[0]': 'Body' holds a collider", problem.ToString(), StringComparison.Ordinal);
    }
}
