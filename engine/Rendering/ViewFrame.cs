using System.Numerics;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// Where a camera's own view sits on the screen, as fractions of the screen size (origin lower-left, y up). Points of
/// the view (fractions of the frame) and screen pixels convert through <see cref="ToScreen"/> and
/// <see cref="ToView"/>; the empty frame stands for the whole screen, so the conversion is then the plain scaling by
/// the screen size.
/// </summary>
public readonly record struct ViewFrame(float X, float Y, float Width, float Height)
{
    /// <summary>The whole screen.</summary>
    public static ViewFrame Full => new(0f, 0f, 1f, 1f);

    /// <summary>True when the frame is the whole screen (or empty, which means the same).</summary>
    public bool IsFull => !(Width > 0f) || !(Height > 0f) || (X == 0f && Y == 0f && Width == 1f && Height == 1f);

    /// <summary>A point of the view (fractions of the frame, y up) in screen pixels (origin lower-left).</summary>
    public Vector2 ToScreen(Vector2 viewPoint, float screenWidth, float screenHeight)
    {
        ViewFrame f = IsFull ? Full : this;
        return new Vector2((f.X + (viewPoint.X * f.Width)) * screenWidth, (f.Y + (viewPoint.Y * f.Height)) * screenHeight);
    }

    /// <summary>A screen pixel (origin lower-left) as a point of the view (fractions of the frame).</summary>
    public Vector2 ToView(Vector2 screenPixel, float screenWidth, float screenHeight)
    {
        ViewFrame f = IsFull ? Full : this;
        return new Vector2(((screenPixel.X / MathF.Max(screenWidth, 1f)) - f.X) / f.Width, ((screenPixel.Y / MathF.Max(screenHeight, 1f)) - f.Y) / f.Height);
    }
}
