/*
 * Checks how a running world reacts when its content files change on disk. The level uses a
 * template, which in turn uses a material, so an edit can be made at three depths of the same
 * chain. The constructor boots that level from a temporary folder; tests then call Edit, step a
 * counted number of frames, and compare the active scene with the one held before. Scene identity
 * is the main signal: the same object means no reload, a different one means that the scene was
 * loaded anew. The last test repeats the timing through HeadlessHost and reads it from the written
 * report.
 */
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Tests.Rendering;

namespace TapeToss.Engine.Tests.Content;

/// <summary>
/// Live reload, frame by frame: a file changed between two frames is seen at the next frame's start, which asks for
/// the load; the frame after that starts in the reloaded scene.
/// </summary>
public sealed class LiveReloadTests : IDisposable
{
    /// <summary>
    /// H refers to itself as its required object, because a level with that reference unset does
    /// not validate and would block each reload.
    /// </summary>
    private const string Level = """
        { "objects": [
          { "id": "h", "name": "H", "components": [ { "type": "Holder", "fields": { "number": 1, "needed": { "ref": "h" } } } ] },
          { "name": "Thing", "template": "templates/Thing.json" }
        ] }
        """;

    private const string Thing = """
        { "root": { "id": "t", "name": "Thing", "components": [
          { "type": "Holder", "fields": { "number": 10, "needed": { "ref": "t" } } },
          { "type": "MeshHolder", "fields": { "mesh": "Cube" } },
          { "type": "MeshRenderer", "fields": { "materials": [ "materials/Paint.json" ] } } ] } }
        """;

    private const string Paint = """{ "type": "Material", "fields": { "color": "#FF0000" } }""";

    /// <summary>
    /// Unused.json is on disk but nothing refers to it, and Other.json is a second level that
    /// Level.json does not mention. They serve to show which files are left unwatched.
    /// </summary>
    private readonly TempContent content = new(
        ("scenes/Level.json", Level),
        ("scenes/Other.json", """{ "objects": [ { "name": "Other" } ] }"""),
        ("templates/Thing.json", Thing),
        ("materials/Paint.json", Paint),
        ("materials/Unused.json", Paint));

    private readonly TestWorld world;
    private readonly LiveReload reload;
    private int edits;

    public LiveReloadTests()
    {
        // The content folder is a field initializer and so already exists here. Two frames are run
        // after the boot, so a test's first edit falls between frames of a level that is already
        // running.
        world = new TestWorld(content.Root);
        reload = world.Runtime.GetSystem<LiveReload>();
        world.Runtime.Boot("scenes/Level.json");
        world.Step(2);
    }

    public void Dispose()
    {
        // The world goes first, as it reads from the folder that is deleted next.
        world.Dispose();
        content.Dispose();
    }

    private static int Number(string path) => SceneManager.ActiveScene.Find(path)!.GetComponent<Holder>()!.number;

    private static Color Paintwork => SceneManager.ActiveScene.Find("Thing")!.GetComponent<MeshRenderer>()!.materials[0].color;

    /// <summary>Writes a file as an editor would; each write is stamped a second later, as a save by hand is.</summary>
    private void Edit(string path, string json)
    {
        content.Write(path, json);
        // The counter makes the write times strictly rising: the first edit gets the base time
        // plus 1 second, the second plus 2. Two edits made within the same instant of real time
        // still differ, and so does a file written back with the same text.
        File.SetLastWriteTimeUtc(Path.Combine(content.Root, path), new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(++edits));
    }

    /// <summary>
    /// One row for each depth of the chain. The middle column must match the file text exactly, or
    /// the replacement does nothing and no reload follows.
    /// </summary>
    public static TheoryData<string, string, string> Changes => new()
    {
        { "scenes/Level.json", "\"number\": 1,", "\"number\": 2," },
        { "templates/Thing.json", "\"number\": 10,", "\"number\": 20," },
        { "materials/Paint.json", "#FF0000", "#00FF00" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_file_changed_between_two_frames_is_reloaded_at_the_frame_after_the_next(string file, string from, string to)
    {
        var before = SceneManager.ActiveScene;
        var text = File.ReadAllText(Path.Combine(content.Root, file));
        Edit(file, text.Replace(from, to, StringComparison.Ordinal));

        // The first frame notices the change and leaves the load pending; the old scene is still
        // active.
        world.Step();
        Assert.Same(before, SceneManager.ActiveScene);
        Assert.Equal("scenes/Level.json", world.Runtime.Scenes.PendingLoad);

        world.Step();
        Assert.NotSame(before, SceneManager.ActiveScene);
        Assert.Equal("scenes/Level.json", SceneManager.ActiveScene.Path);
        // Just the edited value may differ. For the template row this expects H at 1, Thing at 20
        // and the paint still red.
        Assert.Equal(file == "scenes/Level.json" ? 2 : 1, Number("H"));
        Assert.Equal(file == "templates/Thing.json" ? 20 : 10, Number("Thing"));
        // The material reaches the level through the cached template: forgetting it must forget the template too.
        Assert.Equal(file == "materials/Paint.json" ? Color.FromHex("#00FF00") : Color.FromHex("#FF0000"), Paintwork);
        var e = world.Runtime.Report!.Events.Single(x => x.Type == "reload");
        Assert.Equal(("scenes/Level.json", file), (e["scene"], e["changed"]));

        // Further frames without an edit must not reload again, so the changed file has to count
        // as seen after one reload.
        world.Step(5);
        Assert.Equal(1, reload.Reloads);
    }

    /// <summary>
    /// Kept is made in code and moved out of the level's lifetime. The single Ping is a mark on it:
    /// finding the same component with Pings still at 1 shows that it was neither rebuilt nor
    /// copied.
    /// </summary>
    [Fact]
    public void Objects_kept_across_loads_are_not_reloaded_and_files_the_scene_does_not_use_are_not_watched()
    {
        var kept = new SceneObject("Kept");
        var holder = kept.AddComponent<Holder>();
        SceneObject.KeepAcrossLoads(kept);
        holder.Ping();
        var before = SceneManager.ActiveScene;

        // Both files do change, but the active scene uses neither, so three frames pass without a
        // reload.
        Edit("materials/Unused.json", Paint.Replace("FF0000", "0000FF", StringComparison.Ordinal));
        Edit("scenes/Other.json", """{ "objects": [] }""");
        world.Step(3);
        Assert.Same(before, SceneManager.ActiveScene);

        Edit("scenes/Level.json", Level.Replace("\"number\": 1,", "\"number\": 3,", StringComparison.Ordinal));
        world.Step(2);
        Assert.Equal(3, Number("H"));
        Assert.True(holder.Exists);
        Assert.Same(holder, world.Runtime.Scenes.PersistentScene.Find("Kept")!.GetComponent<Holder>());
        Assert.Equal(1, holder.Pings);
    }

    /// <summary>
    /// The last column is the start of the expected problem's text. The first row strips each "] }"
    /// from the level, which leaves its brackets unclosed. The second stays valid JSON and fails
    /// solely on the required reference, so it shows that a change is validated before the old
    /// scene is given up.
    /// </summary>
    public static TheoryData<string, string, string> Breakages => new()
    {
        // not JSON at all
        { "scenes/Level.json", Level.Replace("] }", "", StringComparison.Ordinal), "scenes/Level.json" },
        // a required reference taken out of the level
        { "scenes/Level.json", Level.Replace("\"number\": 1, \"needed\": { \"ref\": \"h\" }", "\"number\": 1", StringComparison.Ordinal), "scenes/Level.json: object 'H', field 'Holder.needed'" },
        // a field of the wrong kind in the template
        { "templates/Thing.json", Thing.Replace("\"number\": 10", "\"number\": \"ten\"", StringComparison.Ordinal), "templates/Thing.json: object 'Thing', field 'Holder.number'" },
        // a material that names a type that does not exist
        { "materials/Paint.json", """{ "type": "Paintt", "fields": {} }""", "materials/Paint.json, field 'type'" },
    };

    /// <summary>
    /// Runs in two halves: a broken edit that must leave the level running, then a repair that must
    /// reload it and clear the messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_change_that_does_not_validate_keeps_the_old_scene_and_shows_the_problem_until_it_is_fixed(string file, string broken, string where)
    {
        // The fake device records the overlay texts that the renderer draws, which is how the
        // on-screen message can be read here.
        var device = new FakeDevice();
        world.Runtime.Renderer = new SceneRenderer(device);
        var before = SceneManager.ActiveScene;
        var good = File.ReadAllText(Path.Combine(content.Root, file));

        Edit(file, broken);
        world.Step(10);
        Assert.Same(before, SceneManager.ActiveScene);
        // No load is left pending, so the broken version is not even requested.
        Assert.Null(world.Runtime.Scenes.PendingLoad);
        Assert.Contains(reload.Problems, p => p.ToString().StartsWith(where, StringComparison.Ordinal));
        Assert.Equal(1, Number("H"));
        // Logged once, not every frame; shown on screen every frame.
        Assert.Single(world.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Live reload:", StringComparison.Ordinal));
        // The message may be spread over several overlay texts, so they are joined before
        // searching.
        var shown = string.Join(" ", device.OverlayTexts);
        Assert.Contains("Live reload: scenes/Level.json kept", shown, StringComparison.Ordinal);
        Assert.Contains(file, shown, StringComparison.Ordinal);

        // For the level this also changes the number to 4. The template and the material don't
        // contain the searched text, so they are put back unchanged with a newer write time, and
        // that must be enough to reload.
        Edit(file, good.Replace("\"number\": 1,", "\"number\": 4,", StringComparison.Ordinal));
        world.Step(2);
        Assert.NotSame(before, SceneManager.ActiveScene);
        Assert.Empty(reload.Problems);
        world.Step();
        Assert.Empty(device.OverlayTexts);
        Assert.Equal(file == "scenes/Level.json" ? 4 : 1, Number("H"));
    }

    /// <summary>
    /// A missing file is reported as a problem like a broken one. The text put back is identical to
    /// what was deleted, so the file's return alone has to start the reload.
    /// </summary>
    [Fact]
    public void A_deleted_file_keeps_the_old_scene_and_putting_it_back_reloads()
    {
        var before = SceneManager.ActiveScene;
        File.Delete(Path.Combine(content.Root, "templates/Thing.json"));
        world.Step(3);
        Assert.Same(before, SceneManager.ActiveScene);
        Assert.Contains(reload.Problems, p => p.File == "templates/Thing.json" && p.Message.Contains("file not found", StringComparison.Ordinal));

        Edit("templates/Thing.json", Thing);
        world.Step(2);
        Assert.NotSame(before, SceneManager.ActiveScene);
        Assert.Empty(reload.Problems);
    }

    /// <summary>
    /// The set of watched files has to follow the active scene. The edit to Level.json comes after
    /// the switch and must be ignored, while the same kind of edit to Other.json must reload.
    /// </summary>
    [Fact]
    public void After_a_level_change_the_new_scene_is_watched_and_the_old_one_no_longer()
    {
        SceneManager.LoadScene("scenes/Other.json");
        world.Step(2);
        var other = SceneManager.ActiveScene;
        Edit("scenes/Level.json", Level.Replace("\"number\": 1,", "\"number\": 5,", StringComparison.Ordinal));
        world.Step(3);
        Assert.Same(other, SceneManager.ActiveScene);

        Edit("scenes/Other.json", """{ "objects": [ { "name": "Again" } ] }""");
        world.Step(2);
        Assert.NotNull(SceneManager.ActiveScene.Find("Again"));
    }

    /// <summary>Saves a new version of the level after the given frame, as an editor would between two frames.</summary>
    private sealed class SaveAfterFrame : IFrameSystem
    {
        /// <summary>
        /// This property hides System.IO.File inside the class, which is why the calls below spell
        /// out the full name.
        /// </summary>
        public string File { get; set; } = "";

        public int Frame { get; set; }

        public string Json { get; set; } = "";

        private int frames;

        void IFrameSystem.EndOfFrame()
        {
            // The count is raised before the comparison, so the first frame to end is number 1.
            // Testing for equality makes the save happen once: with Frame at 5 it is written as
            // the fifth frame ends.
            if (++frames == Frame)
            {
                System.IO.File.WriteAllText(File, Json);
                System.IO.File.SetLastWriteTimeUtc(File, new DateTime(2031, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            }
        }
    }

    /// <summary>
    /// HeadlessHost runs a runtime of its own on the same content folder, apart from the world made
    /// in the constructor. The callback sets up the save before frames run, so the edit falls at a
    /// known frame and not at a moment of real time.
    /// </summary>
    [Fact]
    public void A_headless_run_with_watch_reloads_at_a_frame_fixed_by_the_script()
    {
        var report = Path.Combine(content.Root, "report.json");
        // The test assembly is passed in so that the Holder type named in the level can be found.
        // Twelve frames leave room after the reload for an unwanted second one to show up.
        var exit = HeadlessHost.Run(
            new HeadlessOptions { ContentRoot = content.Root, ScenePath = "scenes/Level.json", Frames = 12, ReportPath = report, Watch = true, ConsoleLog = false, Assemblies = [typeof(Holder).Assembly] },
            rt =>
            {
                var save = rt.GetSystem<SaveAfterFrame>();
                save.File = Path.Combine(content.Root, "scenes/Level.json");
                save.Frame = 5;
                save.Json = Level.Replace("\"number\": 1,", "\"number\": 6,", StringComparison.Ordinal);
            });
        Assert.Equal(0, exit);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        // Keeps just the two event types in report order, so an extra load or reload would make
        // the list comparison fail.
        var events = doc.RootElement.GetProperty("events").EnumerateArray()
            .Where(e => e.GetProperty("type").GetString() is "sceneLoaded" or "reload")
            .Select(e => (e.GetProperty("type").GetString(), e.GetProperty("frame").GetInt32()))
            .ToList();
        // Saved after frame 5: seen at the start of frame 6, loaded at the start of frame 7.
        Assert.Equal([("sceneLoaded", 0), ("reload", 6), ("sceneLoaded", 7)], events);
    }
}
