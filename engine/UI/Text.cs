using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.UI;

/// <summary>
/// A text widget. Its generated mesh is open to effects: four consecutive vertices per visible character
/// (see <see cref="TextGenerator"/>), with <see cref="CharacterFirstVertex"/> mapping each character in text order
/// to its first vertex. <see cref="ForceMeshUpdate"/> regenerates it now; edits made to <see cref="Mesh"/> after
/// that are drawn as they are, until the text or a setting changes.
/// </summary>
public sealed class Text : Behaviour
{
    /// <summary>The string shown.</summary>
    [Field]
    private string text = "";
    /// <summary>Font (content: a .ttf path); the game's default font when unset.</summary>
    public Font? font;
    /// <summary>Em size in reference units.</summary>
    public float fontSize = 36f;
    /// <summary>Colour of every character.</summary>
    public Color color = Color.White;
    /// <summary>Horizontal alignment of each line.</summary>
    public HorizontalAlignment horizontalAlignment = HorizontalAlignment.Center;
    /// <summary>Vertical alignment of the block of lines.</summary>
    public VerticalAlignment verticalAlignment = VerticalAlignment.Middle;
    /// <summary>Break lines to fit the width.</summary>
    public bool wrap = true;
    /// <summary>Shrink the size (not below <see cref="minFontSize"/>) until the text fits.</summary>
    public bool bestFit;
    /// <summary>Smallest size best fit may use.</summary>
    public float minFontSize = 10f;
    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>The largest <see cref="fontSize"/> and <see cref="minFontSize"/> validation lets through, in reference units
    /// (several reference screens high; the game's largest text is about a tenth of this).</summary>
    public const float MaxFontSize = 2048f;

    private readonly TextGenerator generator = new();
    private string? generatedText;
    private TextSettings generatedSettings;

    static Text() => UIContent.Register();

    /// <summary>The string shown; setting it regenerates the mesh before the next draw.</summary>
    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The generated mesh (the same instance every time).</summary>
    public Mesh Mesh => generator.Mesh;

    /// <summary>Per character of <see cref="Value"/>, the index of its first vertex in <see cref="Mesh"/>.</summary>
    public ReadOnlySpan<int> CharacterFirstVertex => generator.CharacterFirstVertex;

    /// <summary>The size used in the last generation (smaller under best fit).</summary>
    public float UsedFontSize => generator.UsedFontSize;

    /// <summary>Lines in the last generation.</summary>
    public int LineCount => generator.LineCount;

    /// <summary>Regenerates the mesh now from the text, the settings and the last laid-out rectangle.</summary>
    public void ForceMeshUpdate()
    {
        generatedSettings = Settings();
        generatedText = text;
        generator.Generate(text, generatedSettings);
    }

    /// <summary>
    /// Hands an edited mesh back for drawing. Edits to <see cref="Mesh"/> itself are picked up anyway; another
    /// mesh's data is copied in.
    /// </summary>
    public void UpdateMesh(Mesh edited)
    {
        ArgumentNullException.ThrowIfNull(edited);
        if (!ReferenceEquals(edited, generator.Mesh))
        {
            generator.Mesh.CopyFrom(edited);
        }
    }

    internal void Draw(IRenderDevice device, UIRect rect, in Matrix3x2 toScreen)
    {
        if (!ReferenceEquals(generatedText, text) || generatedSettings != Settings())
        {
            ForceMeshUpdate();
        }
        device.DrawTextMesh(generator.Mesh, toScreen, (font ?? Font.Default).Atlas);
    }

    /// <summary>Reports a <see cref="fontSize"/> or <see cref="minFontSize"/> that is not a number above 0 and at most
    /// <see cref="MaxFontSize"/>.</summary>
    protected internal override void Validate(IValidationReport report)
    {
        CheckSize(report, nameof(fontSize), fontSize);
        CheckSize(report, nameof(minFontSize), minFontSize);
    }

    private static void CheckSize(IValidationReport report, string field, float size)
    {
        if (!(size > 0f && size <= MaxFontSize))
        {
            report.Problem(field, FormattableString.Invariant($"{size} is outside the font sizes text can use: above 0 and at most {MaxFontSize}"));
        }
    }

    private TextSettings Settings()
    {
        UIRect? r = GetComponent<UIRect>();
        return new TextSettings
        {
            Font = font ?? Font.Default,
            FontSize = fontSize,
            Color = color,
            Horizontal = horizontalAlignment,
            Vertical = verticalAlignment,
            Wrap = wrap,
            LineSpacing = lineSpacing,
            BestFit = bestFit,
            MinFontSize = minFontSize,
            RectSize = r?.Size ?? new Vector2(200f, 50f),
            Pivot = r?.pivot ?? new Vector2(0.5f, 0.5f),
        };
    }
}
