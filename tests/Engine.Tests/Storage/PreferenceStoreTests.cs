/*
 * Covers how PreferenceStore loads, saves and recovers its JSON file, plus one case of the log
 * file on a full disk. Tests write through one store and open a second on the same path to see
 * what really reached the disk. Stores that should log are opened inside a TestWorld, whose
 * LogCapture collects the lines, and TestHook lets a test count or break the commit steps. The
 * last tests leave temporary files behind or kill a writing process, then check that a reopened
 * store still finds a whole value.
 */
using TapeToss.Engine.Logging;
using TapeToss.Engine.Storage;

namespace TapeToss.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly DataFolder folder = DataFolder.CreateTemporary();

    public void Dispose() => folder.Dispose();

    private string FilePath => Path.Combine(folder.Path, "preferences.json");

    [Fact]
    public void Values_survive_a_reopen_and_missing_keys_give_the_default()
    {
        var s = new PreferenceStore(FilePath);
        Assert.Equal(-1, s.GetInt("CurrentLevelIndex", -1));
        s.SetInt("CurrentLevelIndex", 4);
        s.SetInt("SkinEquipped", 2);
        s.Save();
        // The key is already in the saved file, so the second save has to remove it there and not
        // just in memory.
        s.DeleteKey("SkinEquipped");
        s.Save();
        var again = new PreferenceStore(FilePath);
        Assert.Equal(4, again.GetInt("CurrentLevelIndex"));
        Assert.False(again.HasKey("SkinEquipped"));
    }

    [Theory]
    [InlineData("{\"CurrentLevelIndex\": 3, \"Skin")]
    [InlineData("not json at all")]
    [InlineData("{\"CurrentLevelIndex\": \"three\"}")]
    [InlineData("")]
    public void A_corrupt_or_truncated_file_is_set_aside_with_one_warning_and_play_goes_on_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        // Created before the store, because the warning under test is logged while the file is
        // read.
        using var world = new TestWorld();
        var store = new PreferenceStore(FilePath);
        Assert.Equal(0, store.GetInt("CurrentLevelIndex"));
        Assert.Single(world.LogCapture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("moved to", StringComparison.Ordinal));
        // Moving the bad file away, not copying it, leaves the path free for the save below.
        Assert.False(File.Exists(FilePath));
        Assert.Single(Directory.GetFiles(folder.Path, "preferences.json.corrupt-*"));
        store.SetInt("CurrentLevelIndex", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("CurrentLevelIndex"));
    }

    [Theory]
    [InlineData("\uFEFF{ \"CurrentLevelIndex\": 3 }")]
    [InlineData("{ // the level\n \"CurrentLevelIndex\": 3 /* kept */ }")]
    [InlineData("{ \"CurrentLevelIndex\": 3, }")]
    [InlineData("\uFEFF{\n  \"CurrentLevelIndex\": 3, // trailing\n}\n")]
    public void A_file_with_a_byte_order_mark_comments_or_a_trailing_comma_is_read_like_content_and_saved_strictly(string content)
    {
        // The encoder adds no mark of its own, so the byte order mark is present only in the rows
        // that spell it out.
        File.WriteAllText(FilePath, content, new System.Text.UTF8Encoding(false));
        using var world = new TestWorld();
        var store = new PreferenceStore(FilePath);
        Assert.Equal(3, store.GetInt("CurrentLevelIndex"));
        Assert.Empty(world.LogCapture.Lines);
        Assert.Empty(Directory.GetFiles(folder.Path, "preferences.json.corrupt-*"));

        store.Save();
        var bytes = File.ReadAllBytes(FilePath);
        // The first byte shows that the mark was not written back, and the default JsonDocument
        // options reject comments and trailing commas.
        Assert.Equal((byte)'{', bytes[0]);
        using var strict = System.Text.Json.JsonDocument.Parse(bytes);
        Assert.Equal(3, strict.RootElement.GetProperty("CurrentLevelIndex").GetInt32());
    }

    [Fact]
    public void A_file_that_is_not_utf8_is_set_aside_like_any_corrupt_file()
    {
        // The é is valid UTF-8; the 0xFF byte inside the second key is what breaks the file, as it
        // cannot occur in UTF-8.
        File.WriteAllBytes(FilePath, [.. "{ \"Skin\u00e9\": 1, \"A"u8, 0xFF, .. "\": 2 }"u8]);
        using var world = new TestWorld();
        var store = new PreferenceStore(FilePath);
        Assert.False(store.HasKey("Skin"));
        Assert.Contains("not valid UTF-8", Assert.Single(world.LogCapture.Lines, l => l.Level == LogLevel.Warning).Message, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(folder.Path, "preferences.json.corrupt-*"));
    }

    [Fact]
    public void Saves_that_fail_keep_the_values_in_memory_and_the_file_as_it_was_with_one_warning()
    {
        File.WriteAllText(FilePath, """{ "CurrentLevelIndex": 1 }""");
        using var world = new TestWorld();
        var store = new PreferenceStore(FilePath);
        var saved = new List<string>();
        store.ValueSaved += (k, _) => saved.Add(k);
        // The disk fills while the temporary file is written: every save fails until space comes back.
        var full = true;
        // Throws after the temporary file is written but before it replaces the real one, the
        // point where a careless save would lose data or leave litter.
        store.TestHook = point =>
        {
            if (full && point == "commit written")
            {
                throw new IOException("No space left on device");
            }
        };

        store.SetInt("CurrentLevelIndex", 2);
        Assert.False(store.Save());
        store.SetInt("Other", 3);
        // A second failure with another value must not add a second warning, which the Single
        // check below counts.
        Assert.False(store.Save());

        Assert.Equal((2, 3), (store.GetInt("CurrentLevelIndex"), store.GetInt("Other")));
        Assert.Equal("""{ "CurrentLevelIndex": 1 }""", File.ReadAllText(FilePath));
        // ValueSaved reports values that reached the disk, so failed saves raise nothing.
        Assert.Empty(saved);
        Assert.Single(world.LogCapture.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith($"Preferences could not be saved to '{FilePath}'", StringComparison.Ordinal));

        Assert.Equal(["preferences.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));   // no temporary file left
        full = false;
        Assert.True(store.Save());
        // Other was set while saves were failing, so finding it here shows that the retry writes
        // what memory had kept.
        Assert.Equal(3, new PreferenceStore(FilePath).GetInt("Other"));
    }

    [Fact]
    public void A_log_file_that_stops_taking_lines_is_dropped_after_one_warning_and_closing_it_does_not_fail()
    {
        if (!File.Exists("/dev/full"))
        {
            return; // no device answering "no space left" on this system
        }
        // The link has to be in place before the runtime starts, so that its log file is the
        // device that refuses writes.
        File.CreateSymbolicLink(Path.Combine(folder.Path, "log.txt"), "/dev/full");
        var capture = new CaptureLogSink();
        var runtime = new Engine.Hosting.Runtime(new Engine.Hosting.RuntimeOptions { DataFolder = folder.Path, ConsoleLog = false });
        runtime.Logger.AddSink(capture);

        for (var i = 0; i < 5; i++)
        {
            Log.Info($"line {i}");
        }
        runtime.Dispose();

        // Counted after Dispose, so a further warning from closing the file would fail the test
        // too; the other sink still gets all five lines.
        Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("log.txt' could not be written", StringComparison.Ordinal));
        Assert.Equal(5, capture.Lines.Count(l => l.Level == LogLevel.Info));
    }

    [Fact]
    public void A_batch_saves_its_writes_once_at_its_outermost_end_in_the_order_they_were_made()
    {
        var s = new PreferenceStore(FilePath);
        var saved = new List<string>();
        var commits = 0;
        s.ValueSaved += (k, v) => saved.Add($"{k}={v}");
        // The hook sees several named points; counting only "commit" gives the number of times the
        // file was written.
        s.TestHook = point => commits += point == "commit" ? 1 : 0;

        using (s.BeginBatch())
        {
            s.SetInt("A", 1);
            // Inside a batch Save answers true although nothing is on disk yet: the write is only
            // noted for the outermost end.
            Assert.True(s.Save());
            using (s.BeginBatch())
            {
                s.SetInt("B", 2);
                s.Save();
            }
            Assert.False(File.Exists(FilePath));   // the inner end is not the step's end
            s.SetInt("A", 3);
            s.Save();
            Assert.Empty(saved);
        }
        Assert.Equal(1, commits);
        // Both writes to A are reported in order although the single commit stores only the final
        // 3.
        Assert.Equal(["A=1", "B=2", "A=3"], saved);
        Assert.Equal((3, 2), (new PreferenceStore(FilePath).GetInt("A"), new PreferenceStore(FilePath).GetInt("B")));

        using (s.BeginBatch())
        {
            // no save asked for: nothing written
        }
        s.SetInt("C", 4);
        s.Save();   // outside a batch: at once
        // The count went from 1 to 2 across the empty batch and this save, so the empty batch
        // wrote nothing.
        Assert.Equal(2, commits);
        Assert.Equal(4, new PreferenceStore(FilePath).GetInt("C"));
    }

    [Fact]
    public void Two_stores_saving_one_file_at_the_same_time_never_fail_or_leave_a_broken_file()
    {
        // Two games on one folder once shared one temporary name and renamed each other's half-written files away.
        using var world = new TestWorld();
        // Two instances hold separate values in memory, standing in for two games on one folder.
        var stores = new[] { new PreferenceStore(FilePath), new PreferenceStore(FilePath) };
        var failures = 0;
        Parallel.For(0, 2, w =>
        {
            for (var i = 0; i < 300; i++)
            {
                stores[w].SetInt("Writer" + w, i);
                if (!stores[w].Save())
                {
                    Interlocked.Increment(ref failures);
                }
            }
        });
        Assert.Equal(0, failures);
        Assert.Empty(world.LogCapture.Lines);
        var last = new PreferenceStore(FilePath);
        // The stores do not merge, so one may overwrite the other's key. Whichever commits last
        // does so with its own final value, 299, hence the "or".
        Assert.True(last.GetInt("Writer0") == 299 || last.GetInt("Writer1") == 299);
        Assert.Equal(["preferences.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_save_is_removed_when_the_store_opens_and_a_running_ones_is_kept()
    {
        File.WriteAllText(FilePath, """{ "A": 1 }""");
        var dead = FilePath + ".999999999-3.tmp";   // no process has that number
        // Carries this test process's own id, so its owner counts as alive and the file must be
        // left alone.
        var running = $"{FilePath}.{Environment.ProcessId}-1.tmp";
        File.WriteAllText(dead, "{ \"A\": 2");
        File.WriteAllText(running, "{ \"A\": 2");
        // Opening the store triggers the clean-up. Reading 1 and not 2 shows that neither
        // half-written file is taken for the real one.
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("A"));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(running));
    }

    [Fact]
    public void A_kill_at_any_moment_leaves_the_old_or_the_new_value()
    {
        // A fixed seed draws the same waits in each run, though the exact moment of a kill still
        // depends on the machine.
        var random = new Random(7);
        const int Kills = 200;
        var runs = Enumerable.Range(0, Kills).Select(i => (Dir: Path.Combine(folder.Path, "k" + (i % 8)), Wait: random.Next(5, 120))).ToArray();
        // Eight folders, each killed 25 times in a row; the folders run side by side.
        Parallel.ForEach(runs.GroupBy(r => r.Dir), new ParallelOptions { MaxDegreeOfParallelism = 8 }, group =>
        {
            Directory.CreateDirectory(group.Key);
            var file = Path.Combine(group.Key, "preferences.json");
            var lastSaved = 0;
            foreach (var run in group)
            {
                var (saved, attempted) = StoreProbe.RunAndKill([file], run.Wait + 60, lastSaved);
                // Killed before its first save ever finished, the file may not exist yet: that reads as the old value, 0.
                var value = new PreferenceStore(file).GetInt("Counter", 0);
                Assert.False(File.Exists(file + ".corrupt"), "the file was corrupt");
                // With 41 saved and 42 attempted, 41 and 42 both pass: the kill may fall before or
                // after the replacement. Max keeps the range valid if nothing newer was attempted.
                Assert.InRange(value, saved, Math.Max(attempted, saved));
                // Carries on from what the file really holds, which may be one attempt ahead of
                // what was reported as saved.
                lastSaved = value;
            }
        });
        // Opening a store sets a damaged file aside under such a name, so none in any folder means
        // no kill left a broken file.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*", SearchOption.AllDirectories));
    }
}
