namespace Tolvan.Services;

/// <summary>A placement as the ad network reports it with rewarded-video events.</summary>
/// <param name="PlacementName">The placement name given when the video was shown.</param>
/// <param name="RewardName">The reward configured for it.</param>
/// <param name="RewardAmount">How much of the reward.</param>
public sealed record AdPlacement(string? PlacementName, string RewardName, int RewardAmount);
