namespace Tolvan.Services;

/// <summary>An error reported by the ad network.</summary>
/// <param name="Code">The network's error code.</param>
/// <param name="Description">What went wrong, for people.</param>
public sealed record AdError(int Code, string Description)
{
    /// <summary>Asked to show with nothing loaded.</summary>
    public const int NoAdsToShow = 509;
    /// <summary>No advertisement was available to fill the request.</summary>
    public const int NoFill = 508;
    /// <summary>Another advertisement is showing.</summary>
    public const int AlreadyShowing = 510;
    /// <summary>The ad unit was not initialised.</summary>
    public const int NotInitialized = 501;
    /// <summary>The advertisement failed to play.</summary>
    public const int ShowFailed = 520;
    /// <summary>The advertisement is still loading.</summary>
    public const int LoadInProgress = 526;
}
