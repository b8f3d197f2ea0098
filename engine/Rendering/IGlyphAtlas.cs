namespace TapeToss.Engine.Rendering;

/// <summary>
/// A square single-channel picture of glyphs that text meshes take their texture coordinates from: a font's
/// signed-distance atlas. The device uploads it and draws text meshes with it (see
/// <see cref="IRenderDevice.DrawTextMesh"/>).
/// </summary>
public interface IGlyphAtlas
{
    /// <summary>Edge of the picture in pixels.</summary>
    int Size { get; }

    /// <summary>Bumps whenever pixels change; the device uploads again when it differs from what it holds.</summary>
    int Version { get; }

    /// <summary>One byte per pixel, row 0 at the top, <see cref="Size"/> × <see cref="Size"/>.</summary>
    ReadOnlySpan<byte> Pixels { get; }

    /// <summary>Renders the glyphs placed since the last call (the device calls it before drawing); true when pixels changed.</summary>
    bool UpdatePixels();
}
