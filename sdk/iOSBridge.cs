namespace Tolvan;

/// <summary>
/// Bridge to the tracking-authorisation service of the other mobile platform. On this platform it is inert and
/// nothing calls it.
/// </summary>
public static class iOSBridge
{
    /// <summary>Answers of the tracking-authorisation service.</summary>
    public enum AuthorizationTrackingStatus
    {
        /// <summary>The player was not asked yet.</summary>
        NOT_DETERMINED = 0,
        /// <summary>Tracking is restricted on the device.</summary>
        RESTRICTED = 1,
        /// <summary>The player declined.</summary>
        DENIED = 2,
        /// <summary>The player agreed.</summary>
        AUTHORIZED = 3,
    }

    /// <summary>The advertising identifier of the other platform: always empty here.</summary>
    public static string IDFA => "";

    /// <summary>Asks the player for tracking authorisation: does nothing here.</summary>
    public static void RequestAuthorizationTracking()
    {
    }

    /// <summary>The tracking authorisation: always <see cref="AuthorizationTrackingStatus.NOT_DETERMINED"/> here.</summary>
    public static AuthorizationTrackingStatus GetAuthorizationTrackingStatus() => AuthorizationTrackingStatus.NOT_DETERMINED;
}
