namespace Tolvan.Services;

/// <summary>The install-attribution service.</summary>
/// <remarks>Called on the main thread only; it delivers its conversion callbacks on the main thread too.</remarks>
public interface IInstallAttributionService
{
    /// <summary>Initialises the service with its developer key and the app's store id on the other platform.</summary>
    void InitSDK(string? devKey, string? appId, IConversionDataReceiver? receiver);

    /// <summary>Starts the service after <see cref="InitSDK"/>.</summary>
    void StartSDK();

    /// <summary>The service's own log utility.</summary>
    void AFLog(string methodName, string? message);
}
