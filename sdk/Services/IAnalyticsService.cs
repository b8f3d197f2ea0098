namespace Tolvan.Services;

/// <summary>
/// The analytics service. Its credentials come from its own configuration; the SDK never hands them over.
/// </summary>
/// <remarks>
/// Called on the main thread only. Events sent before <see cref="Initialize"/> are held by the service and sent
/// once it starts; a service that never starts drops them.
/// </remarks>
public interface IAnalyticsService
{
    /// <summary>Starts the service.</summary>
    void Initialize();

    /// <summary>Progression event with one progression name.</summary>
    void AddProgressionEvent(AnalyticsProgressionStatus status, string? progression01);

    /// <summary>Progression event with three progression names.</summary>
    void AddProgressionEvent(AnalyticsProgressionStatus status, string? progression01, string? progression02, string? progression03);

    /// <summary>Design event without a value.</summary>
    void AddDesignEvent(string? eventId);

    /// <summary>Design event with a value.</summary>
    void AddDesignEvent(string? eventId, float eventValue);

    /// <summary>Advertisement event.</summary>
    void AddAdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string? adSdkName, string? adPlacement);

    /// <summary>Sets custom dimension 1, attached to every later event.</summary>
    void SetCustomDimension01(string? customDimension);
}
