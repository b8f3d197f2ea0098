/*
 * Turns each analytics call into a "GA" line in the given CallLog, so a test can compare the
 * arguments and the order of calls. Null strings are written as a visible marker, which keeps them
 * apart from empty ones.
 */
using Tolvan.Services;
using static TapeToss.Sdk.Tests.Fakes.CallLog;

namespace TapeToss.Sdk.Tests.Fakes;

public sealed class RecordingAnalytics(CallLog log) : IAnalyticsService
{
    public void Initialize() => log.Add("GA initialize");

    public void AddProgressionEvent(AnalyticsProgressionStatus status, string? progression01) =>
        log.Add($"GA progression {status} {S(progression01)}");

    public void AddProgressionEvent(AnalyticsProgressionStatus status, string? progression01, string? progression02, string? progression03) =>
        log.Add($"GA progression {status} {S(progression01)}|{S(progression02)}|{S(progression03)}");

    public void AddDesignEvent(string? eventId) => log.Add($"GA design {S(eventId)}");

    /// <summary>
    /// The word float tells this overload from the one without a value. The value is widened to
    /// double before it is formatted, so 0.1f is logged as 0.10000000149011612.
    /// </summary>
    public void AddDesignEvent(string? eventId, float eventValue) => log.Add($"GA design {S(eventId)} float {N(eventValue)}");

    public void AddAdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string? adSdkName, string? adPlacement) =>
        log.Add($"GA ad {action} {adType} {S(adSdkName)} {S(adPlacement)}");

    public void SetCustomDimension01(string? customDimension) => log.Add($"GA dimension01 {S(customDimension)}");
}
