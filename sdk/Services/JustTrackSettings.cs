namespace Tolvan.Services;

/// <summary>
/// Settings object of the second attribution service, loaded from the resource "JustTrackSettings". Its tokens are
/// deployment secrets: the committed asset holds placeholders, real values come from the deployment overrides.
/// </summary>
public sealed class JustTrackSettings
{
    /// <summary>Resource name of the asset.</summary>
    public const string ResourceName = "JustTrackSettings";

    /// <summary>API token on Android.</summary>
    public string? androidApiToken;
    /// <summary>API token on the other mobile platform.</summary>
    public string? iosApiToken;
    /// <summary>Ad-mediation section on Android; patched in memory at start-up.</summary>
    public JustTrackIronSourceSettings androidIronSourceSettings = new();
    /// <summary>Ad-mediation section on the other mobile platform.</summary>
    public JustTrackIronSourceSettings iosIronSourceSettings = new();
}
