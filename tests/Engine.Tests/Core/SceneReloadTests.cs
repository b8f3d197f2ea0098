/*
 * Checks that the active scene can be reloaded whether it is listed in build.json, and so has a
 * build index, or is not listed and reports -1.
 */
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Tests.Core;

public sealed class SceneReloadTests : IDisposable
{
    private readonly TempContent content = new(("scenes/Listed.json", """{ "objects": [ { "name": "A" } ] }"""), ("scenes/Loose.json", """{ "objects": [ { "name": "B" } ] }"""));
    private readonly TestWorld world;

    public SceneReloadTests()
    {
        // Written before the world is created over this folder, so the scene list is there
        // whenever the runtime reads it.
        content.Write("build.json", """{ "scenes": ["scenes/Listed.json"] }""");
        world = new TestWorld(content.Root);
    }

    public void Dispose()
    {
        world.Dispose();
        content.Dispose();
    }

    [Theory]
    [InlineData("scenes/Listed.json", 0)]
    [InlineData("scenes/Loose.json", -1)]
    public void Reloading_the_active_scene_takes_its_build_position_or_else_its_path(string path, int buildIndex)
    {
        world.Runtime.Boot(path);
        world.Step();
        SceneObject first = SceneManager.ActiveScene.RootObjects[0];
        Assert.Equal(buildIndex, SceneManager.ActiveScene.BuildIndex);

        SceneManager.ReloadActiveScene();
        world.Step(2);

        Assert.Equal(path, SceneManager.ActiveScene.Path);
        // The path would be the same had nothing been reloaded; only the end of the old root
        // object shows that the scene was built anew.
        Assert.False(first.Exists);
        Assert.Single(SceneManager.ActiveScene.RootObjects);
        Assert.DoesNotContain(world.LogCapture.Lines, l => l.Message.Contains("failed", StringComparison.Ordinal));
    }
}
