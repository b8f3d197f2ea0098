using Tolvan;

/// <summary>The publisher SDK's static facade: the active test group, tracking and monetisation.</summary>
/// <remarks>Main thread only. While there is no SDK object the facade answers 0, absent or false and does nothing.</remarks>
public static partial class TolvanSDK
{
    /// <summary>The test group, 1 to 3; 0 while there is no SDK object.</summary>
    public static int ActiveTestGroupIndex => TolvanSDKBehavior.Live?.ActiveTestGroupIndex ?? 0;

    /// <summary>The active group's advertising settings; absent while there is no SDK object.</summary>
    public static TolvanJusttrackIronsourceSettings? ActiveTestGroupSettings => TolvanSDKBehavior.Live?.activeTestGroupSettings;
}
