/*
 * Checks the local advertising id, attribution, install attribution and deployment overrides. Each
 * test gets its own temporary data folder, which holds the stored id, the event files and the
 * overrides file, and carries state from one service object to the next. Callbacks wait until Pump
 * runs, and problems arrive as texts in warnings, so tests can check both what happened and what
 * was reported.
 */
using Tolvan.Local;
using Tolvan.Services;

namespace TapeToss.Sdk.Tests.Local;

public sealed class LocalServicesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<string> warnings = [];
    private readonly FakeClock clock = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// This clock never moves, so event order in the log has to come from the order of the calls.
    /// The ad network's timers run on the separate FakeClock.
    /// </summary>
    private static DateTimeOffset Wall() => new(2026, 12, 23, 15, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Advertising_id_is_made_once_and_kept_in_the_data_folder_and_an_override_wins_without_being_stored()
    {
        var first = new LocalAdvertisingId(folder.Path, null, warnings.Add).GetAdvertisingId();
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, new LocalAdvertisingId(folder.Path, null, warnings.Add).GetAdvertisingId());
        // The override is returned as it is, although it is no GUID, and the next line shows that
        // the stored id was left untouched by it.
        Assert.Equal("abc-00e", new LocalAdvertisingId(folder.Path, "abc-00e", warnings.Add).GetAdvertisingId());
        Assert.Equal(first, new LocalAdvertisingId(folder.Path, null, warnings.Add).GetAdvertisingId());
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_headless_run_makes_its_identifier_from_its_seed()
    {
        Assert.Equal(LocalAdvertisingId.FromSeed(1), LocalAdvertisingId.FromSeed(1));
        Assert.NotEqual(LocalAdvertisingId.FromSeed(1), LocalAdvertisingId.FromSeed(2));
        // The folder is still empty, so the id comes from the function passed last.
        var id = new LocalAdvertisingId(folder.Path, null, warnings.Add, () => LocalAdvertisingId.FromSeed(5)).GetAdvertisingId();
        Assert.Equal(LocalAdvertisingId.FromSeed(5).ToString("D"), id);
        // Character 14 of the D format opens the third group and holds the GUID version, so a
        // seeded id still has the form of a version 4 one.
        Assert.Equal('4', id[14]);
    }

    [Fact]
    public void Attribution_starts_the_ad_network_from_its_section_and_runs_the_ready_callback_from_the_frame_loop()
    {
        var network = new AdNetworkSimulator(new AdSimulatorSettings { initTime = 1f }, clock.Read);
        using var attribution = new LocalAttribution(folder.Path, network, Wall, warnings.Add);
        var ready = 0;
        // Registered before Start, so the callback has to be kept until the network is up.
        attribution.CallOnIronSourceInitialized(() => ready++);
        attribution.Start(new JustTrackSettings
        {
            androidApiToken = "token-token-token",
            androidIronSourceSettings = new() { appKey = "key", enableInterstitial = true },
        });
        Assert.Equal(AdUnits.Interstitial, network.Units);

        // Initialisation takes 1 second. The tick at 1 completes it, but the callback waits for
        // Pump, so game code runs from the frame loop and not from inside Tick.
        clock.Now = 1;
        network.Tick();
        Assert.Equal(0, ready);
        attribution.Pump();
        Assert.Equal(1, ready);

        // Registering after initialisation does not call back on the spot either; this one too
        // waits for the next Pump.
        attribution.CallOnIronSourceInitialized(() => ready++);
        Assert.Equal(1, ready);
        attribution.Pump();
        Assert.Equal(2, ready);
    }

    [Fact]
    public void Attribution_with_an_empty_app_key_leaves_the_ad_network_alone_and_without_a_token_does_not_start()
    {
        var network = new AdNetworkSimulator(new AdSimulatorSettings(), clock.Read);
        using (var attribution = new LocalAttribution(folder.Path, network, Wall, warnings.Add))
        {
            // With an empty token Start gives one warning and the recorder stays off, so "held"
            // must be missing from the events read at the end.
            attribution.Start(new JustTrackSettings { androidApiToken = "" });
            attribution.PublishEvent("held");
            Assert.False(attribution.Recorder.Started);
            Assert.Single(warnings);
        }
        using (var attribution = new LocalAttribution(folder.Path, network, Wall, warnings.Add))
        {
            // The recorder starts this time, but no app key is set, so the network is still not
            // initialised 100 seconds later.
            attribution.Start(new JustTrackSettings { androidApiToken = "token-token-token" });
            attribution.PublishEvent("sent");
            clock.Now = 100;
            network.Tick();
            Assert.False(network.IsInitialized);
        }
        Assert.Equal(["start", "event"], EventLogReader.Read(folder.Path).Events.Select(e => e.Name));
    }

    [Fact]
    public void Install_attribution_reports_an_organic_install_after_start_and_never_writes_the_key()
    {
        using var service = new LocalInstallAttribution(folder.Path, Wall, warnings.Add);
        var receiver = new Receiver();
        // The key is a distinctive text, so a plain search of the event file shows whether it was
        // written there.
        service.InitSDK("dev-key-sentinel-0001", "", receiver);
        service.StartSDK();
        // The conversion result is ready after StartSDK but reaches the receiver in Pump.
        Assert.Empty(receiver.Calls);
        service.Pump();
        Assert.Equal(["success:" + LocalInstallAttribution.OrganicConversionData], receiver.Calls);
        service.AFLog("onConversionDataSuccess", "data");
        var text = File.ReadAllText(EventFolder.FileOf(folder.Path, EventFolder.InstallAttribution));
        Assert.DoesNotContain("dev-key-sentinel-0001", text, StringComparison.Ordinal);
        Assert.Equal(["init", "start", "log"], EventLogReader.Read(folder.Path).Events.Select(e => e.Name));
    }

    [Fact]
    public void Deployment_overrides_come_from_the_environment_before_the_data_folder_file()
    {
        File.WriteAllText(Path.Combine(folder.Path, DeploymentSecrets.FileName),
            "{\"TolvanSDK\":{\"appsFlyerDevKey\":\"from-file-0000000\",\"justTrackAndroidToken\":\"file-token-000000\",\"iOSAppId\":\"no\"}}");
        var target = new Tolvan.Settings { appsFlyerDevKey = "placeholder", iOSAppId = "id" };
        // The variable name is a prefix, the section and the field, all in capitals. The lookup is
        // passed in as a function, so the process's real environment is not touched.
        var env = new Dictionary<string, string> { ["TAPETOSS_SECRET_TOLVANSDK_APPSFLYERDEVKEY"] = "from-env-00000000" };
        DeploymentSecrets.Apply(target, "TolvanSDK", Tolvan.Settings.SecretFields, folder.Path, k => env.GetValueOrDefault(k), warnings.Add);
        Assert.Equal("from-env-00000000", target.appsFlyerDevKey);
        Assert.Equal("file-token-000000", target.justTrackAndroidToken);
        Assert.Equal("id", target.iOSAppId); // not a secret field
    }

    [Fact]
    public void A_broken_overrides_file_is_named_without_its_content()
    {
        // The JSON is cut off inside the value, so a warning that quoted its input would show part
        // of the key.
        File.WriteAllText(Path.Combine(folder.Path, DeploymentSecrets.FileName), "{\"TolvanSDK\":{\"appsFlyerDevKey\":\"leak-me-000000000");
        var target = new Tolvan.Settings { appsFlyerDevKey = "placeholder" };
        DeploymentSecrets.Apply(target, "TolvanSDK", Tolvan.Settings.SecretFields, folder.Path, _ => null, warnings.Add);
        var warning = Assert.Single(warnings);
        Assert.Contains(DeploymentSecrets.FileName, warning, StringComparison.Ordinal);
        Assert.DoesNotContain("leak-me", warning, StringComparison.Ordinal);
        Assert.Equal("placeholder", target.appsFlyerDevKey);
    }

    /// <summary>
    /// A null text selects the case where a named pipe takes the file's place.
    /// </summary>
    [Theory]
    [InlineData("{\"TolvanSDK\":{\"appsFlyerDevKey\":\"leak-me-000000000", "is not valid JSON")]
    [InlineData(null, "is a named pipe")]
    public void A_broken_overrides_file_is_warned_about_once_for_both_assets_and_again_once_it_changes(string? text, string message)
    {
        var file = Path.Combine(folder.Path, DeploymentSecrets.FileName);
        if (text is null)
        {
            if (OperatingSystem.IsWindows())
            {
                return;
            }
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", file);
            mkfifo.WaitForExit();
        }
        else
        {
            File.WriteAllText(file, text);
        }
        var settings = new Tolvan.Settings { appsFlyerDevKey = "placeholder" };
        var justTrack = new Tolvan.Services.JustTrackSettings();

        DeploymentSecrets.Apply(settings, DeploymentSecrets.SettingsAsset, Tolvan.Settings.SecretFields, folder.Path, _ => null, warnings.Add);
        // Both assets read the same broken file, so this second Apply must know that it was
        // already reported, although it is given another target.
        DeploymentSecrets.Apply(justTrack, DeploymentSecrets.JustTrackAsset, Tolvan.Services.JustTrackSettings.SecretFields, folder.Path, _ => null, warnings.Add);

        var warning = Assert.Single(warnings);
        Assert.Contains(message, warning, StringComparison.Ordinal);
        Assert.DoesNotContain("leak-me", warning, StringComparison.Ordinal);
        // Deleting comes first because the file may be a pipe, where writing would block without a
        // reader. The new content is broken too, which earns the second warning.
        File.Delete(file);
        File.WriteAllText(file, "{ \"TolvanSDK\": ");
        DeploymentSecrets.Apply(settings, DeploymentSecrets.SettingsAsset, Tolvan.Settings.SecretFields, folder.Path, _ => null, warnings.Add);
        Assert.Equal(2, warnings.Count);
    }

    [Theory]
    [InlineData("\uFEFF{\"TolvanSDK\":{\"appsFlyerDevKey\":\"from-file-0000000\"}}")]
    [InlineData("{ // deployment keys\n \"TolvanSDK\": { \"appsFlyerDevKey\": \"from-file-0000000\" /* dev */ } }")]
    [InlineData("{\"TolvanSDK\":{\"appsFlyerDevKey\":\"from-file-0000000\",},}")]
    public void An_overrides_file_is_read_with_the_tolerance_of_content(string text)
    {
        // The encoder adds no byte order mark of its own, so the first case tests just the one in
        // its text.
        File.WriteAllText(Path.Combine(folder.Path, DeploymentSecrets.FileName), text, new System.Text.UTF8Encoding(false));
        var target = new Tolvan.Settings { appsFlyerDevKey = "placeholder" };
        DeploymentSecrets.Apply(target, "TolvanSDK", Tolvan.Settings.SecretFields, folder.Path, _ => null, warnings.Add);
        Assert.Empty(warnings);
        Assert.Equal("from-file-0000000", target.appsFlyerDevKey);
    }

    [Fact]
    public void An_overrides_file_that_is_not_utf8_is_ignored_with_one_warning_like_any_unreadable_one()
    {
        // 0xC3 opens a two-byte sequence that 0x28 cannot complete, so the file is not valid UTF-8
        // although the JSON around it is whole.
        File.WriteAllBytes(Path.Combine(folder.Path, DeploymentSecrets.FileName), [.. "{\"TolvanSDK\":{\"appsFlyerDevKey\":\"leak-me-"u8, 0xC3, 0x28, .. "0000\"}}"u8]);
        var target = new Tolvan.Settings { appsFlyerDevKey = "placeholder" };
        DeploymentSecrets.Apply(target, "TolvanSDK", Tolvan.Settings.SecretFields, folder.Path, _ => null, warnings.Add);
        var warning = Assert.Single(warnings);
        Assert.Contains(DeploymentSecrets.FileName, warning, StringComparison.Ordinal);
        Assert.Contains("not UTF-8", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("leak-me", warning, StringComparison.Ordinal);
        Assert.Equal("placeholder", target.appsFlyerDevKey);
    }

    /// <summary>
    /// Records calls in order with a prefix per method, so an unexpected failure callback would
    /// also show up when Calls is compared.
    /// </summary>
    private sealed class Receiver : IConversionDataReceiver
    {
        public List<string> Calls { get; } = [];
        public void onConversionDataSuccess(string conversionData) => Calls.Add("success:" + conversionData);
        public void onConversionDataFail(string error) => Calls.Add("fail:" + error);
        public void onAppOpenAttribution(string attributionData) => Calls.Add("open:" + attributionData);
        public void onAppOpenAttributionFailure(string error) => Calls.Add("openFail:" + error);
    }
}
