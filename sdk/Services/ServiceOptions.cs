using System.Globalization;
using System.Text.Json;
using TapeToss.Engine.Hosting;

namespace Tolvan.Services;

/// <summary>
/// What one run asks of the outside services, read from the <c>"services"</c> section of its scenario (which the engine
/// hands on unread) and from the host's command line:
/// <c>"services": { "adId": "…", "closeAdsAfter": { "levelEnd": 3, "interstitial": 1 } }</c>.
/// </summary>
public sealed record ServiceOptions
{
    /// <summary>Options that ask for nothing: the stored advertising identifier, and ads closed only by their length or the player.</summary>
    public static ServiceOptions None { get; } = new();

    /// <summary>The advertising identifier to use instead of the stored one (<c>"adId"</c>, or the command line's <c>--ad-id</c>).</summary>
    public string? AdvertisingId { get; init; }

    /// <summary>
    /// Full-screen ads the local ad network closes early (<c>"closeAdsAfter"</c>): by placement or format
    /// ("interstitial", "rewarded"), the second after which it closes them.
    /// </summary>
    public IReadOnlyDictionary<string, float> CloseAdsAfter { get; init; } = new Dictionary<string, float>();

    /// <summary>The longest time an entry may name, in seconds (a day, as for the rest of a scenario).</summary>
    private const float MaxSeconds = 86400f;

    /// <summary>
    /// Reads a scenario's services section (null reads as <see cref="None"/>); throws <see cref="FormatException"/>
    /// naming the entry, as <c>"services.closeAdsAfter.rewarded"</c>, and what it expects.
    /// </summary>
    public static ServiceOptions Read(JsonElement? section)
    {
        if (section is not { } e)
        {
            return None;
        }
        var key = Scenario.ServicesKey;
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Expected(key, "an object", e);
        }
        string? adId = null;
        var close = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "adId":
                    adId = p.Value.ValueKind == JsonValueKind.String
                        ? p.Value.GetString()!
                        : throw Expected($"{key}.adId", "a string (an advertising identifier)", p.Value);
                    break;
                case "closeAdsAfter":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw Expected($"{key}.closeAdsAfter", "an object of placements or formats and seconds", p.Value);
                    }
                    foreach (var ad in p.Value.EnumerateObject())
                    {
                        close[ad.Name] = Seconds(ad.Value, $"{key}.closeAdsAfter.{ad.Name}");
                    }
                    break;
                default:
                    throw new FormatException($"entry \"{key}.{p.Name}\" is not known ({key} takes \"adId\" and \"closeAdsAfter\")");
            }
        }
        return new ServiceOptions { AdvertisingId = adId, CloseAdsAfter = close };
    }

    /// <summary>
    /// Reads the services section of <paramref name="scenario"/> (none without one); a problem's message starts with the
    /// scenario's file, as the engine's scenario errors do.
    /// </summary>
    public static ServiceOptions FromScenario(Scenario? scenario)
    {
        try
        {
            return Read(scenario?.Services);
        }
        catch (FormatException ex) when (scenario?.FilePath is { } file)
        {
            throw new FormatException($"{file}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// For a host before it starts: reads the scenario's section, with <paramref name="advertisingId"/> (the command line's)
    /// winning over the scenario's; false, with the problem written to <paramref name="errors"/>, when it cannot be used.
    /// </summary>
    public static bool TryReadForHost(Scenario? scenario, string? advertisingId, TextWriter errors, out ServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(errors);
        try
        {
            options = FromScenario(scenario);
        }
        catch (FormatException ex)
        {
            errors.WriteLine($"error: {ex.Message}");
            options = None;
            return false;
        }
        if (advertisingId != null)
        {
            options = options with { AdvertisingId = advertisingId };
        }
        return true;
    }

    private static float Seconds(JsonElement e, string entry)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || !double.IsFinite(v) || v < 0 || v > MaxSeconds)
        {
            throw Expected(entry, $"a number from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)} (seconds)", e);
        }
        return (float)v;
    }

    private static FormatException Expected(string entry, string expected, JsonElement found) =>
        Scenario.EntryError(entry, expected, found);
}
