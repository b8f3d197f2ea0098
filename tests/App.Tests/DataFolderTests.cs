using System.Text.Json;

namespace TapeToss.App.Tests;

/// <summary>
/// A data folder that cannot be used stops the game before it starts (exit 4, the folder named); one that stops taking
/// writes during the run (a full disk) leaves the game running on the values in memory and the old files intact.
/// </summary>
public sealed class DataFolderTests
{
    private const string OldPreferences = """{ "CurrentLevelIndex": 1 }""";

    public static TheoryData<string, string, string?> Unusable => new()
    {
        // how the folder is made unusable, what the one line of a game says, and of `events` (which only reads: it
        // makes no folder, and reads one it could not write; null when it reads this one)
        { "a file", "is a file, not a folder", "is a file, not a folder" },
        { "below a file", "cannot be created", "does not exist" },
        { "a name too long", "cannot be created: its name is too long", "does not exist" },
        { "missing", "", "does not exist" },
        { "preferences.json a folder", "preferences.json' in the data folder is a folder, not a file", null },
        { "log.txt a folder", "log.txt' in the data folder is a folder, not a file", null },
        { "read-only", "cannot be written", null },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_data_folder_is_a_start_up_error_naming_it_with_exit_4(string kind, string message, string? eventsMessage)
    {
        var dir = AppProcess.TempDir();
        try
        {
            var data = Make(dir, kind);
            if (data is null)
            {
                return; // read-only folders need a folder nobody may write to: none on this machine
            }
            foreach (var how in new[] { "--data-dir", "TAPETOSS_DATA_DIR", "events --data-dir" })
            {
                var events = how != "--data-dir";
                if (!events && kind == "missing")
                {
                    continue; // a game makes its folder
                }
                var r = how switch
                {
                    "--data-dir" => AppProcess.Run("--headless", "--frames", "5", "--data-dir", data),
                    "TAPETOSS_DATA_DIR" => AppProcess.Run(new Dictionary<string, string> { ["TAPETOSS_DATA_DIR"] = data }, "events"),
                    _ => AppProcess.Run("events", "--data-dir", data),
                };
                if (events && eventsMessage is null)
                {
                    Assert.True(r.Exit == 0 && r.Out.Contains("No events recorded.", StringComparison.Ordinal), $"{kind} by {how}: exit {r.Exit}: {r.Out}{r.Err}");
                    continue;
                }
                if (events)
                {
                    Assert.False(kind is "missing" && Directory.Exists(data), $"{kind} by {how}: the folder was made");
                    message = eventsMessage!;
                }
                Assert.True(r.Exit == 4, $"{kind} by {how}: exit {r.Exit}: {r.Err}");
                var line = Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith($"error: ", line, StringComparison.Ordinal);
                Assert.Contains(kind.StartsWith("preferences", StringComparison.Ordinal) || kind.StartsWith("log", StringComparison.Ordinal) ? data : $"'{data}'", line, StringComparison.Ordinal);
                Assert.Contains(message, line, StringComparison.Ordinal);
                Assert.Contains("--data-dir or TAPETOSS_DATA_DIR", line, StringComparison.Ordinal);
            }
            if (kind == "preferences.json a folder")
            {
                Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(data, "preferences.json")));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A disk that fills up during the run. Where the tests run as the super-user a small memory file system is
    /// mounted and filled to the last byte; elsewhere the Linux device that answers every write with "no space left on
    /// device" stands in for the log, through a link from the log file (the preferences' temporary files have a new
    /// name at every save, so nothing can be linked in their place).
    /// </summary>
    [Theory]
    [InlineData("full memory file system")]
    [InlineData("full device")]
    public void A_full_disk_during_the_run_warns_once_per_kind_keeps_playing_on_the_values_in_memory_and_loses_nothing_saved(string how)
    {
        if (!File.Exists("/dev/full"))
        {
            return; // neither stand-in for a full disk exists on this system
        }
        var dir = AppProcess.TempDir();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var mounted = false;
        try
        {
            var prefs = Path.Combine(data, "preferences.json");
            string saved;
            if (how == "full memory file system")
            {
                mounted = Environment.UserName == "root" && Mount(data);
                if (!mounted)
                {
                    return; // mounting needs the super-user
                }
                File.WriteAllText(prefs, OldPreferences);
                Fill(data);
                // Two values: two saves, both on the full disk.
                saved = """ "CurrentLevelIndex": 2, "Other": 5 """;
            }
            else
            {
                File.WriteAllText(prefs, OldPreferences);
                // Each save has a temporary file of a new name, so only the log can be pointed at the device: the
                // preferences are saved as usual beside it.
                File.CreateSymbolicLink(Path.Combine(data, "log.txt"), "/dev/full");
                saved = """ "CurrentLevelIndex": 2 """;
            }
            var scenario = Path.Combine(dir, "full.scenario.json");
            File.WriteAllText(scenario, $$"""
                { "saved": { {{saved}} },
                  "until": { "event": "sceneLoaded", "where": { "scene": "scenes/Level03.json" }, "timeout": 3 } }
                """);
            var report = Path.Combine(dir, "report.json");

            var r = AppProcess.Run("--headless", "--scenario", scenario, "--data-dir", data, "--report", report);

            Assert.True(r.Exit == 0, $"exit {r.Exit}: {r.Err}");
            Assert.DoesNotContain("   at ", r.Err, StringComparison.Ordinal);
            Assert.Single(Lines(r.Err), l => l.StartsWith("warning: The log file", StringComparison.Ordinal) && l.Contains("could not be written", StringComparison.Ordinal));
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var events = doc.RootElement.GetProperty("events").EnumerateArray().ToList();
            if (mounted)
            {
                Assert.Single(Lines(r.Err), l => l.StartsWith($"warning: Preferences could not be saved to '{prefs}'", StringComparison.Ordinal) && l.Contains("values in memory", StringComparison.Ordinal));
                Assert.Equal(OldPreferences, File.ReadAllText(prefs));
                Assert.DoesNotContain(events, e => e.GetProperty("type").GetString() == "saved");
            }
            else
            {
                Assert.DoesNotContain(Lines(r.Err), l => l.Contains("Preferences could not be saved", StringComparison.Ordinal));
                Assert.Contains("\"CurrentLevelIndex\": 2", File.ReadAllText(prefs), StringComparison.Ordinal);
            }
            Assert.Contains(events, e => e.GetProperty("type").GetString() == "sceneLoaded" && e.GetProperty("scene").GetString() == "scenes/Level03.json");
        }
        finally
        {
            if (mounted)
            {
                using var umount = System.Diagnostics.Process.Start("umount", [data]);
                umount.WaitForExit();
            }
            Directory.Delete(dir, true);
        }
    }

    private static bool Mount(string at)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=256k", "tmpfs", at]) { RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Writes a filler file until the file system has no byte left.</summary>
    private static void Fill(string folder)
    {
        using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
        try
        {
            while (true)
            {
                filler.Write(block, 0, 1);
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    private static IEnumerable<string> Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r'));

    private static string? Make(string dir, string kind)
    {
        switch (kind)
        {
            case "a file":
            {
                var f = Path.Combine(dir, "data");
                File.WriteAllText(f, "not a folder");
                return f;
            }
            case "below a file":
                File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
                return Path.Combine(dir, "file", "data");
            case "a name too long":
                return Path.Combine(dir, new string('x', 300));
            case "missing":
                return Path.Combine(dir, "missing");
            case "preferences.json a folder" or "log.txt a folder":
            {
                var d = Path.Combine(dir, "data");
                Directory.CreateDirectory(Path.Combine(d, kind.Split(' ')[0]));
                return d;
            }
            default:
            {
                // A folder made read-only stops other users; the super-user writes anywhere but in the kernel's folders.
                if (Environment.UserName != "root" && !OperatingSystem.IsWindows())
                {
                    var d = Path.Combine(dir, "data");
                    Directory.CreateDirectory(d);
                    File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                    return d;
                }
                return Directory.Exists("/sys/kernel") ? "/sys/kernel" : null;
            }
        }
    }
}
