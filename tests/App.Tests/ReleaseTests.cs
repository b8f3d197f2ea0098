/*
 * Runs the release script once, then inspects the archives it made and starts the Linux one.
 * ReleaseBuild is the shared fixture: its constructor finds the repository, runs the script into a
 * temporary folder and keeps the exit code and output. Each test first asserts that exit code, so
 * a failed build shows the script's own output. One test reads archive entries without unpacking;
 * the other unpacks, plays 60 frames headless and reads the report the game writes.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json;

namespace TapeToss.App.Tests;

/// <summary>Builds the three player archives once with tools/release.sh, for all the release tests.</summary>
public sealed class ReleaseBuild : IDisposable
{
    public const string Version = "test";

    public static readonly string[] Platforms = ["linux-x64", "win-x64", "osx-arm64"];

    public ReleaseBuild()
    {
        string root = AppContext.BaseDirectory;
        // Climbs from the test's output folder until the solution file appears. GetDirectoryName
        // returns null at the file system root, which ends the search with an exception.
        while (!File.Exists(Path.Combine(root, "TapeToss.slnx")))
        {
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("the repository (TapeToss.slnx) was not found above the test folder");
        }
        Out = AppProcess.TempDir();
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        foreach (string a in (string[])[Path.Combine(root, "tools", "release.sh"), "--out", Out, "--version", Version, .. Platforms])
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        // Both streams are read while the script runs; if a pipe filled up unread, the script
        // would block and the wait below would time out.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            // Passing true also ends the child processes the script started.
            p.Kill(true);
            throw new TimeoutException("tools/release.sh did not finish within ten minutes");
        }
        // A failing script does not throw here; the code is kept for the tests to assert together
        // with the output.
        Exit = p.ExitCode;
        Output = stdout.Result + stderr.Result;
    }

    public string Out { get; }

    public int Exit { get; }

    public string Output { get; }

    /// <summary>
    /// For example, win-x64 gives TapeToss-test-win-x64.zip and linux-x64 gives
    /// TapeToss-test-linux-x64.tar.gz. These names must match what the script writes.
    /// </summary>
    public string Archive(string rid) => Path.Combine(Out, $"TapeToss-{Version}-{rid}" + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));

    public void Dispose()
    {
        try
        {
            // A failed delete that raises an IOException, such as a missing folder, is ignored so
            // that cleanup does not fail the run.
            Directory.Delete(Out, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Makes xUnit create one ReleaseBuild for the whole collection and dispose it after the last test
/// in it.
/// </summary>
[CollectionDefinition("Release")]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseBuild>;

[Collection("Release")]
public sealed class ReleaseTests(ReleaseBuild build)
{
    /// <summary>Entry names (folders end in '/') and, for tar archives, the Unix mode of each file.</summary>
    private static Dictionary<string, UnixFileMode?> Entries(string archive)
    {
        var entries = new Dictionary<string, UnixFileMode?>(StringComparer.Ordinal);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using ZipArchive zip = ZipFile.OpenRead(archive);
            foreach (ZipArchiveEntry e in zip.Entries)
            {
                // Null marks the mode as not read, which makes the caller skip its executable
                // check for zip archives.
                entries[e.FullName] = null;
            }
            return entries;
        }
        using FileStream file = File.OpenRead(archive);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } entry)
        {
            string name = entry.Name.StartsWith("./", StringComparison.Ordinal) ? entry.Name[2..] : entry.Name;
            // Gives tar names the shape the assertions expect: a directory entry ./top/content
            // becomes top/content/, so the file count can tell folders by their final slash.
            entries[entry.EntryType == TarEntryType.Directory && !name.EndsWith('/') ? name + "/" : name] = entry.Mode;
        }
        return entries;
    }

    [Theory]
    [InlineData("linux-x64", "TapeToss", "libraylib.so")]
    [InlineData("win-x64", "TapeToss.exe", "raylib.dll")]
    [InlineData("osx-arm64", "TapeToss", "libraylib.dylib")]
    public void Each_archive_holds_the_program_its_window_library_the_content_the_licences_and_the_players_readme(string rid, string program, string nativeLibrary)
    {
        Assert.True(build.Exit == 0, build.Output);
        Dictionary<string, UnixFileMode?> entries = Entries(build.Archive(rid));
        string top = $"TapeToss-{ReleaseBuild.Version}-{rid}/";
        string[] expected =
        [
            program, nativeLibrary, "TapeToss.App.dll", "TapeToss.Engine.dll", "Raylib-cs.dll", "Jitter2.dll", "README.txt",
            "content/build.json", "content/scenes/Level01.json", "content/fonts/Quicksand-Bold.ttf", "content/icons/icon.png",
            "content/sounds/SoundPack.json",
            "licences/Quicksand-OFL.txt", "licences/raylib.txt", "licences/Raylib-cs.txt", "licences/Jitter2-LICENSE.txt",
            "licences/Jitter2-THIRD-PARTY-NOTICES.txt", "licences/System.CommandLine.txt", "licences/StbTrueTypeSharp.txt",
            "licences/dotnet-LICENSE.txt", "licences/dotnet-THIRD-PARTY-NOTICES.txt",
        ];
        // Collects the absent names first, so one failure lists them all.
        string[] missing = expected.Where(e => !entries.ContainsKey(top + e)).ToArray();
        Assert.True(missing.Length == 0, $"missing from {rid}: {string.Join(", ", missing)}");
        // Every file lies in the one top folder, under the game's name only.
        Assert.All(entries.Keys, k => Assert.StartsWith(top, k, StringComparison.Ordinal));
        // Matches only the end of the name, so the required TapeToss.App.dll passes while a
        // program file still called TapeToss.App or TapeToss.App.exe fails.
        Assert.DoesNotContain(entries.Keys, k => k.EndsWith("TapeToss.App", StringComparison.Ordinal) || k.EndsWith("TapeToss.App.exe", StringComparison.Ordinal));
        if (entries[top + program] is { } mode)
        {
            Assert.True(mode.HasFlag(UnixFileMode.UserExecute), $"{program} is not executable in the {rid} archive");
        }
        // Folder entries are left out because the count on disk below covers files only. The
        // comparison is by number, so it catches content files left out of or added to the archive
        // beyond the names listed above.
        int contentFiles = entries.Keys.Count(k => k.StartsWith(top + "content/", StringComparison.Ordinal) && !k.EndsWith('/'));
        int shipped = Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*", SearchOption.AllDirectories).Count();
        Assert.Equal(shipped, contentFiles);
    }

    private static (int Exit, string Output) RunPublished(string program, string workingDirectory, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The build brings its own runtime and content: nothing of the test's environment may help it.
        psi.Environment.Remove("DOTNET_ROOT");
        // The child inherits a copy of this process's environment, so removing the variables here
        // affects the started game alone.
        psi.Environment.Remove("TAPETOSS_CONTENT_DIR");
        using Process p = Process.Start(psi)!;
        // Reading starts before the wait for the same reason as in ReleaseBuild: a full pipe would
        // stall the game.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the published game did not exit within two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void The_linux_build_unpacked_elsewhere_runs_headless_for_60_frames_into_the_first_level()
    {
        Assert.True(build.Exit == 0, build.Output);
        string dir = AppProcess.TempDir();
        try
        {
            using (FileStream file = File.OpenRead(build.Archive("linux-x64")))
            using (var gz = new GZipStream(file, CompressionMode.Decompress))
            {
                // Unpacking straight from the gzip stream needs no intermediate tar file. With
                // overwriting off, a file that already exists raises an exception.
                TarFile.ExtractToDirectory(gz, dir, overwriteFiles: false);
            }
            string program = Path.Combine(dir, $"TapeToss-{ReleaseBuild.Version}-linux-x64", "TapeToss");
            string report = Path.Combine(dir, "report.json");
            (int exit, string output) = RunPublished(program, dir, "--headless", "--frames", "60", "--seed", "1", "--report", report);
            // Checked before the report is opened, so a crash shows the game's output and not a
            // missing file.
            Assert.True(exit == 0, output);
            Assert.Contains("First level frame", output, StringComparison.Ordinal);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            List<JsonElement> events = doc.RootElement.GetProperty("events").EnumerateArray().ToList();
            // A clean exit alone would not prove that the packed content was found; this event
            // shows that the first level was loaded.
            Assert.Contains(events, e => e.GetProperty("type").GetString() == "sceneLoaded" && e.GetProperty("scene").GetString() == "scenes/Level01.json");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
