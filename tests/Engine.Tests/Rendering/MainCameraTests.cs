/*
 * Checks that a component reading Camera.Main in its own creation call already gets the camera the
 * finished scene will use, wherever that camera stands in the file. Each case joins JSON objects
 * into one scene, boots it from a temporary content folder and reads what the probe stored. It
 * then runs one step and expects Camera.Main to give the same answer.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Tests.Rendering;

/// <summary>Takes the main camera when created, as level components do.</summary>
public sealed class MainCameraProbe : Behaviour
{
    public Camera? Seen { get; private set; }

    /// <summary>
    /// Stored once, so later changes to Camera.Main can't hide a wrong answer given at creation
    /// time.
    /// </summary>
    protected internal override void OnCreate() => Seen = Camera.Main;
}

public sealed class MainCameraTests
{
    private const string Probe = """{ "name": "Probe", "components": [ { "type": "MainCameraProbe", "fields": {} } ] }""";
    private const string Tagged = """{ "name": "Tagged", "tag": "MainCamera", "components": [ { "type": "Camera", "fields": {} } ] }""";
    private const string Plain = """{ "name": "Plain", "components": [ { "type": "Camera", "fields": {} } ] }""";
    /// <summary>
    /// Carries the tag but is inactive, so the untagged active camera has to win over it.
    /// </summary>
    private const string Off = """{ "name": "Off", "tag": "MainCamera", "active": false, "components": [ { "type": "Camera", "fields": {} } ] }""";

    [Theory]
    [InlineData("camera first", new[] { Tagged, Probe }, "Tagged")]
    [InlineData("camera after", new[] { Probe, Tagged }, "Tagged")]
    [InlineData("tagged after a plain one", new[] { Plain, Probe, Tagged }, "Tagged")]
    [InlineData("only a plain one, after", new[] { Probe, Plain }, "Plain")]
    [InlineData("the tagged one is inactive", new[] { Probe, Off, Plain }, "Plain")]
    [InlineData("no camera", new[] { Probe }, null)]
    public void The_main_camera_is_known_at_every_creation_call_whatever_the_file_order(string why, string[] objects, string? expected)
    {
        using var content = new TempContent(("scenes/S.json", "{ \"objects\": [" + string.Join(",", objects) + "] }"));
        using var world = new TestWorld(content.Root);
        world.Runtime.Boot("scenes/S.json");
        var probe = world.Runtime.Scenes.ActiveScene.Find("Probe")!.GetComponent<MainCameraProbe>()!;
        // The null-conditional lets the case without a camera compare null with null, and the
        // reason text names the failing case.
        Assert.True(expected == probe.Seen?.SceneObject.Name, why);
        world.Step();
        Assert.Equal(expected, Camera.Main?.SceneObject.Name);
    }
}
