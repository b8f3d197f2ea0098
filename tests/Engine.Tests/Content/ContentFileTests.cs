/*
 * Checks which files the content loader and the default font check accept, using temporary folders
 * filled with links, named pipes and odd paths. For the refused cases, Arrange builds every trap
 * in one content folder, Run picks the loader for the asset kind, and the test expects a
 * ContentException with exactly one problem that names the file. Links that resolve inside the
 * folder must still load. Cases that need Unix links, devices or pipes return early on Windows.
 */
using System.Diagnostics;
using TapeToss.Engine.Audio;
using TapeToss.Engine.Content;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Tests.Content;

/// <summary>
/// Content is read only from regular files inside the content folder: a path that cannot name a file, a link out of
/// the folder, a device or a named pipe is an error naming the file, never a crash, a hang or an out-of-memory.
/// </summary>
public sealed class ContentFileTests
{
    /// <summary>
    /// Smallest scene the tests need: one object, whose name the link test looks up to prove that
    /// the scene was really read.
    /// </summary>
    private const string Scene = """{ "objects": [ { "name": "Box" } ] }""";

    /// <summary>
    /// Selects which loader Run calls, so one theory can cover every kind of content.
    /// </summary>
    public enum Load
    {
        Scene,
        Template,
        Texture,
        Clip,
        Font,
    }

    /// <summary>
    /// The first string only labels a failure. The path must match something Arrange creates,
    /// except where the path itself is the reason for refusal.
    /// </summary>
    public static TheoryData<string, Load, string, string> RefusedFiles => new()
    {
        // case (set up by Arrange), what is loaded, content path, message
        { "a NUL character in the path", Load.Texture, "textures/a\0b.png", "NUL character" },
        { "a NUL character in a template path", Load.Template, "templates/\0.json", "NUL character" },
        { "a texture that is a link to /dev/zero", Load.Texture, "textures/zero.png", "leaves the content folder through a symbolic link" },
        { "a sound that is a link to /dev/zero", Load.Clip, "sounds/zero.wav", "leaves the content folder through a symbolic link" },
        { "a font that is a link to /dev/zero", Load.Font, "fonts/zero.ttf", "leaves the content folder through a symbolic link" },
        { "a scene that is a named pipe", Load.Scene, "scenes/pipe.json", "is a named pipe, not a regular file" },
        { "a scene that is a link to a file outside", Load.Scene, "scenes/outside.json", "leaves the content folder through a symbolic link" },
        { "a scene in a folder that is a link outside", Load.Scene, "away/Level.json", "leaves the content folder through a symbolic link" },
        { "a template that is a folder", Load.Template, "templates/folder.json", "is a folder, not a regular file" },
        { "a path that climbs out", Load.Scene, "../outside.json", "leaves the content folder" },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_file_that_is_not_a_regular_file_inside_the_content_folder_is_an_error_naming_it(string name, Load load, string path, string message)
    {
        // The case then passes without checking anything, as /dev/zero and mkfifo are Unix
        // features.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // Disposal runs in reverse order: the world first, then the content folder with its links,
        // and last the folder those links point to.
        using var outside = new TempContent();
        using var content = Arrange(outside);
        using var world = new TestWorld(content.Root);

        var ex = Assert.Throws<ContentException>(() => Run(world, load, path));

        var problem = Assert.Single(ex.Problems);
        Assert.Equal(Printable(path), problem.File);
        Assert.DoesNotContain('\0', ex.Message);
        Assert.True(problem.Message.Contains(message, StringComparison.Ordinal), $"{name}: {problem.Message}");
    }

    [Fact]
    public void A_link_that_stays_inside_the_content_folder_is_read()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var content = new TempContent(("scenes/Real.json", Scene));
        // A relative link target is resolved from the link's own folder, so this one means
        // scenes/Real.json.
        File.CreateSymbolicLink(Path.Combine(content.Root, "scenes", "Alias.json"), "Real.json");
        // Here the target is an absolute path and the link is a folder, so both link forms and
        // both link kinds are covered.
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "levels"), Path.Combine(content.Root, "scenes"));
        using var world = new TestWorld(content.Root);

        world.Runtime.Boot("scenes/Alias.json");
        Assert.NotNull(world.Runtime.Scenes.ActiveScene.Find("Box"));
        world.Runtime.Boot("levels/Real.json");
        Assert.NotNull(world.Runtime.Scenes.ActiveScene.Find("Box"));
        Assert.DoesNotContain(world.LogCapture.Lines, l => l.Level == Logging.LogLevel.Error);
    }

    [Fact]
    public void A_scene_that_names_a_texture_through_a_NUL_character_fails_to_load_naming_the_scene_and_the_field()
    {
        // In a raw string the escape stays as text, so the file holds no NUL; the character
        // appears only when the JSON is parsed.
        using var content = new TempContent(("scenes/Bad.json", """
            { "objects": [ { "name": "Box", "components": [ { "type": "Image", "fields": { "texture": "textures/a\u0000.png" } } ] } ] }
            """));
        using var world = new TestWorld(content.Root);

        var ex = Assert.Throws<ContentException>(() => world.Runtime.Content.BuildScene("scenes/Bad.json", new Engine.Core.Scene(world.Runtime, "scenes/Bad.json", 0)));

        Assert.Contains("NUL character", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\0', ex.Message);
    }

    [Theory]
    [InlineData("/dev/zero", "leads out of its content folder")]
    [InlineData("outside", "leads out of its content folder")]
    [InlineData("pipe", "is a named pipe, not a regular file")]
    public void A_default_font_that_is_not_a_regular_file_inside_the_content_folder_is_a_problem_not_a_hang(string what, string message)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var outside = new TempContent();
        using var content = new TempContent();
        var font = Path.Combine(content.Root, Font.DefaultFontPath);
        Directory.CreateDirectory(Path.GetDirectoryName(font)!);
        if (what == "pipe")
        {
            // Waiting for mkfifo to exit ensures that the pipe exists before the font is checked.
            using var mkfifo = Process.Start("mkfifo", font);
            mkfifo.WaitForExit();
        }
        else
        {
            // A working font is copied outside, so in that case the link is refused for its
            // location and not for a bad or missing target.
            var real = Font.FindContentFile(Font.DefaultFontPath)!;
            File.Copy(real, Path.Combine(outside.Root, "font.ttf"));
            // In the device case the test argument is itself the link target.
            File.CreateSymbolicLink(font, what == "outside" ? Path.Combine(outside.Root, "font.ttf") : what);
        }

        // Unlike the asset loaders, this check returns the problem as text instead of throwing,
        // and null would mean that none was found.
        var problem = Font.CheckDefault(content.Root);

        Assert.NotNull(problem);
        Assert.Contains(message, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sets up the files for all the refused cases at once; each case then uses one of them. The
    /// caller owns the returned folder and disposes it, and the outside folder must outlive the
    /// links into it.
    /// </summary>
    private static TempContent Arrange(TempContent outside)
    {
        // Writing a file below templates/folder.json makes that name a folder, although it looks
        // like a template file.
        var content = new TempContent(("templates/folder.json/keep.json", "{}"));
        outside.Write("Level.json", Scene);
        Directory.CreateDirectory(Path.Combine(content.Root, "textures"));
        Directory.CreateDirectory(Path.Combine(content.Root, "sounds"));
        Directory.CreateDirectory(Path.Combine(content.Root, "fonts"));
        Directory.CreateDirectory(Path.Combine(content.Root, "scenes"));
        File.CreateSymbolicLink(Path.Combine(content.Root, "textures", "zero.png"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(content.Root, "sounds", "zero.wav"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(content.Root, "fonts", "zero.ttf"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(content.Root, "scenes", "outside.json"), Path.Combine(outside.Root, "Level.json"));
        // Through this link away/Level.json reaches a valid scene, so only leaving the folder can
        // cause the refusal.
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "away"), outside.Root);
        using (var mkfifo = Process.Start("mkfifo", Path.Combine(content.Root, "scenes", "pipe.json")))
        {
            mkfifo.WaitForExit();
        }
        return content;
    }

    /// <summary>
    /// Loads the path with the loader for its kind and lets any exception reach the caller. The
    /// registrations run again for every case, so they have to tolerate being repeated.
    /// </summary>
    private static void Run(TestWorld world, Load load, string path)
    {
        RenderingContent.Register();
        UIContent.Register();
        AudioContent.Register();
        var db = world.Runtime.Content;
        switch (load)
        {
            case Load.Scene:
                db.BuildScene(path, new Engine.Core.Scene(world.Runtime, path, 0));
                break;
            case Load.Template:
                db.LoadTemplate(path);
                break;
            case Load.Texture:
                db.LoadAsset<Texture>(path);
                break;
            case Load.Clip:
                db.LoadAsset<AudioClip>(path);
                break;
            case Load.Font:
                db.LoadAsset<Font>(path);
                break;
        }
    }

    /// <summary>
    /// Mirrors how the reported problem spells a NUL, so the expected file name can be compared
    /// exactly.
    /// </summary>
    private static string Printable(string path) => path.Replace("\0", "\\u0000", StringComparison.Ordinal);
}
