namespace TapeToss.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The texture stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: the texture's borders keep their size, the middle stretches.</summary>
    Sliced,
    /// <summary>A rounded rectangle of <see cref="Image.cornerRadius"/> (no texture needed).</summary>
    Rounded,
}
