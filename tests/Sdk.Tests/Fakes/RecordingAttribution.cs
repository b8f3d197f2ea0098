/*
 * Records attribution calls as "JT" lines in the given CallLog and keeps the settings and
 * callbacks it receives. Callbacks are only stored on registration; they run when the test calls
 * RunReadyCallbacks, so the test picks the moment.
 */
using Tolvan.Services;
using static TapeToss.Sdk.Tests.Fakes.CallLog;

namespace TapeToss.Sdk.Tests.Fakes;

public sealed class RecordingAttribution(CallLog log) : IAttributionService
{
    /// <summary>
    /// Callbacks stay in the list after they have run, so a second RunReadyCallbacks invokes them
    /// again.
    /// </summary>
    public List<Action> ReadyCallbacks { get; } = [];

    public JustTrackSettings? StartedWith { get; private set; }

    public void Start(JustTrackSettings? settings)
    {
        StartedWith = settings;
        log.Add("JT start");
    }

    public void CallOnIronSourceInitialized(Action callback)
    {
        ReadyCallbacks.Add(callback);
        log.Add("JT callOnIronSourceInitialized");
    }

    public void RunReadyCallbacks()
    {
        // Loops over a copy because a callback may register another one, and changing the list
        // during its own enumeration would throw. A callback added this way waits for the next
        // run.
        foreach (var c in ReadyCallbacks.ToArray())
        {
            c();
        }
    }

    public void PublishProgression(AttributionProgression kind, string? elementName, string? elementId) =>
        log.Add($"JT {kind} {S(elementName)} {S(elementId)}");

    public void PublishAd(AttributionAdFormat format, AttributionAdAction action, string? sdkName, string? network, string? placement) =>
        log.Add($"JT {format} {action} {S(sdkName)} {S(network)} {S(placement)}");

    public void PublishEvent(string? name) => log.Add($"JT event {S(name)}");

    public void PublishEvent(string? name, string? category, string? element, string? action) =>
        log.Add($"JT event {S(name)}|{S(category)}|{S(element)}|{S(action)}");

    public void PublishCustomUserEvent(string? name, string? category, string? element, string? action, double value, AttributionUnit unit) =>
        log.Add($"JT custom {S(name)}|{S(category)}|{S(element)}|{S(action)} double {N(value)} {unit}");
}
