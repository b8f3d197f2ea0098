namespace Tolvan.Services;

/// <summary>
/// The second attribution service. When started it also starts the ad network from the ad-mediation section of its
/// settings object.
/// </summary>
/// <remarks>
/// Called on the main thread only. Events sent before it starts are held and sent once it does; a service that
/// never starts drops them.
/// </remarks>
public interface IAttributionService
{
    /// <summary>Starts the service from its settings object; starts the ad network when the section holds an app key.</summary>
    void Start(JustTrackSettings? settings);

    /// <summary>Runs <paramref name="callback"/> on the main thread once the ad network is initialised.</summary>
    void CallOnIronSourceInitialized(Action callback);

    /// <summary>Level-start, level-fail or level-finish event.</summary>
    void PublishProgression(AttributionProgression kind, string? elementName, string? elementId);

    /// <summary>Advertisement event of a format.</summary>
    void PublishAd(AttributionAdFormat format, AttributionAdAction action, string? sdkName, string? network, string? placement);

    /// <summary>Event given by its name alone.</summary>
    void PublishEvent(string? name);

    /// <summary>Event given by details.</summary>
    void PublishEvent(string? name, string? category, string? element, string? action);

    /// <summary>Custom user event built from details, with a value and its unit.</summary>
    void PublishCustomUserEvent(string? name, string? category, string? element, string? action, double value, AttributionUnit unit);
}
