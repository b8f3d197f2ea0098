/*
 * Turns analytics calls into named events with key/value fields and passes them to one
 * EventRecorder, which is built for the analytics file. Initialize starts that recorder once; the
 * Add methods do not check whether it has started, because the service contract holds early events
 * until then. The progression, design and ad events also carry the custom dimension as it stands
 * when they are called, so SetCustomDimension01 has to run before the events it should label.
 * Dispose ends the recorder.
 */
using Tolvan.Services;

namespace Tolvan.Local;

/// <summary>Analytics stand-in: writes every event to "events/analytics.jsonl" in the data folder.</summary>
public sealed class LocalAnalytics : IAnalyticsService, IDisposable
{
    private readonly EventRecorder recorder;
    /// <summary>
    /// Null until SetCustomDimension01 is called; events sent before that pass a null dimension01.
    /// </summary>
    private string? customDimension01;

    /// <summary>Creates the stand-in writing below <paramref name="dataFolder"/>.</summary>
    public LocalAnalytics(string? dataFolder, Func<DateTimeOffset> clock, Action<string> warning, Func<double>? realTime = null)
    {
        recorder = new EventRecorder(EventFolder.Analytics, EventFolder.FileOrNull(dataFolder, EventFolder.Analytics), clock, warning, realTime);
    }

    /// <summary>The recorder, for inspection.</summary>
    public EventRecorder Recorder => recorder;

    /// <inheritdoc/>
    public void Initialize()
    {
        // Repeated calls leave here, so "initialize" is recorded once per started recorder.
        if (recorder.Started)
        {
            return;
        }
        recorder.Start();
        recorder.Record("initialize");
    }

    /// <inheritdoc/>
    public void AddProgressionEvent(AnalyticsProgressionStatus status, string? progression01) =>
        recorder.Record("progression", ("status", status), ("progression01", progression01), ("dimension01", customDimension01));

    /// <inheritdoc/>
    public void AddProgressionEvent(AnalyticsProgressionStatus status, string? progression01, string? progression02, string? progression03) =>
        recorder.Record("progression", ("status", status), ("progression01", progression01), ("progression02", progression02),
            ("progression03", progression03), ("dimension01", customDimension01));

    /// <inheritdoc/>
    public void AddDesignEvent(string? eventId) =>
        recorder.Record("design", ("eventId", eventId), ("dimension01", customDimension01));

    /// <inheritdoc/>
    public void AddDesignEvent(string? eventId, float eventValue) =>
        recorder.Record("design", ("eventId", eventId), ("value", eventValue), ("dimension01", customDimension01));

    /// <inheritdoc/>
    public void AddAdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string? adSdkName, string? adPlacement) =>
        recorder.Record("ad", ("action", action), ("adType", adType), ("adSdkName", adSdkName), ("placement", adPlacement),
            ("dimension01", customDimension01));

    /// <inheritdoc/>
    public void SetCustomDimension01(string? customDimension)
    {
        // Replaces the value for later events only. After "A" is set, AddDesignEvent("x") records
        // eventId "x" with dimension01 "A"; passing null puts null back.
        customDimension01 = customDimension;
        recorder.Record("customDimension01", ("value", customDimension));
    }

    /// <inheritdoc/>
    public void Dispose() => recorder.Dispose();
}
