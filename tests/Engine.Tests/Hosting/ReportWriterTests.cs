/*
 * Checks how a run's report reaches the disk: what is written for numbers JSON cannot hold, which
 * paths are refused, and what remains after a failed or killed write. The tests emit events
 * through Report, write them with MemoryReport.WriteTo and parse the file again, while
 * MemoryReport.CheckPath is tried on its own as the check made before a run. Target builds the
 * links and pipes that the path cases name. The kill test runs a separate process through
 * StoreProbe and examines the file that process leaves.
 */
using System.Numerics;
using System.Text.Json;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;

namespace TapeToss.Engine.Tests.Hosting;

public sealed class ReportWriterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case works in its own folder and
    /// Dispose can delete it whole.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tapetoss-report-" + Guid.NewGuid().ToString("N")[..10]);

    public ReportWriterTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Numbers_that_are_not_finite_are_written_as_null_with_one_warning()
    {
        using var world = new TestWorld();
        // Five values here are not finite: anchor, scale, the X of at, the Y of size and the
        // second list item. The finite neighbours must survive, so a vector becomes an array with
        // null in one place and is not dropped whole.
        Report.Emit("layout", ("anchor", float.PositiveInfinity), ("scale", double.NaN), ("at", new Vector2(float.NaN, 2f)),
            ("size", new Vector3(1f, float.NegativeInfinity, 3f)), ("list", new[] { 1f, float.NaN }), ("fine", 0.5f));
        Report.Emit("layout", ("anchor", float.NaN));
        var path = Path.Combine(dir, "r.json");
        world.Runtime.Report!.WriteTo(path);

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var e = doc.RootElement.GetProperty("events")[0];
        Assert.Equal(JsonValueKind.Null, e.GetProperty("anchor").ValueKind);
        Assert.Equal(JsonValueKind.Null, e.GetProperty("scale").ValueKind);
        // Spaces and line breaks are removed first, so the comparison does not depend on how the
        // writer indents arrays.
        Assert.Equal("[null,2]", e.GetProperty("at").GetRawText().Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));
        Assert.Equal(JsonValueKind.Null, e.GetProperty("size")[1].ValueKind);
        Assert.Equal(JsonValueKind.Null, e.GetProperty("list")[1].ValueKind);
        Assert.Equal(0.5, e.GetProperty("fine").GetDouble());
        // Five from the first event and one from the second. The count covers the whole write,
        // which is why a single warning reports all six.
        Assert.Equal(6, world.Runtime.Report.NonFiniteWritten);
        var warning = Assert.Single(world.LogCapture.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains($"Report '{path}': 6 number(s) that were not finite", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_write_names_the_file_and_leaves_the_previous_report_whole()
    {
        using var world = new TestWorld();
        var path = Path.Combine(dir, "r.json");
        File.WriteAllText(path, "{ \"events\": [] }");
        // The temporary file's name taken by a folder makes the write fail where a full disk would.
        Directory.CreateDirectory(Path.Combine(dir, ".r.json.tmp"));
        Report.Emit("probe", ("n", 1));
        var ex = Assert.Throws<IOException>(() => world.Runtime.Report!.WriteTo(path));
        Assert.StartsWith($"The report '{path}' cannot be written", ex.Message, StringComparison.Ordinal);
        // The old text must be unchanged to the character, so a write may not touch the target
        // before the new content is complete.
        Assert.Equal("{ \"events\": [] }", File.ReadAllText(path));
    }

    [Theory]
    [InlineData("file/r.json", "cannot be written")]
    [InlineData("folder", "is a folder")]
    [InlineData("bad\0name.json", "cannot be written")]
    [InlineData("new/deeper/r.json", null)]
    [InlineData("r.json", null)]
    public void The_report_path_is_checked_before_a_run_and_the_check_leaves_nothing_behind(string relative, string? problem)
    {
        File.WriteAllText(Path.Combine(dir, "file"), "a file, not a folder");
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        // Counted after the setup above, so a refused path must leave exactly the entries that the
        // test itself made.
        var before = Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Length;
        var result = MemoryReport.CheckPath(Path.Combine(dir, relative));
        if (problem is null)
        {
            Assert.Null(result);
            // Only the report and temporary files are looked for here. Folders made on the way to
            // "new/deeper" are not counted, unlike in the refused cases.
            Assert.False(File.Exists(Path.Combine(dir, relative)));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        }
        else
        {
            Assert.NotNull(result);
            Assert.Contains(problem, result, StringComparison.Ordinal);
            Assert.Equal(before, Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Length);
        }
    }

    /// <summary>
    /// The second value is a fragment, matched with Contains. For a link the message has to
    /// describe what the link leads to.
    /// </summary>
    public static TheoryData<string, string> RefusedTargets => new()
    {
        // what the report path is (made by Target below), the problem
        { "/dev/null", "the report '/dev/null' is a device, not a regular file: it is not replaced" },
        { "link to /dev/null", "leads to '/dev/null', which is a device, not a regular file" },
        { "named pipe", "is a named pipe, not a regular file" },
        { "link to a named pipe", "which is a named pipe, not a regular file" },
        { "link to a folder", "is a folder" },
    };

    [Theory]
    [MemberData(nameof(RefusedTargets))]
    public void A_report_path_that_leads_to_a_device_a_named_pipe_or_a_folder_is_refused_and_left_as_it_is(string what, string problem)
    {
        // Windows has neither mkfifo nor /dev/null as a path, so the cases end here and pass
        // without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var path = Target(what);

        var result = MemoryReport.CheckPath(path);

        Assert.NotNull(result);
        Assert.Contains(problem, result, StringComparison.Ordinal);
        if (!what.Contains("/dev/null", StringComparison.Ordinal))
        {
            // Writing is refused as well (never tried on the real device, which every process shares).
            var kind = Engine.Storage.CheckedFile.KindOf(path);
            using var world = new TestWorld();
            Assert.Throws<IOException>(() => world.Runtime.Report!.WriteTo(path));
            // The kind was read before the write, so an equal kind afterwards shows that the
            // refused write did not put a regular file in the place of the pipe or folder.
            Assert.Equal(kind, Engine.Storage.CheckedFile.KindOf(path));
        }
        // The pattern finds names that begin with a dot, such as the temporary file ".r.json.tmp"
        // beside the target.
        Assert.Empty(Directory.GetFiles(dir, ".*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("link to a report")]
    [InlineData("link to a report not yet written")]
    [InlineData("link to a link to a report")]
    public void A_report_path_that_is_a_symbolic_link_is_written_through_and_the_link_stays(string what)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var path = Target(what);
        var real = Path.Combine(dir, "real", "r.json");
        using var world = new TestWorld();
        Report.Emit("probe", ("n", 7));

        // The check runs first, as before a real run, and must accept a link whose target does not
        // exist yet.
        Assert.Null(MemoryReport.CheckPath(path));
        world.Runtime.Report!.WriteTo(path);

        // LinkTarget is null for a regular file, so this fails if the write renamed its temporary
        // file over the link and not over the link's target.
        Assert.NotNull(new FileInfo(path).LinkTarget);
        // Read by the real path, not through the link, to prove where the content went.
        using var doc = JsonDocument.Parse(File.ReadAllText(real));
        Assert.Contains(doc.RootElement.GetProperty("events").EnumerateArray(), e => e.GetProperty("type").GetString() == "probe");
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>Makes what a case names in the test folder and returns the path a report would be written to.</summary>
    private string Target(string what)
    {
        var real = Path.Combine(dir, "real");
        Directory.CreateDirectory(real);
        var pipe = Path.Combine(real, "pipe");
        if (what.Contains("named pipe", StringComparison.Ordinal))
        {
            // The pipe has to exist before a link or a check uses it, hence the wait for mkfifo to
            // end.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe);
            mkfifo.WaitForExit();
        }
        // Compared whole, not with Contains: "link to a link to a report" and "link to a report
        // not yet written" both contain this text, but must start without a target file.
        if (what == "link to a report")
        {
            File.WriteAllText(Path.Combine(real, "r.json"), "{ \"old\": true }");
        }
        var link = Path.Combine(dir, "r.json");
        switch (what)
        {
            case "/dev/null":
                return "/dev/null";
            case "named pipe":
                return pipe;
            case "link to /dev/null":
                File.CreateSymbolicLink(link, "/dev/null");
                break;
            case "link to a named pipe":
                File.CreateSymbolicLink(link, pipe);
                break;
            case "link to a folder":
                File.CreateSymbolicLink(link, real);
                break;
            case "link to a link to a report":
                // A relative link target is resolved from the folder that holds the link, so
                // r.json leads to middle.json, which leads to real/r.json.
                File.CreateSymbolicLink(Path.Combine(dir, "middle.json"), Path.Combine("real", "r.json"));
                File.CreateSymbolicLink(link, "middle.json");
                break;
            // Serves both remaining link cases; they differ only in whether the target file was
            // written above.
            default:
                File.CreateSymbolicLink(link, Path.Combine("real", "r.json"));
                break;
        }
        return link;
    }

    [Fact]
    public void A_kill_while_the_report_is_written_leaves_the_previous_report_or_the_complete_new_one()
    {
        var random = new Random(11);
        const int Kills = 60;
        // The 60 runs are spread over four folders, 15 in each. ToArray draws the waits here on
        // one thread, since Random must not be shared by the parallel groups below.
        var runs = Enumerable.Range(0, Kills).Select(i => (Dir: Path.Combine(dir, "k" + (i % 4)), Wait: random.Next(0, 150))).ToArray();
        var hitDuringWrite = 0;
        // Grouping by folder makes the runs of one folder follow each other, so two processes
        // never write the same report at once.
        Parallel.ForEach(runs.GroupBy(r => r.Dir), new ParallelOptions { MaxDegreeOfParallelism = 4 }, group =>
        {
            Directory.CreateDirectory(group.Key);
            var file = Path.Combine(group.Key, "report.json");
            foreach (var run in group)
            {
                var (lastSaved, attempted) = StoreProbe.RunAndKill(["report", file], run.Wait + 100);
                // A write that was begun but not confirmed as saved means the kill fell within it.
                // The counter is shared by the parallel groups, hence Interlocked.
                if (attempted > lastSaved)
                {
                    Interlocked.Increment(ref hitDuringWrite);
                }
                if (!File.Exists(file))
                {
                    // Killed before this folder's first report was ever written.
                    continue;
                }
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                var events = doc.RootElement.GetProperty("events");
                var first = events[0];
                var number = first.GetProperty("run").GetInt32();
                // The first event states how many events its report has, and each event carries
                // the run number. A shortened report fails the count, and a mixture of two reports
                // fails the check after it.
                Assert.Equal(first.GetProperty("count").GetInt32(), events.GetArrayLength());
                Assert.All(events.EnumerateArray(), e => Assert.Equal(number, e.GetProperty("run").GetInt32()));
                // The run's own last report, or the one it was writing when it was killed (a run starts again at 1).
                Assert.InRange(number, lastSaved == 0 ? 1 : lastSaved, Math.Max(attempted, lastSaved == 0 ? int.MaxValue : lastSaved));
            }
        });
        // Without this the test could pass with no write interrupted at all, and so prove nothing.
        Assert.True(hitDuringWrite > 0, "no kill landed while a report was being written");
    }
}
