namespace Tolvan.Services;

/// <summary>A banner size of the ad network, in density-independent points.</summary>
[Serializable]
public sealed class BannerSize
{
    /// <summary>The network's name of the size, e.g. "BANNER".</summary>
    public string description = "BANNER";
    /// <summary>Width in points.</summary>
    public int width = 320;
    /// <summary>Height in points.</summary>
    public int height = 50;

    /// <summary>The standard banner, 320 by 50, named "BANNER".</summary>
    public static BannerSize Banner => new() { description = "BANNER", width = 320, height = 50 };

    /// <summary>The large banner, 320 by 90.</summary>
    public static BannerSize Large => new() { description = "LARGE", width = 320, height = 90 };

    /// <summary>The medium rectangle, 300 by 250.</summary>
    public static BannerSize Rectangle => new() { description = "RECTANGLE", width = 300, height = 250 };

    /// <inheritdoc/>
    public override string ToString() => description;
}
