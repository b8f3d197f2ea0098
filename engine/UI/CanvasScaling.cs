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
