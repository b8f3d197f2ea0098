using Tolvan.Services;

namespace Tolvan.Local;

/// <summary>
/// Install-attribution stand-in: writes its start and its log to "events/appsflyer.jsonl". Once started it reports an
/// organic install to the receiver, on the main thread from the frame loop. The developer key is only checked for
/// presence and never written anywhere.
/// </summary>
public sealed class LocalInstallAttribution : IInstallAttributionService, IDisposable
{
    /// <summary>Conversion data reported for every install: nobody here came through a campaign.</summary>
    public const string OrganicConversionData = "{\"af_status\":\"Organic\",\"af_message\":\"organic install\"}";

    private readonly EventRecorder recorder;
    private IConversionDataReceiver? receiver;
    private bool initialized;
    private bool conversionPending;

    /// <summary>Creates the stand-in writing below <paramref name="dataFolder"/>.</summary>
    public LocalInstallAttribution(string? dataFolder, Func<DateTimeOffset> clock, Action<string> warning, Func<double>? realTime = null)
    {
        recorder = new EventRecorder(EventFolder.InstallAttribution, EventFolder.FileOrNull(dataFolder, EventFolder.InstallAttribution), clock, warning, realTime);
    }

    /// <summary>The recorder, for inspection.</summary>
    public EventRecorder Recorder => recorder;

    /// <inheritdoc/>
    public void InitSDK(string? devKey, string? appId, IConversionDataReceiver? receiver)
    {
        this.receiver = receiver;
        initialized = !string.IsNullOrEmpty(devKey);
        recorder.Record("init", ("devKeySet", initialized), ("appIdSet", !string.IsNullOrEmpty(appId)));
    }

    /// <inheritdoc/>
    public void StartSDK()
    {
        // Without a developer key the real service refuses to start; its events stay held and go with the process.
        if (!initialized || recorder.Started)
        {
            return;
        }
        recorder.Start();
        recorder.Record("start");
        conversionPending = receiver != null;
    }

    /// <inheritdoc/>
    public void AFLog(string methodName, string? message) =>
        recorder.Record("log", ("method", methodName), ("message", message));

    /// <summary>Delivers pending callbacks; called once a frame on the main thread.</summary>
    public void Pump()
    {
        if (conversionPending)
        {
            conversionPending = false;
            receiver?.onConversionDataSuccess(OrganicConversionData);
        }
    }

    /// <inheritdoc/>
    public void Dispose() => recorder.Dispose();
}
