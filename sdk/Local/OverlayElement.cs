using TapeToss.Engine.Core;
using RectangleF = System.Drawing.RectangleF;

namespace Tolvan.Local;

/// <summary>One thing the ad overlay draws: a rectangle in screen pixels (origin lower-left, y up), a colour and maybe text.</summary>
public readonly record struct OverlayElement(OverlayElementKind Kind, RectangleF Rect, Color Color, string? Text = null, float TextSize = 0f);
