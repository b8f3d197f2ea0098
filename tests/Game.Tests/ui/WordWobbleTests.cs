/*
 * Checks how WordWobble splits a text into words, shifts the letters of a word together over time
 * and colours them from a gradient. Make builds a title in the test's GameWorld, Step advances it,
 * and the resulting mesh is compared with the one Fresh rebuilds. Moved vertices have to be copied
 * before Fresh runs, because the rebuild replaces the mesh being measured.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Curves;
using TapeToss.Engine.Timing;
using TapeToss.Engine.UI;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tests.UI;

public sealed class WordWobbleTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// SplitWords fills two parallel lists, start index and length, with one entry more than the
    /// text has spaces. So an empty text still gives one word of length 0, and "a " ends with an
    /// empty word at 2, one past its last character.
    /// </summary>
    [Theory]
    [InlineData("abc def", new[] { 0, 4 }, new[] { 3, 3 })]
    [InlineData("a  b", new[] { 0, 2, 3 }, new[] { 1, 0, 1 })]     // two spaces in a row: an empty word
    [InlineData("abcdef", new[] { 0 }, new[] { 6 })]                // no spaces: one word
    [InlineData("", new[] { 0 }, new[] { 0 })]
    [InlineData(" a", new[] { 0, 1 }, new[] { 0, 1 })]
    [InlineData("a ", new[] { 0, 2 }, new[] { 1, 0 })]
    [InlineData("ab\ncd\tef gh", new[] { 0, 9 }, new[] { 8, 2 })]   // line breaks and tabs do not split
    public void Words_split_at_spaces_only(string text, int[] indexes, int[] lengths)
    {
        var i = new List<int>();
        var l = new List<int>();
        WordWobble.SplitWords(text, i, l);
        Assert.Equal(indexes, i);
        Assert.Equal(lengths, l);
    }

    private (WordWobble Wobble, Text Text) Make(string value, float strength, Gradient? rainbow = null)
    {
        var o = new SceneObject("Title");
        // The object stays inactive until text, strength and gradient are set, so its components
        // first become active with their final values.
        o.SetActive(false);
        o.AddComponent<UIRect>().sizeDelta = new Vector2(2000, 400);
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.wrap = false;
        var wobble = o.AddComponent<WordWobble>();
        wobble.wobbleStrength = strength;
        wobble.rainbow = rainbow;
        o.SetActive(true);
        return (wobble, text);
    }

    /// <summary>
    /// ForceMeshUpdate lays the text out again without the wobble, which gives the rest positions
    /// to subtract.
    /// </summary>
    private static Vector3[] Fresh(Text text)
    {
        text.ForceMeshUpdate();
        return text.Mesh.Vertices.ToArray();
    }

    [Fact]
    public void Each_word_moves_on_the_orbit_one_second_behind_the_word_before_it()
    {
        var (wobble, text) = Make("one two", 5f);
        world.Step(3);
        var moved = text.Mesh.Vertices.ToArray();
        var fresh = Fresh(text);
        var first = text.CharacterFirstVertex;
        var t = Time.GameTime;
        for (var word = 0; word < 2; word++)
        {
            // Word n is sampled at t + n seconds: word 0 uses Wobble(t), and word 1, which starts
            // at character 4, uses Wobble(t + 1).
            var expected = wobble.Wobble(t + word) * 5f;
            var v = first[wobble.wordIndexes[word]];
            for (var k = v; k < v + 12; k++)   // three letters, four vertices each
            {
                Assert.Equal(expected.X, moved[k].X - fresh[k].X, 3);
                Assert.Equal(expected.Y, moved[k].Y - fresh[k].Y, 3);
            }
        }
    }

    [Fact]
    public void With_no_strength_letters_stay_but_are_still_coloured()
    {
        var red = new Color(1, 0, 0);
        var (_, text) = Make("a b", 0f, Gradient.Between(red, red));
        world.Step(2);
        var moved = text.Mesh.Vertices.ToArray();
        Assert.All(text.Mesh.Colors.ToArray(), c => Assert.Equal(red, c));
        Assert.Equal(Fresh(text), moved);
    }

    [Fact]
    public void The_rainbow_scrolls_with_game_time_and_horizontal_position()
    {
        var gradient = new Gradient([new GradientColorKey(0f, new Color(0, 0, 0)), new GradientColorKey(1f, new Color(1, 1, 1))], []);
        var (_, text) = Make("ab", 0f, gradient);
        world.Step(2);
        var t = Time.GameTime;
        var positions = text.Mesh.Vertices;
        var colors = text.Mesh.Colors;
        for (var k = 0; k < positions.Length; k++)
        {
            // Black to white makes red equal to the gradient position, the fractional part of u: t
            // = 0.5 and x = 800 give u = 1.3 and red 0.3.
            var u = t + (positions[k].X * 0.001f);
            Assert.Equal(u - MathF.Floor(u), colors[k].R, 3);
        }
    }

    [Fact]
    public void A_line_break_inside_a_word_is_skipped_so_the_next_letter_moves_once_and_nothing_runs_past_the_end()
    {
        var (wobble, text) = Make("ab\ncd ef\n", 4f);
        world.Step(2);
        var moved = text.Mesh.Vertices.ToArray();
        var fresh = Fresh(text);
        var first = text.CharacterFirstVertex;
        var expected = wobble.Wobble(Time.GameTime) * 4f;
        // A break does not end a word, so 'c' belongs to word 0 and must carry that word's offset
        // exactly once.
        var c = first[3];   // 'c', right after the line break
        Assert.Equal(expected.X, moved[c].X - fresh[c].X, 3);
        Assert.Equal(expected.Y, moved[c].Y - fresh[c].Y, 3);
        // The entry equals the vertex count, so moving a letter through it would write past the
        // end of the mesh.
        Assert.Equal(text.Mesh.VertexCount, first[^1]);   // the trailing break owns no vertices
        Assert.DoesNotContain(world.LogCapture.Lines, l => l.Level == Engine.Logging.LogLevel.Error);
    }
}
