using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;

namespace TapeToss.Engine.Content;

/// <summary>
/// Live level reload for level designers (<c>--watch</c>): reloads the active scene when its file, a template it
/// instances or an asset it uses (a material, a texture, ...) changes on disk.
/// </summary>
/// <remarks>
/// The files are looked at once per frame, at the frame's start (<see cref="IFrameSystem.BeginFrame"/>, after a
/// pending scene load was taken up). A change is checked as <c>validate</c> would check it; when the scene would
/// load cleanly, it becomes an ordinary load request for the same scene, taken up at the start of the next frame, so
/// a scripted run that changes a file between two frames reloads at a frame fixed by the script. It is a plain load:
/// what is kept across loads stays as it is, and the new scene starts as any scene does. A change that does not
/// validate keeps the old scene running; its problems (file, object, field) are logged once and listed in
/// <see cref="Problems"/>, which the renderer shows over the game until a later change fixes them or another scene
/// loads. Made by the hosts with <c>Runtime.GetSystem&lt;LiveReload&gt;()</c>.
/// </remarks>
public sealed class LiveReload : IFrameSystem
{
    private readonly List<WatchedFile> files = [];
    private readonly List<string> changed = [];
    private Runtime? runtime;
    private Scene? watched;
    private string[] lines = [];
    private int linesWidth = -1;

    /// <summary>What is wrong with the last change, empty when it loaded (or nothing changed).</summary>
    public IReadOnlyList<ContentProblem> Problems { get; private set; } = [];

    /// <summary>The content files being watched (those of the active scene, and any a failed check read).</summary>
    public int WatchedFileCount => files.Count;

    /// <summary>Reload requests made so far.</summary>
    public int Reloads { get; private set; }

    void IFrameSystem.Attach(Runtime runtime) => this.runtime = runtime;

    void IFrameSystem.BeginFrame()
    {
        var rt = runtime!;
        var scene = rt.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, watched))
        {
            // A new scene is up (a reload included): watch what it was built from, forget the old problems.
            watched = scene;
            files.Clear();
            Watch(scene.ContentFiles);
            SetProblems([]);
            return;
        }
        changed.Clear();
        for (var i = 0; i < files.Count; i++)
        {
            var now = files[i].Read();
            if (now != files[i].Stamp)
            {
                files[i].Stamp = now;
                changed.Add(files[i].ContentPath);
            }
        }
        if (changed.Count > 0)
        {
            Check(rt, scene);
        }
    }

    /// <summary>
    /// The problems as lines of at most <paramref name="maxChars"/> characters, the first saying what happened; kept
    /// until the problems or the width change, so drawing them every frame allocates nothing.
    /// </summary>
    public IReadOnlyList<string> ProblemLines(int maxChars)
    {
        maxChars = Math.Max(16, maxChars);
        if (linesWidth != maxChars)
        {
            linesWidth = maxChars;
            lines = Problems.Count == 0 ? [] : Wrap(maxChars);
        }
        return lines;
    }

    private void Check(Runtime rt, Scene scene)
    {
        rt.Content.Forget(changed);
        var list = string.Join(", ", changed);
        // The files the designer touched name their own problems best; the scene check covers the rest, and notes
        // newly named files so that adding a missing one is seen too.
        var problems = new List<ContentProblem>();
        foreach (var c in changed)
        {
            if (c != scene.Path && c.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && rt.Content.Exists(c))
            {
                problems.AddRange(ContentValidator.ValidateFile(rt, c));
            }
        }
        var read = new HashSet<string>(StringComparer.Ordinal);
        var sceneProblems = ContentValidator.ValidateScene(rt, scene.Path, read);
        if (problems.Count == 0)
        {
            problems = sceneProblems;
        }
        Watch(read);
        if (problems.Count > 0)
        {
            SetProblems(problems);
            Log.Error($"Live reload: {list} changed, but {scene.Path} does not load; the old scene stays until it is fixed:");
            foreach (var p in problems)
            {
                Log.Error($"  {p}");
            }
            return;
        }
        SetProblems([]);
        Reloads++;
        Log.Info($"Live reload: {list} changed; reloading {scene.Path}.");
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.Reload, ("scene", scene.Path), ("changed", list));
        }
        rt.Scenes.RequestLoad(scene.Path);
    }

    private void Watch(IEnumerable<string> contentPaths)
    {
        var rt = runtime!;
        foreach (var path in contentPaths)
        {
            if (IndexOf(path) >= 0)
            {
                continue;
            }
            string full;
            try
            {
                full = rt.Content.FullPath(path);
            }
            catch (ContentException)
            {
                continue;
            }
            var f = new WatchedFile(path, new FileInfo(full));
            f.Stamp = f.Read();
            files.Add(f);
        }
    }

    private int IndexOf(string path)
    {
        for (var i = 0; i < files.Count; i++)
        {
            if (files[i].ContentPath == path)
            {
                return i;
            }
        }
        return -1;
    }

    private void SetProblems(IReadOnlyList<ContentProblem> problems)
    {
        if (problems.Count == 0 && Problems.Count == 0)
        {
            return;
        }
        Problems = problems;
        linesWidth = -1;
    }

    private string[] Wrap(int maxChars)
    {
        var result = new List<string> { $"Live reload: {watched?.Path} kept; fix and save:" };
        foreach (var p in Problems)
        {
            var text = p.ToString();
            var prefix = "- ";
            while (text.Length > 0)
            {
                var room = maxChars - prefix.Length;
                var cut = text.Length <= room ? text.Length : BreakAt(text, room);
                result.Add(prefix + text[..cut].TrimEnd());
                text = text[cut..].TrimStart();
                prefix = "  ";
            }
        }
        return [.. result];
    }

    private static int BreakAt(string text, int room)
    {
        var space = text.LastIndexOf(' ', room);
        return space > room / 2 ? space : room;
    }

    /// <summary>One watched file: what it looked like when last read (existence, length, time written).</summary>
    private sealed class WatchedFile(string contentPath, FileInfo info)
    {
        public string ContentPath { get; } = contentPath;

        public FileStamp Stamp { get; set; }

        public FileStamp Read()
        {
            try
            {
                info.Refresh();
                return info.Exists ? new FileStamp(true, info.Length, info.LastWriteTimeUtc.Ticks) : default;
            }
            catch (IOException)
            {
                return default;
            }
            catch (UnauthorizedAccessException)
            {
                return default;
            }
        }
    }

    private readonly record struct FileStamp(bool Exists, long Length, long WrittenTicks);
}
