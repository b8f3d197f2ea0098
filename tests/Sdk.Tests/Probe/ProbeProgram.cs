using System.Globalization;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using Tolvan;

namespace TapeToss.Sdk.Tests.Probe;

/// <summary>
/// A small game with the SDK and its local stand-ins, run in a child process by the crash and leak tests:
/// <c>kill CONTENT DATA COUNT</c> sends COUNT tracking events, says so on standard output and waits to be killed;
/// <c>leak CONTENT DATA REPORT</c> plays every kind of advertisement and tracking call for ten minutes of virtual
/// time with the console log on and writes the report; <c>append FILE COUNT TAG</c> says "ready", waits for a line on
/// standard input and then appends COUNT event lines of different lengths to FILE through <see cref="Tolvan.Local.EventFile"/>.
/// </summary>
public static class ProbeProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "kill")
        {
            return Kill(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
        }
        if (args.Length == 4 && args[0] == "leak")
        {
            return Leak(args[1], args[2], args[3]);
        }
        if (args.Length == 4 && args[0] == "append")
        {
            return Append(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), args[3]);
        }
        Console.Error.WriteLine("usage: kill CONTENT DATA COUNT | leak CONTENT DATA REPORT | append FILE COUNT TAG");
        return 2;
    }

    private static Runtime NewRuntime(string content, string data, bool console, bool report)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = content,
            DataFolder = data,
            Seed = 7,
            ConsoleLog = console,
            Report = report,
            Headless = true,
            Assemblies = [typeof(TolvanSDKBehavior).Assembly],
        });
        // group 1 of the committed settings offers every kind of advertisement
        runtime.GetSystem<Tolvan.Services.OutsideServices>().AdvertisingIdOverride = "00000000-0000-0000-0000-000000000000";
        return runtime;
    }

    private static int Kill(string content, string data, int count)
    {
        using var runtime = NewRuntime(content, data, console: false, report: false);
        TolvanSDKInitializer.OnRuntimeMethodLoad();
        runtime.Frame(1f / 60f);
        for (var i = 0; i < count; i++)
        {
            TolvanSDK.Tracking.TrackEvent("kill", "probe", "event", i.ToString(CultureInfo.InvariantCulture));
        }
        Console.Out.WriteLine("sent " + count.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        // Wait to be killed; nothing is written from here on.
        Console.In.ReadLine();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    private static int Append(string file, int count, string tag)
    {
        using var events = new Tolvan.Local.EventFile(file, w => Console.Error.WriteLine(w));
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        Console.In.ReadLine();
        for (var i = 0; i < count; i++)
        {
            var json = $"{{\"writer\":\"{tag}\",\"n\":{i.ToString(CultureInfo.InvariantCulture)},\"pad\":\"{new string('x', i % 97)}\"}}";
            if (!events.Append(System.Text.Encoding.UTF8.GetBytes(json)))
            {
                return 1;
            }
        }
        return 0;
    }

    private static int Leak(string content, string data, string reportPath)
    {
        using var runtime = NewRuntime(content, data, console: true, report: true);
        TolvanSDKInitializer.OnRuntimeMethodLoad();
        var sim = runtime.GetSystem<Tolvan.Services.OutsideServices>().Simulator;
        // Proves the test's secrets are the ones in use, without showing them.
        var applied = 0;
        foreach (var f in Settings.SecretFields)
        {
            applied += typeof(Settings).GetField(f)!.GetValue(Settings.Instance) is string s && s.StartsWith("SENTINEL", StringComparison.Ordinal) ? 1 : 0;
        }
        var justTrack = Tolvan.Services.JustTrackSettings.Load()!;
        applied += justTrack.androidApiToken!.StartsWith("SENTINEL", StringComparison.Ordinal) ? 1 : 0;
        applied += justTrack.iosApiToken!.StartsWith("SENTINEL", StringComparison.Ordinal) ? 1 : 0;
        Console.Out.WriteLine("overrides applied: " + applied.ToString(CultureInfo.InvariantCulture));
        var dt = 1f / 60f;
        for (var frame = 0; frame < 60 * 600; frame++)
        {
            runtime.Frame(dt);
            var second = frame / 60;
            if (frame % 60 != 0)
            {
                continue;
            }
            switch (second % 20)
            {
                case 1: TolvanSDK.Monetization.ShowInterstitial("victory", false); break;
                case 2: TolvanSDK.Monetization.ShowInterstitial("replaceRewarded", true); break;
                case 3: sim?.Click(); break;
                case 8:
                    _ = TolvanSDK.Monetization.IsRewardedVideoAvailable;
                    TolvanSDK.Monetization.ShowRewardedVideo("unlockSkin", "levelEnd");
                    break;
                case 9: sim?.Click(); break;
                case 12: if (second % 40 == 12) { sim?.Close(); } break;
                case 15: sim?.ClickBanner(); break;
                case 16:
                    TolvanSDK.Tracking.TrackLevelStart(second, "", "");
                    TolvanSDK.Tracking.TrackLevelStart(second, "PressedReset", "");
                    TolvanSDK.Tracking.TrackLevelComplete(second, "", "");
                    TolvanSDK.Tracking.TrackLevelFail(second, null, null);
                    TolvanSDK.Tracking.TrackProgress((TolvanSDK.Tracking.ProgressEvent)7, second, "x", "y");
                    TolvanSDK.Tracking.TrackEvent("named");
                    TolvanSDK.Tracking.TrackEvent("a", "b", "c", "d");
                    TolvanSDK.Tracking.TrackEventCount("a", "b", "c", "d", 3f);
                    TolvanSDK.Tracking.TrackEventDuration("a", "b", "c", "d", 1.5);
                    break;
            }
        }
        // a second SDK component, and the facades' odd arguments, for good measure
        new SceneObject("Duplicate").AddComponent<TolvanSDKBehavior>();
        TolvanSDK.Monetization.ShowInterstitial(null, true);
        runtime.Frame(dt);
        runtime.Report!.WriteTo(reportPath);
        return 0;
    }
}
