/*
 * Writes a one-scene content folder whose Text component has a single size field under test, then
 * checks that ContentValidator reports nothing or exactly one problem that names its place.
 */
using TapeToss.Engine.Content;

namespace TapeToss.Engine.Tests.UI;

public class TextValidationTests
{
    /// <summary>
    /// The cases pin both ends of the range: 2048 passes and 2049 fails, 0.5 passes and 0 fails.
    /// </summary>
    [Theory]
    [InlineData("fontSize", "3e38", false)]
    [InlineData("fontSize", "1e6", false)]
    [InlineData("fontSize", "2049", false)]
    [InlineData("fontSize", "0", false)]
    [InlineData("fontSize", "-12", false)]
    [InlineData("minFontSize", "1e30", false)]
    [InlineData("fontSize", "2048", true)]
    [InlineData("fontSize", "0.5", true)]
    [InlineData("minFontSize", "10", true)]
    public void Validation_refuses_a_font_size_outside_what_text_can_use_naming_file_object_and_field(string field, string value, bool passes)
    {
        // With two dollar signs only double braces are filled in, so single ones stay JSON. The
        // value goes in unquoted and is read as a number.
        using var content = new TempContent(("scenes/Title.json", $$"""
            { "objects": [ { "name": "Canvas", "children": [ { "name": "Heading", "components": [
                { "type": "Text", "fields": { "text": "Tape Toss", "bestFit": true, "{{field}}": {{value}} } } ] } ] } ] }
            """));
        content.Write("build.json", """{ "scenes": ["scenes/Title.json"] }""");
        using var world = new TestWorld(content.Root);

        List<ContentProblem> problems = ContentValidator.ValidateAll(world.Runtime);

        if (passes)
        {
            Assert.Empty(problems);
            return;
        }
        ContentProblem p = Assert.Single(problems);
        Assert.Equal(("scenes/Title.json", "Canvas/Heading", $"Text.{field}"), (p.File, p.ObjectPath, p.Field));
        Assert.Contains("above 0 and at most 2048", p.Message, StringComparison.Ordinal);
    }
}
