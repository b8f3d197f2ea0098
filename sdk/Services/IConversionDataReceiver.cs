namespace Tolvan.Services;

/// <summary>Receiver of the install-attribution service's conversion callbacks, called on the main thread.</summary>
public interface IConversionDataReceiver
{
    /// <summary>Conversion data arrived.</summary>
    void onConversionDataSuccess(string conversionData);

    /// <summary>Conversion data could not be fetched.</summary>
    void onConversionDataFail(string error);

    /// <summary>The app was opened through an attribution link.</summary>
    void onAppOpenAttribution(string attributionData);

    /// <summary>Attribution of an app open failed.</summary>
    void onAppOpenAttributionFailure(string error);
}
