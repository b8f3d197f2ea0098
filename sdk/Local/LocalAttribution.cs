/*
 * Records attribution events through an EventRecorder and links the ad network's start to
 * callbacks that depend on it. Start needs an API token, then starts the recorder and, given an
 * app key, the network. Callbacks registered early sit in one list until the network raises
 * OnInitialized, which moves them to a second list; Pump runs that one, so it must be called each
 * frame. The lists have no locking and rely on main-thread use.
 */
using Tolvan.Services;

namespace Tolvan.Local;

/// <summary>
/// Second attribution stand-in: writes its events to "events/justtrack.jsonl" and, when started with an ad-mediation
/// section holding an app key, initialises the ad network. Callbacks waiting for the network run on the main thread
/// from the frame loop, never inside a request.
/// </summary>
public sealed class LocalAttribution : IAttributionService, IDisposable
{
    private readonly EventRecorder recorder;
    /// <summary>
    /// Supplied by the caller and not disposed here. In PublishAd the string parameter of the same
    /// name hides this field.
    /// </summary>
    private readonly IAdNetwork network;
    private readonly Action<string> warn;
    /// <summary>
    /// Callbacks registered before the network was ready, in registration order.
    /// </summary>
    private readonly List<Action> waiting = [];
    /// <summary>
    /// Callbacks the next Pump will run.
    /// </summary>
    private readonly List<Action> due = [];
    private bool networkReady;

    /// <summary>Creates the stand-in writing below <paramref name="dataFolder"/>, starting <paramref name="adNetwork"/>.</summary>
    public LocalAttribution(string? dataFolder, IAdNetwork adNetwork, Func<DateTimeOffset> clock, Action<string> warning, Func<double>? realTime = null)
    {
        recorder = new EventRecorder(EventFolder.Attribution, EventFolder.FileOrNull(dataFolder, EventFolder.Attribution), clock, warning, realTime);
        network = adNetwork;
        warn = warning;
        // Subscribed before Start can call Init, so the event cannot be missed through this class.
        // A network that finished initialising earlier would not be noticed, as IsInitialized is
        // not read.
        network.OnInitialized += NetworkInitialized;
    }

    /// <summary>The recorder, for inspection.</summary>
    public EventRecorder Recorder => recorder;

    /// <inheritdoc/>
    public void Start(JustTrackSettings? settings)
    {
        if (recorder.Started)
        {
            return;
        }
        // Leaves before the recorder starts, so a later call with a token can still succeed; until
        // then this class does not initialise the network.
        if (settings == null || string.IsNullOrEmpty(settings.androidApiToken))
        {
            warn("JustTrack: no API token configured; attribution is not started.");
            return;
        }
        // A missing section acts like an empty one: its app key is "" and its Units are None, so
        // the start is recorded with adNetwork false and Init is skipped.
        var section = settings.androidIronSourceSettings ?? new JustTrackIronSourceSettings();
        recorder.Start();
        // Records only whether an app key is present, not the key itself. Units combines flags:
        // banner (4) with interstitial (1) gives 5.
        recorder.Record("start", ("adNetwork", !string.IsNullOrEmpty(section.appKey)), ("adUnits", section.Units));
        if (!string.IsNullOrEmpty(section.appKey))
        {
            network.Init(section.appKey, section.Units);
        }
    }

    /// <inheritdoc/>
    public void CallOnIronSourceInitialized(Action callback)
    {
        // Rejects null at registration, where the caller is still on the stack, instead of in a
        // later Pump. Even when the network is ready the callback is queued, not run here.
        ArgumentNullException.ThrowIfNull(callback);
        (networkReady ? due : waiting).Add(callback);
    }

    /// <inheritdoc/>
    public void PublishProgression(AttributionProgression kind, string? elementName, string? elementId) =>
        recorder.Record(kind switch
        {
            AttributionProgression.LevelStart => "level_start",
            AttributionProgression.LevelFail => "level_fail",
            _ => "level_finish",
        }, ("elementName", elementName), ("elementId", elementId));

    /// <inheritdoc/>
    public void PublishAd(AttributionAdFormat format, AttributionAdAction action, string? sdkName, string? network, string? placement) =>
        recorder.Record(AdEventName(format, action), ("sdkName", sdkName), ("network", network), ("placement", placement));

    /// <inheritdoc/>
    public void PublishEvent(string? name) => recorder.Record("event", ("eventName", name));

    /// <inheritdoc/>
    public void PublishEvent(string? name, string? category, string? element, string? action) =>
        recorder.Record("event", ("eventName", name), ("category", category), ("element", element), ("action", action));

    /// <inheritdoc/>
    public void PublishCustomUserEvent(string? name, string? category, string? element, string? action, double value, AttributionUnit unit) =>
        recorder.Record("custom_user_event", ("eventName", name), ("category", category), ("element", element), ("action", action),
            ("value", value), ("unit", unit == AttributionUnit.Seconds ? "seconds" : "count"));

    /// <summary>Runs the callbacks that became due; called once a frame on the main thread.</summary>
    public void Pump()
    {
        if (due.Count == 0)
        {
            return;
        }
        // Copies and clears before running, because a callback may register another one. That one
        // lands in the emptied list and runs at the next Pump, and the loop's collection is not
        // changed under it.
        var run = due.ToArray();
        due.Clear();
        foreach (var callback in run)
        {
            callback();
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        // Removes the network's reference to this object, so a later OnInitialized no longer
        // reaches it.
        network.OnInitialized -= NetworkInitialized;
        recorder.Dispose();
    }

    /// <summary>The event name written for an advertisement event, e.g. "interstitial_load".</summary>
    public static string AdEventName(AttributionAdFormat format, AttributionAdAction action) =>
        (format switch
        {
            AttributionAdFormat.Interstitial => "interstitial_",
            AttributionAdFormat.RewardedVideo => "rewarded_",
            _ => "banner_",
        }) + action switch
        {
            AttributionAdAction.Load => "load",
            AttributionAdAction.Open => "open",
            AttributionAdAction.Close => "close",
            AttributionAdAction.Click => "click",
            _ => "show",
        };

    /// <summary>
    /// Only queues; the callbacks run in Pump, outside the network's event. With two waiting, both
    /// move over in order and the next Pump runs them. A repeated event finds the waiting list
    /// empty and adds nothing.
    /// </summary>
    private void NetworkInitialized()
    {
        networkReady = true;
        due.AddRange(waiting);
        waiting.Clear();
    }
}
