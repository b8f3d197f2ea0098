using RectangleF = System.Drawing.RectangleF;
using TapeToss.Engine.Core;

namespace Tolvan.Local;

/// <summary>What an overlay element is.</summary>
public enum OverlayElementKind
{
    /// <summary>A filled rectangle.</summary>
    Panel,
    /// <summary>A filled circle inscribed in the rectangle.</summary>
    Disc,
    /// <summary>Text centred in the rectangle.</summary>
    Text,
}

/// <summary>One thing the ad overlay draws: a rectangle in screen pixels (origin lower-left, y up), a colour and maybe text.</summary>
public readonly record struct OverlayElement(OverlayElementKind Kind, RectangleF Rect, Color Color, string? Text = null, float TextSize = 0f);
