using TapeToss.Engine.Core;
using System.Numerics;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.UI;

/// <summary>Everything the text generator needs besides the string itself.</summary>
public record struct TextSettings
{
    /// <summary>The font (the default font when null).</summary>
    public Font? Font { get; set; }
    /// <summary>Em size in reference units.</summary>
    public float FontSize { get; set; }
    /// <summary>Colour written into every vertex.</summary>
    public Color Color { get; set; }
    /// <summary>Horizontal alignment of each line.</summary>
    public HorizontalAlignment Horizontal { get; set; }
    /// <summary>Vertical alignment of the block of lines.</summary>
    public VerticalAlignment Vertical { get; set; }
    /// <summary>Break lines at spaces (or inside a word too long for a line) to fit the width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; }
    /// <summary>Shrink the font size (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
    /// <summary>Smallest size best fit may pick.</summary>
    public float MinFontSize { get; set; }
    /// <summary>The rectangle's size in reference units.</summary>
    public Vector2 RectSize { get; set; }
    /// <summary>The rectangle's pivot: the local origin of the generated positions.</summary>
    public Vector2 Pivot { get; set; }

    /// <summary>Centred 36-unit white text in a 200 × 50 rectangle with a centred pivot.</summary>
    public static TextSettings Default => new()
    {
        FontSize = 36f, Color = Color.White, Horizontal = HorizontalAlignment.Center, Vertical = VerticalAlignment.Middle,
        Wrap = true, LineSpacing = 1f, MinFontSize = 10f, RectSize = new Vector2(200f, 50f), Pivot = new Vector2(0.5f, 0.5f),
    };
}
