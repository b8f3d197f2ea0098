namespace Tolvan.Services;

/// <summary>Where the ad network places its banner. The names are the placement labels of banner events.</summary>
public enum BannerPosition
{
    /// <summary>Along the top edge of the screen.</summary>
    TOP = 1,
    /// <summary>Along the bottom edge of the screen.</summary>
    BOTTOM = 2,
}
