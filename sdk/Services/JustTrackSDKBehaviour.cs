using TapeToss.Engine.Core;

namespace Tolvan.Services;

/// <summary>
/// The second attribution service's component on the "JustTrack" object. When created it starts the service from its
/// settings object, as patched in memory before it was added, and so the ad network.
/// </summary>
public sealed class JustTrackSDKBehaviour : Behaviour
{
    /// <summary>Runs <paramref name="callback"/> on the main thread once the ad network is initialised.</summary>
    public static void CallOnIronSourceInitialized(Action callback) => OutsideServices.Current.Attribution.CallOnIronSourceInitialized(callback);

    /// <inheritdoc/>
    protected override void OnCreate() => OutsideServices.Current.Attribution.Start(JustTrackSettings.Load());
}
