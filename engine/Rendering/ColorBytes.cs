using TapeToss.Engine.Core;

namespace TapeToss.Engine.Rendering;

/// <summary>Conversions of colours for drawing devices.</summary>
public static class ColorBytes
{
    /// <summary>A channel clamped to 0..1 and scaled to a byte (channels beyond 1 show as 1).</summary>
    public static byte ToByte(float c) => (byte)(Math.Clamp(c, 0f, 1f) * 255f + 0.5f);

    /// <summary>A colour from 0..255 byte channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
