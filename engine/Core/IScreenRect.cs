namespace TapeToss.Engine.Core;

/// <summary>Where a UI object sits on the screen; UI rectangles implement it (scripted clicks aim at its centre).</summary>
public interface IScreenRect
{
    /// <summary>The rectangle in window pixels, origin at the lower-left, y up.</summary>
    System.Drawing.RectangleF ScreenRect { get; }
}
