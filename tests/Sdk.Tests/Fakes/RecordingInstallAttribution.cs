/*
 * Logs install attribution calls as "AF" lines and keeps the receiver given to InitSDK, so a test
 * can hand it conversion data itself.
 */
using Tolvan.Services;
using static TapeToss.Sdk.Tests.Fakes.CallLog;

namespace TapeToss.Sdk.Tests.Fakes;

public sealed class RecordingInstallAttribution(CallLog log) : IInstallAttributionService
{
    public IConversionDataReceiver? Receiver { get; private set; }

    public void InitSDK(string? devKey, string? appId, IConversionDataReceiver? receiver)
    {
        Receiver = receiver;
        // Logs the receiver's runtime type, so the line shows which class was registered.
        log.Add($"AF init {S(devKey)} {S(appId)} {(receiver == null ? "no receiver" : receiver.GetType().Name)}");
    }

    public void StartSDK() => log.Add("AF start");

    public void AFLog(string methodName, string? message) => log.Add($"AF log {methodName} {S(message)}");
}
