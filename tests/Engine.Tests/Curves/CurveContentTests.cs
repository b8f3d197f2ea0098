/*
 * Checks how curves and gradients are read from asset files, in their long object form and their
 * short array form, and how faulty ones are reported. Load wraps the given fields in a CurveLook
 * asset, writes it to the temporary folder and loads it through the runtime. The folder is made
 * before the world that reads it and removed after it.
 */
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Curves;
using TapeToss.Engine.Tests.Animation;

namespace TapeToss.Engine.Tests.Curves;

public sealed class CurveLook : DataAsset
{
    public Curve? sway;
    public Gradient? rainbow;
}

public sealed class CurveContentTests : IDisposable
{
    private readonly TempContent content = new();
    private readonly TestWorld world;

    public CurveContentTests() => world = new TestWorld(content.Root);

    public void Dispose()
    {
        world.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Gives each load in a test a file name of its own. The count starts again with each test
    /// case, as xUnit makes a new instance for it, so a case with one load can rely on
    /// "look1.json".
    /// </summary>
    private int loads;

    private CurveLook Load(string fields)
    {
        var path = $"look{++loads}.json";
        content.Write(path, $$"""{ "type": "CurveLook", "fields": {{fields}} }""");
        return world.Runtime.Content.LoadAsset<CurveLook>(path);
    }

    [Fact]
    public void Curves_and_gradients_load_in_their_long_and_short_forms()
    {
        var look = Load("""
            { "sway": { "keys": [ [0, 0], { "time": 1, "value": 2, "in": 0, "out": 0 } ], "tangents": "linear", "preWrap": "Loop", "postWrap": "PingPong" },
              "rainbow": { "colors": [ [0, "#FF0000"], { "time": 1, "color": [0, 0, 1, 1] } ], "alphas": [ [0, 1], [1, 0.5] ], "mode": "Blend" } }
            """);
        Assert.Equal(2, look.sway!.KeyCount);
        Assert.Equal(WrapMode.Loop, look.sway.PreWrapMode);
        Assert.Equal(WrapMode.PingPong, look.sway.PostWrapMode);
        Assert.Equal(2f, look.sway.Keys[0].OutTangent);   // linear: the slope of the span
        Assert.Equal(0f, look.sway.Keys[1].InTangent);    // given
        // Halfway from red to blue is (0.5, 0, 0.5), and halfway from alpha 1 to 0.5 is 0.75.
        var mid = look.rainbow!.Evaluate(0.5f);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.75f), mid);

        // The curve's pairs are time and value, so time 1 lies halfway between 0 and 1. Colours
        // without times are spread evenly: green falls at 0.5 and blue at 1, with its alpha of hex
        // 80, or 128 of 255.
        var shortForm = Load("""{ "sway": [[0, 0], [2, 1]], "rainbow": ["#FF0000", "#00FF00", "#0000FF80"] }""");
        Assert.Equal(0.5f, shortForm.sway!.Evaluate(1f), 4);
        Assert.Equal(new Color(0, 1, 0), shortForm.rainbow!.Evaluate(0.5f));
        Assert.Equal(128f / 255f, shortForm.rainbow.Evaluate(1f).A, 4);
    }

    /// <summary>
    /// The second text must appear in the message. It can be the name that was expected, as "keys"
    /// for "kees", or the faulty one, as "colours". Keys out of time order are refused in content,
    /// although the Curve constructor sorts the keys it is given.
    /// </summary>
    [Theory]
    [InlineData("""{ "sway": { "kees": [] } }""", "keys")]
    [InlineData("""{ "sway": [[1, 0], [0, 1]] }""", "time order")]
    [InlineData("""{ "sway": [[0]] }""", "curve key 0")]
    [InlineData("""{ "sway": { "keys": [[0, 0]], "wrap": "Bounce" } }""", "wrap mode")]
    [InlineData("""{ "rainbow": { "colors": [[0, "red"]] } }""", "not a colour")]
    [InlineData("""{ "rainbow": { "colours": [] } }""", "colours")]
    public void Bad_curves_and_gradients_name_the_file_the_field_and_the_fault(string fields, string expected)
    {
        var ex = Assert.Throws<ContentException>(() => Load(fields));
        Assert.Contains("look1.json", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        // Each case sets only one of the two fields, so the JSON itself tells which name the
        // message has to contain.
        Assert.Contains(fields.Contains("sway", StringComparison.Ordinal) ? "sway" : "rainbow", ex.Message, StringComparison.Ordinal);
    }
}
