/*
 * Runs the probe program as a child process on temporary content and data folders, and judges it
 * by the files and console output it leaves behind. The constructor writes the probe's content
 * before each test, and Dispose releases both folders after it. One test kills the probe and reads
 * its event logs back, and another plants unique values in environment variables and searches the
 * data folder, the report and the console for them. The last test only reads the repository's own
 * asset files and starts no process.
 */
using System.Text.Json;
using Tolvan;
using Tolvan.Local;
using Tolvan.Services;

namespace TapeToss.Sdk.Tests;

/// <summary>The stand-ins in a real child process: killed right after an event, and watched for leaked secrets.</summary>
public sealed class CrashAndLeakTests : IDisposable
{
    private readonly TempFolder content = new();
    private readonly TempFolder data = new();

    public CrashAndLeakTests() => ProbeProcess.WriteContent(content.Path, File.ReadAllText(Path.Combine(ProbeProcess.RepositoryContent(), "resources", "AdSimulator.json")));

    public void Dispose()
    {
        content.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Reads the log afresh on each call and accepts either event name, so one helper serves both
    /// the analytics and the attribution log. First throws when a matching event lacks the field,
    /// which fails the test.
    /// </summary>
    private List<string> DesignIds(string service, string field) =>
        EventLogReader.Read(data.Path, service).Events.Where(e => e.Name is "design" or "event")
            .Select(e => e.Fields.First(f => f.Key == field).Value).ToList();

    [Fact]
    public void Events_survive_a_kill_right_after_they_were_sent_and_a_torn_last_line_costs_only_itself()
    {
        // The last argument sets how many events the probe sends: "5" gives ids ending in 0 to 4.
        ProbeProcess.RunAndKill("kill", content.Path, data.Path, "5");

        // Comparing whole sequences catches a lost, repeated or reordered event, which a bare
        // count could miss.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "kill:probe:event:" + i), DesignIds(EventFolder.Analytics, "eventId"));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "kill"), DesignIds(EventFolder.Attribution, "eventName"));

        // a crash in the middle of a write leaves a torn line ...
        var analytics = EventFolder.FileOf(data.Path, EventFolder.Analytics);
        // The fragment has no closing quote and no line break, so the next writer finds a file
        // that ends in the middle of a line.
        File.AppendAllText(analytics, "{\"time\":\"2026-12-23T15:00:00.000Z\",\"name\":\"des");

        ProbeProcess.RunAndKill("kill", content.Path, data.Path, "2");

        // ... which is skipped and counted, and the next run's events are whole
        var read = EventLogReader.Read(data.Path, EventFolder.Analytics);
        Assert.Equal(1, read.MalformedLines);
        // 5 events from the first run plus 2 from the second. Had the second run's first event
        // been glued to the torn fragment, only 6 would be readable.
        Assert.Equal(7, DesignIds(EventFolder.Analytics, "eventId").Count);
        var output = new StringWriter();
        EventTable.Write(read, output);
        Assert.Contains("Skipped 1 malformed line.", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void No_key_or_token_reaches_the_data_folder_the_report_or_the_console()
    {
        // an ad network that often fails, so that failures are played too
        File.WriteAllText(Path.Combine(content.Path, "resources", "AdSimulator.json"),
            "{ \"type\": \"AdSimulatorSettings\", \"fields\": { \"fillRate\": 0.6, \"showFailureRate\": 0.3, \"interstitialLength\": 4, \"rewardedLength\": 6, \"seed\": 3 } }");
        var env = new Dictionary<string, string>();
        var sentinels = new List<string>();
        // Plants one value per secret field under the variable prefix + ASSET + _ + FIELD in upper
        // case. The running number tells the values apart in a failure message, and the GUID rules
        // out a chance match in the output.
        void Add(string asset, string field)
        {
            var sentinel = $"SENTINEL{sentinels.Count:00}x{Guid.NewGuid():N}";
            sentinels.Add(sentinel);
            env[DeploymentSecrets.VariablePrefix + asset.ToUpperInvariant() + "_" + field.ToUpperInvariant()] = sentinel;
        }
        foreach (var f in Settings.SecretFields)
        {
            Add(DeploymentSecrets.SettingsAsset, f);
        }
        foreach (var f in JustTrackSettings.SecretFields)
        {
            Add(DeploymentSecrets.JustTrackAsset, f);
        }
        // The report sits beside the data folder, not inside it, so releasing that folder does not
        // remove it and the finally block has to.
        var report = Path.Combine(data.Path, "..", Path.GetFileName(data.Path) + "-report.json");

        var (exit, stdout, stderr) = ProbeProcess.Run(env, "leak", content.Path, data.Path, report);
        try
        {
            Assert.True(exit == 0, stderr);
            // Shows that the probe took in each planted value. Without this check the search below
            // could pass merely because no secret was ever loaded.
            Assert.Contains("overrides applied: " + sentinels.Count, stdout, StringComparison.Ordinal);

            // the run did play every kind of advertisement, failures included
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var events = doc.RootElement.GetProperty("events").EnumerateArray()
                .Where(e => e.GetProperty("type").GetString() == "ad" && e.TryGetProperty("event", out _))
                .Select(e => e.GetProperty("event").GetString()).ToHashSet();
            // An event that was never played would leave its output untested, so the search only
            // means something once all of these have occurred.
            foreach (var expected in new[]
            {
                "InterstitialAdReadyEvent", "InterstitialAdLoadFailedEvent", "InterstitialAdShowSucceededEvent", "InterstitialAdShowFailedEvent",
                "InterstitialAdClickedEvent", "InterstitialAdOpenedEvent", "InterstitialAdClosedEvent", "RewardedVideoAdOpenedEvent",
                "RewardedVideoAdClickedEvent", "RewardedVideoAdClosedEvent", "RewardedVideoAvailabilityChangedEvent", "RewardedVideoAdStartedEvent",
                "RewardedVideoAdEndedEvent", "RewardedVideoAdRewardedEvent", "RewardedVideoAdShowFailedEvent", "BannerAdClickedEvent", "BannerAdLoadedEvent",
            })
            {
                Assert.Contains(expected, events);
            }
            // Each of the three logs must hold events, or finding no secret in it would prove
            // nothing.
            Assert.NotEmpty(EventLogReader.Read(data.Path, EventFolder.Analytics).Events);
            Assert.NotEmpty(EventLogReader.Read(data.Path, EventFolder.Attribution).Events);
            Assert.NotEmpty(EventLogReader.Read(data.Path, EventFolder.InstallAttribution).Events);

            var places = new List<(string Where, string Text)> { ("stdout", stdout), ("stderr", stderr), ("report", File.ReadAllText(report)) };
            foreach (var file in Directory.EnumerateFiles(data.Path, "*", SearchOption.AllDirectories))
            {
                places.Add((file, File.ReadAllText(file)));
            }
            // Guards the search itself: the folder scan must have picked up the text log as well
            // as the event logs.
            Assert.Contains(places, p => p.Where.EndsWith("log.txt", StringComparison.Ordinal));
            foreach (var (where, text) in places)
            {
                foreach (var s in sentinels)
                {
                    // The message quotes only the first ten characters, such as SENTINEL00, which
                    // identifies the field by its number without printing the whole value.
                    Assert.False(text.Contains(s, StringComparison.Ordinal), $"{where} holds a secret ({s[..10]})");
                }
                // Catches a shortened or split value that still holds the marker word but no
                // longer matches a full sentinel.
                Assert.False(text.Contains("SENTINEL", StringComparison.Ordinal), where + " holds a secret");
            }
        }
        finally
        {
            File.Delete(report);
        }
    }

    [Fact]
    public void The_committed_assets_hold_distinct_obviously_fake_keys_of_at_least_16_characters()
    {
        var repo = ProbeProcess.RepositoryContent();
        var values = new List<string>();
        // GetProperty throws when a listed field is absent, so a missing key fails the test too.
        // The values of both files go into one list, so the final check also finds a key repeated
        // across files.
        void Collect(string file, IEnumerable<string> fields)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var f = doc.RootElement.GetProperty("fields");
            foreach (var name in fields)
            {
                var v = f.GetProperty(name).GetString()!;
                Assert.True(v.Length >= 16, $"{file}: {name} is shorter than 16 characters");
                Assert.Contains("FAKE", v, StringComparison.Ordinal);
                values.Add(v);
            }
        }
        Collect(Path.Combine(repo, "resources", "TolvanSDK", "Settings.json"), Settings.SecretFields);
        Collect(Path.Combine(repo, "resources", "JustTrackSettings.json"), JustTrackSettings.SecretFields);
        Assert.Equal(values.Count, values.Distinct().Count());
    }
}
