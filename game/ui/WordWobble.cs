using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Curves;
using TapeToss.Engine.Timing;
using TapeToss.Engine.UI;

namespace TapeToss.Game.UI;

/// <summary>Moves every word of the text widget on this object on its own small orbit and paints the letters with a
/// gradient that scrolls across the text once per second of game time.</summary>
/// <remarks>
/// Words are split once, before the first frame, at spaces only. Each word runs the same orbit one second behind the
/// word before it. Characters that own no vertices (a line break inside a word) are skipped. The text is expected to
/// hold no markup.
/// </remarks>
public sealed class WordWobble : Behaviour
{
    /// <summary>Colours laid over the text.</summary>
    public Gradient? rainbow;

    /// <summary>Angular speed of the horizontal swing, radians per second.</summary>
    public float horizontalSpeed = 3.3f;

    /// <summary>Angular speed of the vertical swing, radians per second.</summary>
    public float verticalSpeed = 2.5f;

    /// <summary>Amplitude of the swing, in units of the text mesh.</summary>
    public float wobbleStrength = 1f;

    /// <summary>The text widget on this object, found before the first frame.</summary>
    [NotInContent]
    public Text? textMesh;

    /// <summary>The widget's mesh of the current frame.</summary>
    [NotInContent]
    public Engine.Rendering.Mesh? mesh;

    /// <summary>Position in the text of each word's first character.</summary>
    [NotInContent]
    public List<int> wordIndexes = [];

    /// <summary>Characters of each word, parallel to <see cref="wordIndexes"/>.</summary>
    [NotInContent]
    public List<int> wordLengths = [];

    /// <summary>The orbit at <paramref name="time"/>: (sin(horizontal speed × time), cos(vertical speed × time)).</summary>
    public Vector2 Wobble(float time) => new(MathF.Sin(horizontalSpeed * time), MathF.Cos(verticalSpeed * time));

    /// <summary>Splits <paramref name="text"/> into words at spaces (code 32): first-character positions and lengths.</summary>
    public static void SplitWords(string text, List<int> indexes, List<int> lengths)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(indexes);
        ArgumentNullException.ThrowIfNull(lengths);
        indexes.Clear();
        lengths.Clear();
        indexes.Add(0);
        for (var k = 0; k < text.Length; k++)
        {
            if (text[k] == ' ')
            {
                lengths.Add(k - indexes[^1]);
                indexes.Add(k + 1);
            }
        }

        lengths.Add(text.Length - indexes[^1]);
    }

    protected override void OnStart()
    {
        textMesh = GetComponent<Text>();
        SplitWords(textMesh?.Value ?? "", wordIndexes, wordLengths);
    }

    protected override void OnUpdate()
    {
        if (textMesh is not { Exists: true })
        {
            return;
        }

        textMesh.ForceMeshUpdate();
        mesh = textMesh.Mesh;
        var vertexCount = mesh.VertexCount;
        if (vertexCount == 0)
        {
            return;
        }

        var positions = mesh.EditVertices();
        var colors = mesh.EditColors();
        var first = textMesh.CharacterFirstVertex;
        var clock = Time.GameTime;
        for (var i = 0; i < wordIndexes.Count; i++)
        {
            var t = clock + i;
            var orbit = Wobble(t) * wobbleStrength;
            var offset = new Vector3(orbit.X, orbit.Y, 0f);
            for (var j = 0; j < wordLengths[i]; j++)
            {
                var c = wordIndexes[i] + j;
                if ((uint)c >= (uint)first.Length)
                {
                    break;
                }

                // A character without a glyph records the next visible character's first vertex: moving it would move
                // that character twice, or run past the vertices at the end of the text.
                var v = first[c];
                var next = c + 1 < first.Length ? first[c + 1] : vertexCount;
                if (next - v < 4 || v + 4 > vertexCount)
                {
                    continue;
                }

                for (var k = v; k < v + 4; k++)
                {
                    if (rainbow is not null)
                    {
                        var u = clock + (positions[k].X * 0.001f);
                        colors[k] = rainbow.Evaluate(u - MathF.Floor(u));
                    }

                    positions[k] += offset;
                }
            }
        }

        textMesh.UpdateMesh(mesh);
    }
}
