/*
 * Loads scenes and templates through a TestWorld and checks the resulting live objects: field
 * values, references, overrides, nested instances and copies. The successful cases boot a scene,
 * look objects up by path and compare their Holder components. The failing cases ask for a bad
 * scene while a good one runs, then build the bad one directly to inspect the reported problem.
 * Object lookups go through the static SceneManager, so a scene must be booted before Find is
 * used.
 */
using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Tests.Content;

public sealed class ContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// world, and Dispose ends it before the next one in this class begins.
    /// </summary>
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Throws with the path when the object is missing, so a failed lookup says what was sought
    /// instead of surfacing later as a null.
    /// </summary>
    private SceneObject Find(string path) => SceneManager.ActiveScene.Find(path) ?? throw new InvalidOperationException(path);

    [Fact]
    public void Fields_of_every_kind_are_read_by_name()
    {
        world.Runtime.Boot("scenes/Values.json");
        var h = Find("H").GetComponent<Holder>()!;
        Assert.Equal((3, 2.5f, "hi", new Vector3(1, 2, 3), Mood.Happy, 7), (h.number, h.speed, h.label, h.offset, h.mood, h.Hidden));
        // Compared to two decimals, so a stored alpha of 0.502 would still pass as 0.5.
        Assert.Equal(0.5f, h.tint.A, 2);
        Assert.Equal([1, 2, 3], h.values);
        Assert.Equal(("a", 2), (h.entries[0].name, h.entries[0].count));
        Assert.Equal("scenes/Second.json", h.next.Path);
        // Invoke passes no value here and LastValue is set in SetNumber alone, so 42 has to be an
        // argument stored with the listener. In the typed event below, 9 is the value passed to
        // Invoke.
        h.onPing.Invoke();
        Assert.Equal(42, h.LastValue);
        h.onValue.Invoke(9);
        Assert.Equal((9, 1), (h.LastValue, h.Pings));
    }

    [Fact]
    public void A_template_instance_remaps_its_inner_references_and_takes_overrides_and_references_across_its_boundary()
    {
        world.Runtime.Boot("scenes/Instances.json");
        var w1 = Find("W1");
        var knob = Find("W1/Knob");
        var wh = w1.GetComponent<Holder>()!;
        var kh = knob.GetComponent<Holder>()!;
        Assert.Same(knob, wh.target);
        Assert.Same(kh, wh.other);
        // The template still holds 1 for this number, as the end of the test checks, so 5 shows
        // the instance's override at work.
        Assert.Equal(5, wh.number);
        Assert.Equal(new Vector3(0, 2, 0), w1.Transform.Position);
        Assert.Equal("Nonstick", knob.Tag);
        // Scene → instance and instance → scene.
        var sceneThing = Find("SceneThing").GetComponent<Holder>()!;
        Assert.Same(knob, sceneThing.target);
        Assert.Same(kh, sceneThing.other);
        Assert.Same(Find("SceneThing"), kh.target);
        // The wired listener points into this copy, not into the stored template.
        wh.onPing.Invoke();
        Assert.Equal(1, kh.Pings);
        // The template itself is untouched.
        Assert.Equal(1, Templates.Load("templates/Widget.json").Root.GetComponent<Holder>()!.number);
    }

    [Fact]
    public void Instances_nest_and_inner_overrides_apply()
    {
        world.Runtime.Boot("scenes/Instances.json");
        var inner = Find("O1/Inner");
        Assert.Equal(22, Find("O1/Inner/Knob").GetComponent<Holder>()!.number);
        // The local position is relative to O1, so the check doesn't depend on where O1 itself
        // stands.
        Assert.Equal(new Vector3(1, 0, 0), inner.Transform.LocalPosition);
        Assert.Same(Find("O1/Inner/Knob"), inner.GetComponent<Holder>()!.target);
    }

    [Fact]
    public void Copying_a_live_object_remaps_references_and_copies_lists()
    {
        world.Runtime.Boot("scenes/Instances.json");
        var w1 = Find("W1");
        var copy = Templates.Instantiate(w1, new Vector3(5, 0, 0), Quaternion.Identity);
        var h = copy.GetComponent<Holder>()!;
        Assert.Same(copy.Find("Knob"), h.target);
        // With a shared list, a change made through one object would show up in the other.
        Assert.NotSame(w1.GetComponent<Holder>()!.values, h.values);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        Assert.Same(SceneManager.ActiveScene, copy.Scene);
    }

    /// <summary>
    /// Object and field are null where the file is missing or can't be parsed, as there is then no
    /// object to name. The object is the full path from the scene root, so an override aimed at a
    /// missing child of Knob is reported at W/Knob/Missing.
    /// </summary>
    [Theory]
    [InlineData("bad/UnknownComponent.json", "Box", "NoSuchThing", "unknown component type")]
    [InlineData("bad/UnknownField.json", "Box", "Holder.nope", "has no field")]
    [InlineData("bad/WrongType.json", "Box", "Holder.number", "not a valid whole number")]
    [InlineData("bad/Dangling.json", "Box", "Holder.target", "dangling reference")]
    [InlineData("bad/DanglingOverride.json", "W/Knob/Missing", "number", "names no object")]
    [InlineData("bad/Broken.json", null, null, "not valid JSON")]
    [InlineData("bad/Missing.json", null, null, "file not found")]
    public void Each_content_error_names_file_object_and_field_and_nothing_of_the_scene_loads(string file, string? obj, string? field, string message)
    {
        world.Runtime.Boot("scenes/Second.json");
        world.Step();
        SceneManager.LoadScene(file);
        world.Step();
        Assert.Equal("scenes/Second.json", SceneManager.ActiveScene.Path);
        Assert.NotNull(SceneManager.ActiveScene.Find("C"));
        var problems = Assert.Throws<ContentException>(() => world.Runtime.Content.BuildScene(file, new Scene(world.Runtime, file, -1))).Problems;
        var p = Assert.Single(problems);
        Assert.Equal(file, p.File);
        Assert.Equal(obj, string.IsNullOrEmpty(p.ObjectPath) ? null : p.ObjectPath);
        Assert.Equal(field, string.IsNullOrEmpty(p.Field) ? null : p.Field);
        Assert.Contains(message, p.Message, StringComparison.Ordinal);
        Assert.Contains(world.LogCapture.Lines, l => l.Message.StartsWith("Scene load failed: ", StringComparison.Ordinal) && l.Message.Contains(file, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first test boots this same scene without trouble, so an unset required reference is a
    /// matter for validation and does not stop a load.
    /// </summary>
    [Fact]
    public void Validation_reports_a_required_reference_that_is_not_set()
    {
        var problems = ContentValidator.ValidateFile(world.Runtime, "scenes/Values.json");
        Assert.Contains(problems, p => p.Field == "Holder.needed" && p.ObjectPath == "H");
    }

    /// <summary>
    /// The two calls answer an escaping path differently: FullPath throws, while Exists returns
    /// false.
    /// </summary>
    [Fact]
    public void A_content_path_may_not_leave_the_content_folder()
    {
        Assert.Throws<ContentException>(() => world.Runtime.Content.FullPath("../secret.json"));
        Assert.False(world.Runtime.Content.Exists("../../etc/passwd"));
    }
}
