/*
 * Runs the game's command line against deliberately damaged copies of its content and sorts each
 * run into "accepted", "clean error" or "FAIL ...". The test builds one `FuzzContent` base folder,
 * proves with a baseline run that the unchanged content plays, then handles the cases in parallel:
 * pick a kind and a file, mutate its bytes, hand them to `RunCase`. `RunCase` lays out a case
 * folder of links plus the changed file, starts the child processes through `Run`, and judges them
 * with `Fault` and the reference graph held by `FuzzContent`. That graph is built once in the
 * constructor and only read afterwards, so the parallel cases can share it.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using TapeToss.Tests.Shared;
using Xunit.Abstractions;

namespace TapeToss.App.Tests;

/// <summary>
/// Seeded mutations of every kind of content file (scenes, templates, data assets, scenarios, PNG, WAV, TrueType),
/// each run through the game in child processes: `validate`, then a 60-frame headless play. Every outcome must be a
/// success or an error naming the file with a documented exit code: no stack trace, no crash, no hang (10 s of
/// processor time, or a minute), and nothing `validate` passed may fail to play. TAPETOSS_FUZZ_CASES and TAPETOSS_FUZZ_SEED change the run.
/// </summary>
public sealed partial class ContentFuzzTests(ITestOutputHelper output)
{
    private const int DefaultCases = 300;
    // A run hangs when it spends 10 s of processor time (a loop that never ends) or a minute of wall time (waiting for
    // something that never comes). Processor time, not wall time, for the first: on a loaded machine, with the other test
    // projects running beside this one, a sound run may wait its turn for longer than 10 s.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Cases take the kinds in turn by index, so 300 cases give the first six kinds 43 each and
    /// "ttf" 42. The strings are also the keys of `FuzzContent.FilesOf`, where an unknown kind
    /// falls through to the data assets.
    /// </summary>
    private static readonly string[] Kinds = ["scene", "template", "asset", "scenario", "png", "wav", "ttf"];

    [Fact]
    public void Mutated_content_plays_or_is_refused_naming_the_file_and_never_crashes_or_hangs()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // the case folders link to the unchanged files
        }
        // An unset or unparsable variable makes `TryParse` return false, which selects the
        // default; the seed below works the same way.
        var cases = int.TryParse(Environment.GetEnvironmentVariable("TAPETOSS_FUZZ_CASES"), out var c) ? c : DefaultCases;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("TAPETOSS_FUZZ_SEED"), out var s) ? s : 13;
        var work = AppProcess.TempDir();
        try
        {
            var fuzz = new FuzzContent(Path.Combine(work, "base"));
            // The baseline goes through the same path as a real case, with index -1 and the
            // scenario's own bytes. Without it, content that is already broken would show up as
            // hundreds of misleading outcomes.
            var baseline = RunCase(fuzz, Path.Combine(work, "baseline"), new Case(-1, "scenario", FuzzContent.ScenarioName, "none"), File.ReadAllBytes(fuzz.ScenarioPath));
            Assert.True(baseline.Result == "accepted", "the unchanged content must validate and play: " + baseline.Detail);

            var outcomes = new ConcurrentBag<Outcome>();
            // Half the processors, held between 2 and 8, because each case starts child processes
            // of its own: 4 processors give 2 cases at a time, 12 give 6, 32 give 8.
            Parallel.For(0, cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 8) }, i =>
            {
                // Each case has its own generator, seeded from the run's seed and its index, so
                // its mutation does not depend on thread scheduling and `Random` is not shared
                // between threads. Seed 13 and case 5 give 1300044.
                var random = new Random(seed * 100_003 + i);
                var kind = Kinds[i % Kinds.Length];
                var files = fuzz.FilesOf(kind);
                // Needs at least one file of the kind: with an empty list `Next(0)` returns 0 and
                // the indexing throws.
                var file = files[random.Next(files.Count)];
                var original = File.ReadAllBytes(file == FuzzContent.ScenarioName ? fuzz.ScenarioPath : Path.Combine(fuzz.Root, file));
                var (bytes, what) = ContentMutator.Mutate(original, kind is not ("png" or "wav" or "ttf"), random);
                var dir = Path.Combine(work, $"case{i:0000}");
                try
                {
                    outcomes.Add(RunCase(fuzz, dir, new Case(i, kind, file, what), bytes));
                }
                finally
                {
                    // Removes the case folder as soon as the case ends, so disk use follows the
                    // cases in progress, not the total. Deleting a hard link leaves the base file
                    // in place.
                    Directory.Delete(dir, true);
                }
            });

            // The bag has no order, so sorting by index makes reports of two runs comparable.
            var all = outcomes.OrderBy(o => o.Case.Index).ToList();
            // The result strings are a contract with `RunCase` and `Fault`: the "FAIL" prefix
            // marks a failure, and the words "crash" and "hang" inside it feed the counts below.
            var failed = all.Where(o => o.Result.StartsWith("FAIL", StringComparison.Ordinal)).ToList();
            output.WriteLine($"seed {seed}: {all.Count} mutations, {all.Count(o => o.Result == "accepted")} accepted, {all.Count(o => o.Result == "clean error")} clean errors, {failed.Count} failures ({failed.Count(o => o.Result.Contains("crash", StringComparison.Ordinal))} crashes, {failed.Count(o => o.Result.Contains("hang", StringComparison.Ordinal))} hangs)");
            foreach (var k in Kinds)
            {
                var of = all.Where(o => o.Case.Kind == k).ToList();
                output.WriteLine($"  {k}: {of.Count} mutations, {of.Count(o => o.Result == "accepted")} accepted, {of.Count(o => o.Result == "clean error")} clean errors");
            }
            if (Environment.GetEnvironmentVariable("TAPETOSS_FUZZ_LOG") is { Length: > 0 } log)
            {
                // One tab-separated line per case; line breaks in the detail are replaced so that
                // a long output tail stays on its line.
                File.WriteAllLines(log, all.Select(o => $"{o.Case.Index}\t{o.Case.Kind}\t{o.Case.File}\t{o.Case.What}\t{o.Result}\t{o.Detail.ReplaceLineEndings(" | ")}"));
            }
            foreach (var f in failed.Take(25))
            {
                output.WriteLine($"  {f.Result}: case {f.Case.Index} {f.Case.Kind} {f.Case.File} ({f.Case.What}): {f.Detail}");
            }
            Assert.True(failed.Count == 0, string.Join("\n", failed.Take(10).Select(f => $"{f.Result}: case {f.Case.Index} {f.Case.File} ({f.Case.What}): {f.Detail}")));
            // Guards against a run that passes because the mutations do nothing. The division is
            // of integers and the comparison strict, so 300 cases need at least 31 clean errors.
            Assert.True(all.Count(o => o.Result == "clean error") > cases / 10, "too few mutations were refused: the fuzzing is not reaching the loaders");
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>
    /// `File` is a path relative to the content root with forward slashes, or
    /// `FuzzContent.ScenarioName` for the scenario kept outside the content. `What` describes the
    /// mutation for the reports.
    /// </summary>
    private sealed record Case(int Index, string Kind, string File, string What);

    private sealed record Outcome(Case Case, string Result, string Detail);

    /// <summary>
    /// Checks go from the general to the particular: a fault in validation, an unnamed file in
    /// validation, a fault in play, disagreement between the two, an unnamed file in play. The
    /// first that applies decides the outcome, so later checks can rely on permitted exit codes.
    /// </summary>
    private static Outcome RunCase(FuzzContent fuzz, string dir, Case c, byte[] bytes)
    {
        var content = Path.Combine(dir, "content");
        var outside = c.File == FuzzContent.ScenarioName;
        var scenario = outside ? Path.Combine(dir, FuzzContent.ScenarioName) : Path.Combine(content, c.File);
        // Must come before the write below: it creates the folders, and it leaves the changed file
        // out. Were that file linked too, writing it would change the base file through the link,
        // and with it the other cases.
        fuzz.LinkInto(content, outside ? null : c.File);
        File.WriteAllBytes(outside ? scenario : Path.Combine(content, c.File), bytes);
        var named = outside ? scenario : c.File;
        var env = new Dictionary<string, string> { ["TAPETOSS_CONTENT_DIR"] = content };

        // The scenario outside the content is not passed to `validate`, which in that case sees
        // only unchanged content.
        var validate = Run(env, "validate");
        if (Fault(validate, [0, 1]) is { } vf)
        {
            return new Outcome(c, "FAIL validate " + vf, Tail(validate));
        }
        // A problem is named where it shows: in the file itself, or in a file that instances or uses it (a template
        // that lost its camera leaves the levels built from it without one).
        var names = outside ? [named] : fuzz.UsersOf(c.File);
        if (validate.Exit == 1 && !names.Any(n => validate.Text.Contains(n, StringComparison.Ordinal)))
        {
            return new Outcome(c, "FAIL validate error does not name the file", Tail(validate));
        }

        // A scenario is played by its path. For other kinds the run is 60 frames of the scene that
        // reaches the file; when `SceneFor` finds none, `--scene` is left out and the game chooses
        // where to start.
        string[] play = c.Kind == "scenario"
            ? ["--headless", "--scenario", scenario]
            : ["--headless", "--frames", "60", .. fuzz.SceneFor(c.File) is { } scene ? new[] { "--scene", scene } : []];
        var run = Run(env, play);
        // Exit 3 is permitted for scenario runs only. Being neither 0 nor 1, it needs no file
        // named and ends as a clean error.
        if (Fault(run, c.Kind == "scenario" ? [0, 1, 3] : [0, 1]) is { } pf)
        {
            return new Outcome(c, "FAIL play " + pf, Tail(run));
        }
        // Scenarios are exempt, since a scenario may fail in play although the content it runs on
        // is valid.
        if (validate.Exit == 0 && c.Kind != "scenario" && run.Exit != 0)
        {
            return new Outcome(c, "FAIL validate passed but play failed", Tail(run));
        }
        // Looser than the check on validation: the bare file name is enough here, so "fuzz.png"
        // will do for "textures/fuzz.png".
        if (run.Exit == 1 && !names.Any(n => run.Text.Contains(Path.GetFileName(n), StringComparison.Ordinal)))
        {
            return new Outcome(c, "FAIL play error does not name the file", Tail(run));
        }
        // Both runs must exit with 0 to be accepted. If validation refuses the file but play
        // succeeds, the case is still a clean error, with the detail taken from validation.
        return validate.Exit == 0 && run.Exit == 0 ? new Outcome(c, "accepted", "") : new Outcome(c, "clean error", FirstError(validate.Exit == 1 ? validate : run));
    }

    /// <summary>
    /// `Text` is standard output followed by standard error. `Exit` is -1 when the process was
    /// killed for hanging.
    /// </summary>
    private sealed record Result(int Exit, string Text, bool Hung);

    /// <summary>
    /// Returns null when the run is in order. Hanging is tested first because the exit code is then
    /// only a placeholder, and the text before the exit code because a stack trace counts as a
    /// crash even with a permitted code.
    /// </summary>
    private static string? Fault(Result r, int[] allowed)
    {
        if (r.Hung)
        {
            return "hang";
        }
        if (StackTrace().IsMatch(r.Text) || r.Text.Contains("Unhandled exception", StringComparison.Ordinal) || r.Text.Contains("Fatal error", StringComparison.Ordinal))
        {
            return $"crash: stack trace (exit {r.Exit})";
        }
        return allowed.Contains(r.Exit) ? null : $"crash: exit {r.Exit}";
    }

    private static Result Run(Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, before waiting. A child that filled an unread pipe
        // would block on writing and be mistaken for a hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var wall = Stopwatch.StartNew();
        bool hung = false;
        // Wakes every 100 ms to compare both limits, so a run may overshoot a limit slightly
        // before it is stopped.
        while (!p.WaitForExit(100))
        {
            if (CpuTime(p) > Limit || wall.Elapsed > WallLimit)
            {
                hung = true;
                break;
            }
        }
        if (hung)
        {
            // Kills the descendants too: one left alive could hold the output pipes open, and the
            // reads below would not finish.
            p.Kill(true);
            p.WaitForExit();
            return new Result(-1, stdout.Result + stderr.Result, true);
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result, false);
    }

    private static TimeSpan CpuTime(Process p)
    {
        try
        {
            // `Process` caches its figures; without the refresh the loop could keep comparing an
            // old processor time. The zero returned on failure is below the limit, so a process
            // that exits at this moment is not called hung.
            p.Refresh();
            return p.TotalProcessorTime;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero; // it has just exited
        }
    }

    private static string Tail(Result r) => r.Text.Length > 600 ? r.Text[^600..] : r.Text;

    /// <summary>
    /// Takes the first line containing "error" in any case, or a colon and a space; empty when
    /// there is none.
    /// </summary>
    private static string FirstError(Result r) =>
        r.Text.Split('\n').FirstOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains(": ", StringComparison.Ordinal)) ?? "";

    /// <summary>
    /// Matches a .NET stack frame: an indented line that starts with "at", then a name and an
    /// opening parenthesis. The indentation keeps ordinary sentences containing "at" from matching.
    /// </summary>
    [GeneratedRegex(@"^\s+at \S+.*\(", RegexOptions.Multiline)]
    private static partial Regex StackTrace();

    /// <summary>
    /// The game's content copied once (the default font, the images, sounds and the levels' solution scenarios are all
    /// read by validation and play), plus a scenario of scripted input outside it to mutate.
    /// </summary>
    private sealed class FuzzContent
    {
        /// <summary>
        /// Also serves as the mark of the scenario outside the content: code compares a case's file
        /// with this name to choose the path, so no content file may have it as its relative path.
        /// </summary>
        public const string ScenarioName = "fuzz.scenario.json";
        private const string Texture = "textures/fuzz.png";
        private readonly List<string> files;
        /// <summary>
        /// From each JSON file to the content files it mentions. A mention is a string value equal
        /// to a file's whole relative path, so partial or differently written paths are not seen.
        /// </summary>
        private readonly Dictionary<string, HashSet<string>> references = new(StringComparer.Ordinal);
        private readonly List<string> scenes;

        public FuzzContent(string root)
        {
            Root = root;
            var source = Path.Combine(AppContext.BaseDirectory, "content");
            foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, Path.GetRelativePath(source, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            if (!Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories).Any())
            {
                // Content without images still gets one to mutate, on the first material.
                Directory.CreateDirectory(Path.Combine(root, "textures"));
                File.WriteAllBytes(Path.Combine(root, Texture), Png4x4());
                var material = Directory.EnumerateFiles(Path.Combine(root, "materials"), "*.json").Order(StringComparer.Ordinal).First();
                Edit(Path.GetRelativePath(root, material), n => n["fields"]!["texture"] = Texture);
            }
            // Beside the content root, not in it, so the listing below does not pick it up.
            ScenarioPath = Path.Combine(Path.GetDirectoryName(root)!, ScenarioName);
            File.WriteAllText(ScenarioPath, """
                { "seed": 7, "screen": [540, 960], "saved": { "CurrentLevelIndex": 0 },
                  "actions": [ { "at": 0.3, "drag": { "from": [0.4, 0.3], "to": [0.6, 0.45], "duration": 0.3 } },
                               { "at": 0.7, "press": [0.5, 0.3] }, { "at": 0.8, "release": true } ],
                  "until": { "time": 1, "timeout": 5 } }
                """);
            // Sorted because the order of directory enumeration is not guaranteed, and a case
            // picks its file by position: the same seed must find the same file. Forward slashes
            // let the paths match those written in the JSON.
            files = [.. Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];
            foreach (var f in files.Where(f => f.EndsWith(".json", StringComparison.Ordinal)))
            {
                references[f] = [.. StringsOf(JsonNode.Parse(File.ReadAllBytes(Path.Combine(root, f)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })).Where(files.Contains)];
            }
            // Scenes of the build come first, in build order, then the showcase ones. `SceneFor`
            // returns the first match, so a file used by both is played in a build scene.
            scenes = [.. JsonNode.Parse(File.ReadAllText(Path.Combine(root, "build.json")))!["scenes"]!.AsArray().Select(n => (string)n!), .. files.Where(f => f.StartsWith("showcase/", StringComparison.Ordinal) && IsScene(f))];
        }

        public string Root { get; }

        public string ScenarioPath { get; }

        /// <summary>
        /// JSON kinds are told apart by content, not by folder: "objects" at the top level makes a
        /// scene, "root" a template, and neither a data asset. `build.json` belongs to no kind, so
        /// it is not mutated.
        /// </summary>
        public IReadOnlyList<string> FilesOf(string kind) => kind switch
        {
            "scenario" => [ScenarioName, .. files.Where(IsScenario)],
            "png" => [.. files.Where(f => f.EndsWith(".png", StringComparison.Ordinal))],
            "wav" => [.. files.Where(f => f.EndsWith(".wav", StringComparison.Ordinal))],
            "ttf" => [.. files.Where(f => f.EndsWith(".ttf", StringComparison.Ordinal))],
            "scene" => [.. files.Where(IsScene)],
            "template" => [.. files.Where(f => IsData(f) && Has(f, "root"))],
            _ => [.. files.Where(f => IsData(f) && !IsScene(f) && !Has(f, "root"))],
        };

        /// <summary>The scene to play for a changed file: itself, or the first scene that reaches it, or the start.</summary>
        public string? SceneFor(string file)
        {
            if (scenes.Contains(file))
            {
                return file;
            }
            foreach (var scene in scenes)
            {
                var seen = new HashSet<string>(StringComparer.Ordinal);
                var stack = new Stack<string>([scene]);
                while (stack.Count > 0)
                {
                    var f = stack.Pop();
                    if (f == file)
                    {
                        return scene;
                    }
                    // `seen` stops the walk from circling when files refer to each other; files
                    // without an entry, such as images, are dead ends.
                    if (seen.Add(f) && references.TryGetValue(f, out var next))
                    {
                        foreach (var n in next)
                        {
                            stack.Push(n);
                        }
                    }
                }
            }
            return null;
        }

        /// <summary>The file and every file that reaches it through references (its users, theirs, ...).</summary>
        public IReadOnlyList<string> UsersOf(string file)
        {
            var users = new List<string> { file };
            // The list is its own queue: users found are appended and visited later by the same
            // loop. If A uses B and B uses C, asking for C gives C, then B, then A. The `Contains`
            // test ends it on cycles.
            for (var i = 0; i < users.Count; i++)
            {
                foreach (var (f, refs) in references)
                {
                    if (refs.Contains(users[i]) && !users.Contains(f))
                    {
                        users.Add(f);
                    }
                }
            }
            return users;
        }

        /// <summary>A content folder of (hard) links to the base files, with <paramref name="changed"/> left for the caller to write.</summary>
        public void LinkInto(string content, string? changed)
        {
            foreach (var f in files)
            {
                var target = Path.Combine(content, f);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                if (f != changed)
                {
                    FileLinks.LinkOrCopy(Path.Combine(Root, f), target);
                }
            }
        }

        private bool IsScene(string f) => IsData(f) && Has(f, "objects");

        private static bool IsScenario(string f) => f.EndsWith(".scenario.json", StringComparison.Ordinal);

        private static bool IsData(string f) => f.EndsWith(".json", StringComparison.Ordinal) && f != "build.json" && !IsScenario(f);

        /// <summary>
        /// Parses the base file on each call, tolerating comments and trailing commas. A file whose
        /// top level is not an object has no keys and gives false.
        /// </summary>
        private bool Has(string f, string key) =>
            JsonNode.Parse(File.ReadAllBytes(Path.Combine(Root, f)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is JsonObject o && o.ContainsKey(key);

        /// <summary>
        /// Rewrites the copy under `Root`; comments and layout of the file are lost, as only the
        /// parsed nodes are written back.
        /// </summary>
        private void Edit(string file, Action<JsonNode> change)
        {
            var path = Path.Combine(Root, file);
            var node = JsonNode.Parse(File.ReadAllBytes(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
            change(node);
            File.WriteAllText(path, node.ToJsonString());
        }

        /// <summary>
        /// Walks values only: property names, numbers, booleans and nulls yield nothing.
        /// </summary>
        private static IEnumerable<string> StringsOf(JsonNode? n) => n switch
        {
            JsonObject o => o.SelectMany(p => StringsOf(p.Value)),
            JsonArray a => a.SelectMany(StringsOf),
            JsonValue v when v.GetValueKind() == JsonValueKind.String => [(string)v!],
            _ => [],
        };

        private static byte[] Png4x4()
        {
            // Four rows of one filter byte and four 4-byte pixels: 68 bytes. The filter bytes stay
            // 0, which in PNG means no filter.
            var raw = new byte[4 * (1 + 4 * 4)];
            for (var y = 0; y < 4; y++)
            {
                for (var x = 0; x < 4; x++)
                {
                    // A row is 17 bytes and its pixels start after the filter byte: x = 2, y = 1
                    // gives 17 + 1 + 8 = 26.
                    var o = y * 17 + 1 + x * 4;
                    raw[o] = (byte)(x * 60);
                    raw[o + 1] = (byte)(y * 60);
                    raw[o + 2] = 200;
                    raw[o + 3] = 255;
                }
            }
            using var ms = new MemoryStream();
            ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            var ihdr = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(ihdr, 4);
            BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 4);
            // Eight bits per channel and, below, colour type 6, red-green-blue-alpha, matching the
            // four bytes written per pixel.
            ihdr[8] = 8;
            ihdr[9] = 6;
            Chunk(ms, "IHDR", ihdr);
            using (var z = new MemoryStream())
            {
                // Closed before `ToArray`, since the compressor writes its last data on disposal;
                // the `true` keeps the memory stream open for that read.
                using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true))
                {
                    zs.Write(raw);
                }
                Chunk(ms, "IDAT", z.ToArray());
            }
            Chunk(ms, "IEND", []);
            return ms.ToArray();
        }

        /// <summary>
        /// The length is big-endian and counts the body alone, not the type: 13 for "IHDR", 0 for
        /// "IEND".
        /// </summary>
        private static void Chunk(Stream s, string type, byte[] body)
        {
            Span<byte> len = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
            s.Write(len);
            s.Write(Encoding.ASCII.GetBytes(type));
            s.Write(body);
            s.Write([0, 0, 0, 0]);
        }
    }
}
