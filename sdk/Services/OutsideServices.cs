using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Timing;
using Tolvan.Local;

namespace Tolvan.Services;

/// <summary>
/// The outside services of one game runtime: analytics, the two attribution services, the ad network and the
/// advertising identifier. Each defaults to its local stand-in, made on first use; a host or a test may put another
/// implementation in place before the SDK starts. Once a frame it lets the local stand-ins deliver their callbacks
/// and events on the main thread.
/// </summary>
public sealed class OutsideServices : IFrameSystem
{
    private Runtime? runtime;
    private IAnalyticsService? analytics;
    private IInstallAttributionService? installAttribution;
    private IAttributionService? attribution;
    private IAdNetwork? adNetwork;
    private IAdvertisingIdProvider? advertisingId;
    private string? advertisingIdOverride;
    private ServiceOptions? options;
    private AdPreview preview;
    private AdOverlayView? overlayView;

    /// <summary>The services of the current runtime.</summary>
    public static OutsideServices Current => Runtime.Current.GetSystem<OutsideServices>();

    /// <summary>The services of the current runtime, or null when no runtime runs on this thread.</summary>
    public static OutsideServices? CurrentOrNull => Runtime.CurrentOrNull?.GetSystem<OutsideServices>();

    /// <summary>After the behaviours' per-frame calls, with the other frame systems.</summary>
    public int Order => FrameOrder.OutsideServices;

    /// <summary>
    /// What the run asks of the services; by default read from the "services" section of the runtime's scenario. A host
    /// that checked the section before starting (with the command line's choices added) sets it before the SDK starts;
    /// a section that cannot be read is logged as an error, and nothing is asked.
    /// </summary>
    public ServiceOptions Options
    {
        get => options ?? (runtime is null ? ServiceOptions.None : options = ReadScenarioSection());
        set => options = value;
    }

    /// <summary>
    /// The advertising identifier to use instead of the stored one; by default the one of <see cref="Options"/> (the
    /// command line's <c>--ad-id</c> or the scenario's <c>"services": { "adId": … }</c>).
    /// </summary>
    public string? AdvertisingIdOverride
    {
        get => advertisingIdOverride ?? Options.AdvertisingId;
        set => advertisingIdOverride = value;
    }

    /// <summary>
    /// Whether the local ad network closes full-screen advertisements by itself after their length; by default it
    /// does in headless runs and while a scenario plays, so that a scenario gives one report in both hosts.
    /// </summary>
    public bool? AutoCloseAds { get; set; }

    /// <summary>The data folder the stand-ins write to; null keeps their events in memory only.</summary>
    public string? DataFolder => runtime?.Options.DataFolder;

    /// <summary>The analytics service.</summary>
    public IAnalyticsService Analytics
    {
        get => analytics ??= new LocalAnalytics(EventsFolder(), Wall, Log.Warning, GameRealTime);
        set => analytics = value;
    }

    /// <summary>The install-attribution service.</summary>
    public IInstallAttributionService InstallAttribution
    {
        get => installAttribution ??= new LocalInstallAttribution(EventsFolder(), Wall, Log.Warning, GameRealTime);
        set => installAttribution = value;
    }

    /// <summary>The second attribution service, which starts the ad network.</summary>
    public IAttributionService Attribution
    {
        get => attribution ??= new LocalAttribution(EventsFolder(), AdNetwork, Wall, Log.Warning, GameRealTime);
        set => attribution = value;
    }

    /// <summary>The ad mediation network.</summary>
    public IAdNetwork AdNetwork
    {
        get => adNetwork ??= new AdNetworkSimulator(LoadSimulatorSettings(), static () => Time.RealTimeAsDouble)
        {
            CloseEarly = Options.CloseAdsAfter,
        };
        set => adNetwork = value;
    }

    /// <summary>The advertising identifier service.</summary>
    public IAdvertisingIdProvider AdvertisingId
    {
        get => advertisingId ??= new LocalAdvertisingId(DataFolder ?? Path.GetTempPath(), AdvertisingIdOverride, Log.Warning, NewIdentifier())
        {
            Store = DataFolder != null,
        };
        set => advertisingId = value;
    }

    /// <summary>What the local ad network shows on screen this frame, for the window's drawing.</summary>
    public AdOverlay Overlay { get; } = new();

    /// <summary>The overlay's canvas in the window, once made.</summary>
    internal AdOverlayView? OverlayView => overlayView;

    /// <summary>The local ad network, when that is the one in use.</summary>
    public AdNetworkSimulator? Simulator => adNetwork as AdNetworkSimulator;

    /// <summary>Environment variable that asks for one advertisement at a moment, to look at the overlay:
    /// "interstitial:3" or "rewarded:3" (format and seconds of real time).</summary>
    public const string PreviewVariable = "TAPETOSS_PREVIEW_AD";

    void IFrameSystem.Attach(Runtime owner)
    {
        runtime = owner;
        preview = AdPreview.Parse(Environment.GetEnvironmentVariable(PreviewVariable), Log.Warning);
    }

    void IFrameSystem.Update()
    {
        if (adNetwork is AdNetworkSimulator sim)
        {
            sim.AutoClose = AutoCloseAds ?? Scripted(runtime);
            sim.Tick();
            if (runtime != null)
            {
                // Only a window shows the overlay; headless runs keep it as state.
                if (overlayView is not { Exists: true } && runtime.Renderer != null && !runtime.Options.Headless)
                {
                    overlayView = AdOverlayView.Create();
                }
                Overlay.Update(sim, runtime.Screen.Width, runtime.Screen.Height);
                var pointer = runtime.Pointer is AdInputShield s ? s.Inner : runtime.Pointer;
                if (pointer.Pressed)
                {
                    Overlay.Press(sim, pointer.Position);
                    Overlay.Update(sim, runtime.Screen.Width, runtime.Screen.Height);
                }
                if (!Scripted(runtime))
                {
                    Shield(runtime, pointer);
                }
            }
        }
        if (preview.Pending && Time.RealTimeAsDouble >= preview.At)
        {
            preview = preview with { Pending = false };
            preview.Request();
        }
        (attribution as LocalAttribution)?.Pump();
        (installAttribution as LocalInstallAttribution)?.Pump();
    }

    void IFrameSystem.Shutdown()
    {
        (analytics as IDisposable)?.Dispose();
        (installAttribution as IDisposable)?.Dispose();
        (attribution as IDisposable)?.Dispose();
    }

    // While a full-screen advertisement covers the window the player's pointer does not reach the game, from the next
    // frame on. Scripted runs keep theirs, so that a scenario plays the same in both hosts.
    private void Shield(Runtime r, IPointerSource pointer)
    {
        if (!Overlay.CoversScreen && r.Pointer is not AdInputShield)
        {
            return;
        }
        if (r.Pointer is not AdInputShield shield)
        {
            shield = new AdInputShield(pointer);
            r.Pointer = shield;
        }
        shield.Blocking = Overlay.CoversScreen || (shield.Blocking && pointer.Held);
    }

    private static bool Scripted(Runtime? r) => r != null && (r.Options.Headless || r.Options.Scenario != null);

    private static DateTimeOffset Wall() => DateTimeOffset.UtcNow;

    private static double GameRealTime() => Time.RealTimeAsDouble;

    // Headless and scripted runs make their first identifier from the seed, so that runs of one seed (and one
    // scenario in either host) give one report.
    private Func<Guid>? NewIdentifier()
    {
        if (runtime is not { } r || !Scripted(r))
        {
            return null;
        }
        var seed = r.Options.Seed ?? 0;
        return () => LocalAdvertisingId.FromSeed(seed);
    }

    private ServiceOptions ReadScenarioSection()
    {
        try
        {
            return ServiceOptions.FromScenario(runtime?.Options.Scenario);
        }
        catch (FormatException ex)
        {
            Log.Error(ex.Message);
            return ServiceOptions.None;
        }
    }

    // Without a data folder (memory-only runs) the stand-ins write nowhere.
    private string? EventsFolder() => DataFolder;

    private static AdSimulatorSettings LoadSimulatorSettings()
    {
        var loaded = TapeToss.Engine.Content.Resources.Load<AdSimulatorSettings>(AdSimulatorSettings.ResourceName);
        return loaded ?? new AdSimulatorSettings();
    }
}
