using System.Globalization;

namespace Tolvan.Services;

/// <summary>One advertisement asked for through the facade at a moment of real time, to look at the overlay.</summary>
internal readonly record struct AdPreview(bool Pending, bool Rewarded, double At, string? PlacementName = AdPreview.DefaultPlacement)
{
    /// <summary>The placement name previews use unless they name one.</summary>
    public const string DefaultPlacement = "preview";

    /// <summary>
    /// Reads "interstitial:3" or "rewarded:2.5", optionally followed by a placement name ("interstitial:3:replaceRewarded";
    /// "interstitial:3:" asks with the empty placement the game uses between levels); nothing (and one warning when
    /// malformed) otherwise.
    /// </summary>
    public static AdPreview Parse(string? text, Action<string> warning)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return default;
        }
        var parts = text.Split(':', 3, StringSplitOptions.TrimEntries);
        var rewarded = parts[0].Equals("rewarded", StringComparison.OrdinalIgnoreCase);
        var known = rewarded || parts[0].Equals("interstitial", StringComparison.OrdinalIgnoreCase);
        var at = 0d;
        if (!known || (parts.Length >= 2 && (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out at) || at < 0)))
        {
            warning($"{OutsideServices.PreviewVariable}: expected \"interstitial:SECONDS\" or \"rewarded:SECONDS\"; no preview.");
            return default;
        }
        return new AdPreview(true, rewarded, at, parts.Length == 3 ? parts[2] : DefaultPlacement);
    }

    /// <summary>Asks for the advertisement the way the game does.</summary>
    public void Request()
    {
        if (Rewarded)
        {
            TolvanSDK.Monetization.ShowRewardedVideo(PlacementName, PlacementName);
        }
        else
        {
            TolvanSDK.Monetization.ShowInterstitial(PlacementName, true);
        }
    }
}
