/*
 * Checks the content validator's rules for the level flow, once on broken content and once on the
 * game's own. The first test writes a small content folder in which each reference has a known
 * fault, boots a world over it and looks for the exact text of the problems. The second runs the
 * same validation on a world with the default content and expects an empty list.
 */
using TapeToss.Engine.Content;

namespace TapeToss.Game.Tests.Flow;

public sealed class FlowValidationTests
{
    [Fact]
    public void Validation_names_every_animator_whose_controller_lacks_the_parameter_the_run_sets()
    {
        // The controller does have a parameter called "star", but as a Trigger, while the run sets
        // a bool. The name alone is therefore not enough, and star1Animator must still be
        // reported.
        using var content = new TempContent(
            ("anim/Bare.json", """{ "type": "AnimationController", "fields": { "parameters": [ { "name": "star", "type": "Trigger" } ], "states": [ { "name": "Idle" } ] } }"""),
            ("ui/Counter.json", """
                { "root": { "name": "Counter", "components": [
                    { "type": "Animator", "id": "a", "fields": { "controller": "anim/Bare.json" } },
                    { "type": "TapeCounter", "fields": { "myAnimator": { "ref": "a" } } } ] } }
                """),
            ("scenes/Level.json", """
                { "objects": [
                  { "id": "s1", "name": "Star", "components": [ { "type": "Animator", "fields": { "controller": "anim/Bare.json" } } ] },
                  { "id": "anchor", "name": "Anchor" },
                  { "id": "unlock", "name": "Unlock", "components": [
                      { "type": "Animator", "id": "ua", "fields": { "controller": "anim/Bare.json" } },
                      { "type": "UIUnlockProgressionScreen", "fields": { "tapeRepresentationAnchor": { "ref": "anchor" }, "unlockScreenAnimator": { "ref": "ua" } } } ] },
                  { "name": "Flow", "components": [ { "type": "FlowManager", "fields": {
                      "star1Animator": { "ref": "s1" }, "oneStarTapeCounterPrefab": { "template": "ui/Counter.json" }, "twoStarTapeCount": 2,
                      "victoryTriggers": [ null ] } } ] } ] }
                """));
        // The world takes the temporary folder as its content root, so only these three files are
        // validated.
        using var world = new GameWorld(contentRoot: content.Root);
        var problems = ContentValidator.ValidateAll(world.Runtime).Select(p => p.ToString()).ToList();

        Assert.Contains("scenes/Level.json: object 'Flow', field 'FlowManager.star1Animator': controller 'anim/Bare.json' has no bool parameter \"star\"", problems);
        Assert.Contains("ui/Counter.json: object 'Counter', field 'TapeCounter.myAnimator': controller 'anim/Bare.json' has no trigger parameter \"used\"", problems);
        // The counter's fault is expected twice: once in the template itself and once at the scene
        // field that uses the template.
        Assert.Contains("scenes/Level.json: object 'Flow', field 'FlowManager.oneStarTapeCounterPrefab': controller 'anim/Bare.json' has no trigger parameter \"used\"", problems);
        Assert.Contains("scenes/Level.json: object 'Flow', field 'FlowManager.twoStarTapeCounterPrefab': 2 icons of this tier are asked for but there is no template", problems);
        Assert.Contains("scenes/Level.json: object 'Unlock', field 'UIUnlockProgressionScreen.unlockScreenAnimator': controller 'anim/Bare.json' has no trigger parameter \"full\"", problems);
        Assert.Contains("scenes/Level.json: object 'Unlock', field 'UIUnlockProgressionScreen.unlockScreenAnimator': controller 'anim/Bare.json' has no trigger parameter \"notFull\"", problems);
        Assert.Contains("scenes/Level.json: object 'Unlock', field 'UIUnlockProgressionScreen.tapeRepresentationAnchor': 'Anchor' has no UIModelView, so the display model would never be seen", problems);
        // The null entry is looked for by its indexed field path only, so the rest of that message
        // can change freely.
        Assert.Contains(problems, p => p.Contains("FlowManager.victoryTriggers[0]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The list must be wholly empty, so a content problem of another kind fails this test too.
    /// Turning the problems into strings first makes a failure readable.
    /// </summary>
    [Fact]
    public void The_games_screens_and_levels_have_no_flow_problem()
    {
        using var world = new GameWorld();
        var problems = ContentValidator.ValidateAll(world.Runtime).Select(p => p.ToString()).ToList();
        Assert.Empty(problems);
    }
}
