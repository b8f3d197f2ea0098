/*
 * Checks that a static method marked AfterFirstSceneLoad runs once, inside Boot, when the scene's
 * components are already enabled but no frame has been stepped.
 */
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Tests.Core;

public sealed class StartupHookTests
{
    /// <summary>
    /// Null outside the test, so the hook records nothing for other boots on this thread.
    /// </summary>
    [ThreadStatic]
    private static List<string>? seen;

    [AfterFirstSceneLoad]
    private static void Hook()
    {
        var scene = SceneManager.ActiveScene;
        var b = scene.Find("B")?.GetComponent<Recorder>();
        seen?.Add($"hook scene={scene.Path} created={b is not null && b.IsActiveAndEnabled}");
    }

    [Fact]
    public void The_start_up_hook_runs_once_after_the_first_scene_is_created_and_before_its_first_frame()
    {
        seen = [];
        using var world = new TestWorld();
        world.Runtime.Boot("scenes/Lifecycle.json");
        Assert.Equal(["hook scene=scenes/Lifecycle.json created=True"], seen);
        SceneManager.LoadScene("scenes/Second.json");
        world.Step(2);
        // The second scene load must add no entry.
        Assert.Single(seen);
        seen = null;
    }
}
