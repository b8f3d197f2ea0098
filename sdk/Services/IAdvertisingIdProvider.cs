namespace Tolvan.Services;

/// <summary>The platform's advertising identifier service.</summary>
public interface IAdvertisingIdProvider
{
    /// <summary>Returns the device's advertising identifier; blocks until the platform answers.</summary>
    string GetAdvertisingId();
}
