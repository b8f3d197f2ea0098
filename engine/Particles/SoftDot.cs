using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Particles;

/// <summary>The texture of particles without one: a white dot whose alpha falls off smoothly to the rim.</summary>
internal static class SoftDot
{
    public static Texture Create(int size = 64)
    {
        var t = new Texture(size, size, "Soft dot") { Repeat = false };
        var c = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x - c) / c;
                var dy = (y - c) / c;
                var d = MathF.Min(1f, MathF.Sqrt((dx * dx) + (dy * dy)));
                // Smoothstep falloff: full in the middle, zero at the rim, no hard edge.
                var a = 1f - (d * d * (3f - (2f * d)));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }

        return t;
    }
}
