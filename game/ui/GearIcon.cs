using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Game.UI;

/// <summary>Gives the image beside it a white gear shape (drawn once, anti-aliased), tinted by the image's colour.</summary>
public sealed class GearIcon : Behaviour
{
    private const int Size = 128;
    private static Texture? gear;

    /// <summary>The gear texture: eight rounded teeth around a ring with a hole.</summary>
    public static Texture Texture => gear ??= Draw();

    protected override void OnCreate()
    {
        if (GetComponent<Image>() is { } image)
        {
            image.texture = Texture;
        }
    }

    private static Texture Draw()
    {
        var t = new Texture(Size, Size, "Gear") { Repeat = false };
        const float teeth = 8f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Radii as fractions of the texture; one pixel of soft edge on every border.
                float dx = ((x + 0.5f) / Size) - 0.5f, dy = ((y + 0.5f) / Size) - 0.5f;
                float r = MathF.Sqrt((dx * dx) + (dy * dy));
                float a = MathF.Atan2(dy, dx);
                float tooth = Math.Clamp((MathF.Cos(a * teeth) * 2.2f) + 0.4f, 0f, 1f);
                float outer = 0.36f + (0.11f * tooth);
                float alpha = Math.Clamp((outer - r) * Size, 0f, 1f) * Math.Clamp((r - 0.15f) * Size, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }
        return t;
    }
}
