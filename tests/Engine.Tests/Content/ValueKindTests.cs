/*
 * Registers a converter for a percentage type and checks that the content loader applies it to a
 * bare field and inside an array, a list and a nullable. The static constructor registers it once,
 * before the first test runs. Each test goes through Load, which writes a scene with one Gauge,
 * builds it, and returns either the component or the problems of the failed load.
 */
using System.Text.Json;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Tests.Content;

/// <summary>A kind of value added by a subsystem is read as the engine's own kinds are: alone, inside arrays, lists and
/// nullables, and refused at the field it was read for.</summary>
public sealed class ValueKindTests
{
    /// <summary>A percentage written in content as "40%".</summary>
    public readonly record struct Percent(float Value);

    /// <summary>Fields of the registered kind.</summary>
    public sealed class Gauge : Behaviour
    {
        public Percent level;
        public Percent[] steps = [];
        public List<Percent> marks = [];
        public Percent? limit;
    }

    /// <summary>
    /// "40%" matches with digits "40" and becomes 0.4. The kind is tested first because GetString
    /// throws on a number. The message quotes the raw JSON, so a string keeps its own quotes in it,
    /// as '"forty"' does.
    /// </summary>
    static ValueKindTests() => ContentDatabase.RegisterValueConverter((e, _) =>
        e.ValueKind == JsonValueKind.String && e.GetString()! is [.. var digits, '%'] && float.TryParse(digits, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? new Percent(v / 100f)
            : throw new FormatException($"'{e.GetRawText()}' is not a percentage"));

    /// <summary>
    /// Exactly one half of the result carries news: a loaded Gauge comes with an empty problem
    /// list, a refused scene with a null Gauge.
    /// </summary>
    private static (Gauge? Gauge, IReadOnlyList<ContentProblem> Problems) Load(string fields)
    {
        using var content = new TempContent(("scenes/Gauge.json", $$"""{ "objects": [ { "name": "Dial", "components": [ { "type": "Gauge", "fields": {{fields}} } ] } ] }"""));
        using var world = new TestWorld(content.Root);
        try
        {
            var roots = world.Runtime.Content.BuildScene("scenes/Gauge.json", new Scene(world.Runtime, "scenes/Gauge.json", -1));
            return (roots[0].GetComponent<Gauge>(), []);
        }
        catch (ContentException ex)
        {
            return (null, ex.Problems);
        }
    }

    [Fact]
    public void A_registered_kind_is_read_alone_and_inside_arrays_lists_and_nullables()
    {
        var (gauge, problems) = Load("""{ "level": "40%", "steps": [ "10%", "90%" ], "marks": [ "50%" ], "limit": "75%" }""");
        Assert.Empty(problems);
        Assert.Equal(new Percent(0.4f), gauge!.level);
        Assert.Equal([new Percent(0.1f), new Percent(0.9f)], gauge.steps);
        Assert.Equal([new Percent(0.5f)], gauge.marks);
        Assert.Equal(new Percent(0.75f), gauge.limit);
    }

    [Theory]
    [InlineData("""{ "level": "forty" }""", "Gauge.level", "'\"forty\"' is not a percentage")]
    [InlineData("""{ "steps": [ "10%", 3, "x" ] }""", "Gauge.steps", "'3' is not a percentage")]
    public void A_bad_value_of_a_registered_kind_is_one_problem_at_its_field(string fields, string field, string message)
    {
        // In the second case both 3 and "x" are bad, but only 3 is reported: a field gives one
        // problem, for its first bad element.
        var problem = Assert.Single(Load(fields).Problems);
        Assert.Equal(("scenes/Gauge.json", "Dial", field, message), (problem.File, problem.ObjectPath, problem.Field, problem.Message));
    }
}
