/*
 * Feeds malformed scenes, assets, scenario files and PNGs to the engine and checks that each is
 * refused with a problem that names the file and, where the row gives them, the object and field.
 * Three theories take their rows from the table declared just above them, so a new case is
 * normally one new row. Each test first writes its content into a temporary folder and then opens
 * a TestWorld on that folder's root. The helpers at the end build bytes that a string literal
 * can't hold: text with an invalid UTF-8 sequence, and tiny PNG files with a chosen header length
 * and size.
 */
using System.Buffers.Binary;
using System.Text;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Tests.Content;

/// <summary>Content that once ended in a stack trace or passed validation and then failed to play.</summary>
public sealed class BadContentTests
{
    /// <summary>
    /// Several rows below depend on this shape: Knob exists but carries no Holder, so a Holder
    /// reference to it must fail, and there is no child called Handle. Giving Knob a component
    /// would break the "has no Holder component" rows.
    /// </summary>
    private const string Widget = """
        { "root": { "name": "Widget", "components": [ { "type": "Holder", "fields": { "number": 1 } } ],
          "children": [ { "name": "Knob" } ] } }
        """;

    /// <summary>
    /// The object is a path through the scene, so a fault in an override on a child is expected at
    /// W/Knob, not at W. In the row with two overrides the first is good, so index 1 shows that the
    /// problem gives the entry's place in the list. Byte offsets count from zero: 28 bytes come
    /// before the bad sequence in the first row, hence byte 28. The numbers 1e39 and 4e38 fit a
    /// double but exceed the largest float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string> BrokenScenes => new()
    {
        // name, scene text (<bad> marks where bytes that are not UTF-8 go), object, field, message
        { "invalid UTF-8 in a string", """{ "objects": [ { "name": "Bo<bad>x" } ] }""", null, null, "not valid UTF-8 text at byte 28 (line 1)" },
        { "invalid UTF-8 in a field name", "{ \"objects\": [ {\n \"na<bad>me\": \"Box\" } ] }", null, null, "(line 2)" },
        { "an override entry that is a number", """{ "objects": [ { "template": "templates/Widget.json", "name": "W", "overrides": [ 42 ] } ] }""", "W", "overrides[0]", "an override entry must be an object" },
        { "an override entry that is an array", """{ "objects": [ { "template": "templates/Widget.json", "name": "W", "overrides": [ { "path": "", "field": "tag", "value": "A" }, [] ] } ] }""", "W", "overrides[1]", "an override entry must be an object" },
        { "an override field name with a quote", """{ "objects": [ { "template": "templates/Widget.json", "name": "W", "overrides": [ { "path": "", "field": "ta\"g", "value": "A" } ] } ] }""", "W", "ta\"g", "unknown object setting 'ta\"g'" },
        { "an override object setting with a bad value", """{ "objects": [ { "template": "templates/Widget.json", "name": "W", "overrides": [ { "path": "Knob", "field": "position", "value": [1, "x", 3] } ] } ] }""", "W/Knob", "position", "holds something that is not a number" },
        { "a float field past single precision", """{ "objects": [ { "name": "Box", "components": [ { "type": "Holder", "fields": { "speed": 1e39 } } ] } ] }""", "Box", "Holder.speed", "'1e39' is not a finite number" },
        { "a vector entry past single precision", """{ "objects": [ { "name": "Box", "position": [0, -1e39, 0] } ] }""", "Box", "position", "not a finite number" },
        { "a uniform scale past single precision", """{ "objects": [ { "name": "Box", "scale": 4e38 } ] }""", "Box", "scale", "not a finite number" },
        { "a listener argument past single precision", """{ "objects": [ { "name": "Box", "id": "b", "components": [ { "type": "Holder", "fields": { "onPing": [ { "target": { "ref": "b" }, "component": "Holder", "method": "Ping", "argument": 1e39 } ] } } ] } ] }""", "Box", "Holder.onPing", "not a finite number" },
        { "a listener that is not an object", """{ "objects": [ { "name": "Box", "components": [ { "type": "Holder", "fields": { "onPing": [ 3 ] } } ] } ] }""", "Box", "Holder.onPing", "each listener must be an object" },
        { "a reference into a template that lacks the component", """{ "objects": [ { "name": "Box", "components": [ { "type": "Holder", "fields": { "other": { "template": "templates/Widget.json", "path": "Knob" } } } ] } ] }""", "Box", "Holder.other", "'Knob' of the template 'templates/Widget.json' has no Holder component" },
        { "a reference into an instance that lacks the component", """{ "objects": [ { "template": "templates/Widget.json", "name": "W", "id": "w" }, { "name": "Box", "components": [ { "type": "Holder", "fields": { "other": { "ref": "w", "path": "Knob" } } } ] } ] }""", "Box", "Holder.other", "'Knob' of the template 'templates/Widget.json' has no Holder component" },
        { "an override path missing from the instance", """{ "objects": [ { "template": "templates/Widget.json", "name": "W", "overrides": [ { "path": "Handle", "field": "tag", "value": "A" } ] } ] }""", "W/Handle", "tag", "names no object inside the instance of templates/Widget.json" },
        { "an override of an object's name, which would be lost", """{ "objects": [ { "template": "templates/Widget.json", "name": "W", "overrides": [ { "path": "Knob", "field": "name", "value": "Dial" } ] } ] }""", "W/Knob", "name", "an override cannot set 'name'" },
        { "a reference to a template that is not a path", """{ "objects": [ { "name": "Box", "components": [ { "type": "Holder", "fields": { "target": { "template": 5 } } } ] } ] }""", "Box", "Holder.target", "\"template\" must be a template path" },
    };

    /// <summary>
    /// Checks one broken scene by three routes: a load requested during play, a direct build, and
    /// the validator. Good.json is booted first so that there is a running scene to lose; finding
    /// Keep after the failed load shows that it was not replaced.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_is_refused_naming_file_object_and_field_and_the_scene_before_it_stays(string name, string text, string? obj, string? field, string message)
    {
        // The name just labels the row in the test results; the discard marks the parameter as
        // unused on purpose.
        _ = name;
        using var content = new TempContent(("templates/Widget.json", Widget), ("scenes/Good.json", """{ "objects": [ { "name": "Keep" } ] }"""));
        content.WriteBytes("scenes/Bad.json", WithInvalidByte(text));
        using var world = new TestWorld(content.Root);
        world.Runtime.Boot("scenes/Good.json");

        // This call requests the load and the following step carries it out, so the failure can't
        // be checked before the step.
        SceneManager.LoadScene("scenes/Bad.json");
        world.Step();

        Assert.NotNull(SceneManager.ActiveScene.Find("Keep"));
        // Exactly one line may carry this prefix, so a failed load that was tried and logged again
        // would fail here.
        var line = Assert.Single(world.LogCapture.Lines, l => l.Message.StartsWith("Scene load failed: ", StringComparison.Ordinal)).Message;
        Assert.Contains("scenes/Bad.json", line, StringComparison.Ordinal);
        // The log holds text alone, so the scene is built a second time, directly, to get at the
        // structured problem. It goes into a throwaway Scene, which leaves the active one
        // untouched. One mistake must give one problem, with no follow-on errors.
        var problem = Assert.Single(Assert.Throws<ContentException>(() => world.Runtime.Content.BuildScene("scenes/Bad.json", new Scene(world.Runtime, "scenes/Bad.json", -1))).Problems);
        Assert.Equal(("scenes/Bad.json", obj, field), (problem.File, NullIfEmpty(problem.ObjectPath), NullIfEmpty(problem.Field)));
        Assert.Contains(message, problem.Message, StringComparison.Ordinal);
        // Many of these scenes also leave Holder.needed unset, which ContentTests expects
        // validation to report for a scene that builds. A count of one therefore also requires
        // that the check for required references adds nothing when the build has failed.
        Assert.Single(ContentValidator.ValidateFile(world.Runtime, "scenes/Bad.json"));
    }

    /// <summary>
    /// An empty field means that the problem names no field. The star counts 4 and 0 sit just
    /// outside the allowed range of 1 to 3. Some rows break more than one rule, such as ZeroStars,
    /// which also has no actions and no "until", so a row states one problem that must be present
    /// and not the full list.
    /// </summary>
    public static TheoryData<string, string, string, string> FilesValidationOnceLetThrough => new()
    {
        // file, text, field of the problem, message
        { "scenes/NoObjects.json", """{ "object": [] }""", "objects", "a scene of the build list needs an \"objects\" array" },
        { "scenes/AssetInTheBuildList.json", """{ "type": "Holder", "fields": {} }""", "objects", "a scene of the build list needs an \"objects\" array" },
        { "resources/NoType.json", """{ "fields": { "number": 2 } }""", "", "is neither a scene" },
        { "solutions/Bad.scenario.json", """{ "seed": "abc" }""", "", "\"seed\"" },
        { "solutions/Elsewhere.scenario.json", """{ "level": "scenes/NotListed.json" }""", "level", "is not a scene of the build list" },
        { "solutions/NoStars.scenario.json", """{ "level": "scenes/Menu.json", "actions": [ { "at": 1, "press": [0.5, 0.5] } ], "until": { "time": 2 } }""", "expect", "states the stars it earns" },
        { "solutions/FourStars.scenario.json", """{ "level": "scenes/Menu.json", "expect": { "stars": 4 } }""", "", "\"expect.stars\": expected a whole number from 1 to 3" },
        { "solutions/ZeroStars.scenario.json", """{ "level": "scenes/Menu.json", "expect": { "stars": 0 } }""", "", "\"expect.stars\"" },
        { "solutions/OtherExpect.scenario.json", """{ "level": "scenes/Menu.json", "expect": { "star": 3 } }""", "", "\"expect.star\" is not known" },
        { "solutions/ByScene.scenario.json", """{ "scene": "scenes/Menu.json", "expect": { "stars": 3 }, "actions": [ { "at": 1, "press": [0.5, 0.5] } ], "until": { "time": 2 } }""", "level", "names its level by scene path" },
        { "solutions/Idle.scenario.json", """{ "level": "scenes/Menu.json", "expect": { "stars": 3 }, "until": { "time": 2 } }""", "actions", "at least one action" },
        { "solutions/Endless.scenario.json", """{ "level": "scenes/Menu.json", "expect": { "stars": 3 }, "actions": [ { "at": 1, "press": [0.5, 0.5] } ] }""", "until", "needs an \"until\"" },
    };

    /// <summary>
    /// Validates the whole content folder, not one file, because several of these rules depend on
    /// the build list. Scenario and resource files are not entered in that list, yet the validator
    /// has to find them.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilesValidationOnceLetThrough))]
    public void Validation_refuses_what_play_would_fail_on(string file, string text, string field, string message)
    {
        // Menu.json is shared by the rows and holds a fault of its own: its scene reference points
        // at a CurveLook asset. That gives each run a second expected problem, checked at the end.
        using var content = new TempContent((file, text), ("scenes/Menu.json", """
            { "objects": [ { "name": "M", "components": [ { "type": "Holder", "fields": { "next": "resources/Other.json" } } ] } ] }
            """), ("resources/Other.json", """{ "type": "CurveLook" }"""));
        // A row under scenes/ is added to the build list, since its rule applies to listed scenes;
        // for NoObjects.json the list becomes Menu.json and NoObjects.json. Other rows list
        // Menu.json alone, which makes it a valid level for the scenarios and leaves
        // NotListed.json outside.
        content.Write("build.json", file.StartsWith("scenes/", StringComparison.Ordinal) ? $$"""{ "scenes": ["scenes/Menu.json", "{{file}}"] }""" : """{ "scenes": ["scenes/Menu.json"] }""");
        using var world = new TestWorld(content.Root);

        var problems = ContentValidator.ValidateAll(world.Runtime);

        Assert.Contains(problems, p => p.File == file && (p.Field ?? "") == field && p.Message.Contains(message, StringComparison.Ordinal));
        // A scene reference to a file that is not a scene is refused where it is set.
        Assert.Contains(problems, p => p.File == "scenes/Menu.json" && p.Field == "Holder.next" && p.Message.Contains("is not a scene file", StringComparison.Ordinal));
    }

    /// <summary>
    /// The sizes test two separate limits. 8193×1 is one pixel over the side limit with a tiny
    /// area, while 6000×6000 keeps both sides legal but has 36 million pixels. The last two rows
    /// cut a good file by offset: the signature is 8 bytes and the header chunk 25 (4 length, 4
    /// type, 13 data, 4 CRC), so the cuts fall at 8 and 33. The length 0x7FFFFFF0 is 2147483632;
    /// added to the 41 bytes before the chunk's data it passes the int limit, so a plain int sum
    /// would turn negative and miss the end of the file.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BrokenPngs => new()
    {
        { "a header chunk of 12 bytes", () => Png(12, 4, 4), "the IHDR header is 12 bytes long, not 13" },
        { "a header chunk of 0 bytes", () => Png(0, 4, 4), "the IHDR header is 0 bytes long, not 13" },
        { "16384 × 16384 declared", () => Png(13, 16384, 16384), "16384×16384 pixels; at most 8192 pixels a side and 32 megapixels" },
        { "8193 wide", () => Png(13, 8193, 1), "8193×1 pixels" },
        { "6000 × 6000 (36 megapixels)", () => Png(13, 6000, 6000), "6000×6000 pixels" },
        { "a data chunk before the header", () => [.. Png(13, 2, 2)[..8], 0, 0, 0, 0, (byte)'I', (byte)'D', (byte)'A', (byte)'T', 0, 0, 0, 0], "the first chunk is not the IHDR header" },
        { "a chunk length that overflows", () => [.. Png(13, 2, 2)[..33], 0x7F, 0xFF, 0xFF, 0xF0, (byte)'I', (byte)'D', (byte)'A', (byte)'T'], "chunk IDAT runs past the end of the file" },
    };

    /// <summary>
    /// These files contain no pixel data, so the expected message has to come from reading the
    /// chunk structure and the declared size, not from decompressing an image.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenPngs))]
    public void A_broken_or_oversized_png_is_refused_before_decoding_naming_the_file(string name, Func<byte[]> bytes, string message)
    {
        _ = name;
        RenderingContent.Register();
        using var content = new TempContent();
        content.WriteBytes("textures/bad.png", bytes());
        using var world = new TestWorld(content.Root);

        var ex = Assert.Throws<ContentException>(() => world.Runtime.Content.LoadAsset<Texture>("textures/bad.png"));

        var problem = Assert.Single(ex.Problems);
        Assert.Equal("textures/bad.png", problem.File);
        Assert.Contains(message, problem.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Folds null and empty into null, so a row's null matches a problem whichever way it leaves
    /// the object or field out.
    /// </summary>
    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>
    /// Turns row text into file bytes. Text without the marker is encoded unchanged; otherwise the
    /// first marker is replaced by 0xC3 0x28. In UTF-8, 0xC3 opens a two-byte character and must be
    /// followed by a byte from 0x80 to 0xBF, which 0x28 is not. The text on either side is encoded
    /// separately, because the pair can't be written as characters.
    /// </summary>
    private static byte[] WithInvalidByte(string text)
    {
        var i = text.IndexOf("<bad>", StringComparison.Ordinal);
        if (i < 0)
        {
            return Encoding.UTF8.GetBytes(text);
        }
        // The 5 is the length of the marker "<bad>".
        return [.. Encoding.UTF8.GetBytes(text[..i]), 0xC3, 0x28, .. Encoding.UTF8.GetBytes(text[(i + 5)..])];
    }

    /// <summary>A PNG signature, a header chunk of <paramref name="headerLength"/> bytes declaring the size, and IEND.</summary>
    private static byte[] Png(int headerLength, int width, int height)
    {
        // The header is filled as far as it reaches: width and height need 8 bytes, bit depth and
        // colour type need 10. A length of 12 therefore declares a full size and is wrong in its
        // length alone, while a length of 0 stays empty.
        var header = new byte[Math.Max(headerLength, 0)];
        if (headerLength >= 8)
        {
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        }
        if (headerLength >= 10)
        {
            header[8] = 8;
            header[9] = 6;
        }
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(ms, "IHDR", header);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes one chunk in PNG order: big-endian body length, four-letter type, body, CRC. The
    /// length counts the body alone, so IEND is written with length 0 and takes 12 bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(body);
        // The CRC is left at zero and not computed, so the rows rely on the structural fault being
        // the one that is reported.
        s.Write([0, 0, 0, 0]);
    }
}
