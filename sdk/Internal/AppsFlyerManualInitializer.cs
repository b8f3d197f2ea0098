using TapeToss.Engine.Core;
using Tolvan.Services;

namespace Tolvan.Internal;

/// <summary>Starts the install-attribution service before its first frame and receives its conversion callbacks.</summary>
public sealed class AppsFlyerManualInitializer : Behaviour, IConversionDataReceiver
{
    /// <inheritdoc/>
    protected override void OnStart()
    {
        var settings = Settings.Instance;
        var service = OutsideServices.Current.InstallAttribution;
        service.InitSDK(settings.appsFlyerDevKey, settings.iOSAppId, this);
        service.StartSDK();
    }

    /// <inheritdoc/>
    public void onConversionDataSuccess(string conversionData) => Forward(nameof(onConversionDataSuccess), conversionData);

    /// <inheritdoc/>
    public void onConversionDataFail(string error) => Forward(nameof(onConversionDataFail), error);

    /// <inheritdoc/>
    public void onAppOpenAttribution(string attributionData) => Forward(nameof(onAppOpenAttribution), attributionData);

    /// <inheritdoc/>
    public void onAppOpenAttributionFailure(string error) => Forward(nameof(onAppOpenAttributionFailure), error);

    // Only handed to the service's own log; nothing is stored or acted upon.
    private static void Forward(string name, string data) => OutsideServices.CurrentOrNull?.InstallAttribution.AFLog(name, data);
}
