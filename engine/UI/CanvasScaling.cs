namespace TapeToss.Engine.UI;

/// <summary>
/// How a canvas maps reference units to screen pixels: the width ratio and the height ratio blended in log
/// space by the match factor (0 follows the width, 1 the height), so that a half-way match keeps the
/// geometric mean.
/// </summary>
public static class CanvasScaling
{
    /// <summary>The reference resolution screens are designed for (portrait phone).</summary>
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;

    /// <summary>Pixels per reference unit of the phone layout: the portrait 540 × 960 window the screens are laid out at.</summary>
    public const float PhoneScale = 0.5f;

    /// <summary>
    /// Pixels per reference unit when the screen's shorter side, measured against the reference (the width of a portrait
    /// screen narrower than the reference, the height of a wider one), decides: the whole reference layout fits the
    /// screen, and the scale never goes above <paramref name="maxScale"/> (0 or less: no cap), so a big window keeps
    /// the layout's size instead of blowing it up.
    /// </summary>
    public static float FitScaleFactor(float screenWidth, float screenHeight, float referenceWidth, float referenceHeight, float maxScale)
    {
        if (screenWidth <= 0f || screenHeight <= 0f || referenceWidth <= 0f || referenceHeight <= 0f)
        {
            return 1f;
        }
        float s = MathF.Min(screenWidth / referenceWidth, screenHeight / referenceHeight);
        return maxScale > 0f ? MathF.Min(s, maxScale) : s;
    }

    /// <summary>Pixels per reference unit.</summary>
    public static float ScaleFactor(float screenWidth, float screenHeight, float referenceWidth, float referenceHeight, float matchWidthOrHeight)
    {
        if (screenWidth <= 0f || screenHeight <= 0f || referenceWidth <= 0f || referenceHeight <= 0f)
        {
            return 1f;
        }
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float lw = MathF.Log2(screenWidth / referenceWidth);
        float lh = MathF.Log2(screenHeight / referenceHeight);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}
