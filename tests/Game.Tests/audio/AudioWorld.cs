/*
 * Runs the engine with the sound code for audio tests and supplies two small test doubles. A test
 * constructs the world, boots a scene, steps frames and reads reported events by type. The random
 * source and the problem list work without a world, for testing sound groups and validation
 * directly.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;
using TapeToss.Game.Audio;

namespace TapeToss.Game.Tests.Audio;

/// <summary>A headless runtime on the audio fixtures (or the game's own content): virtual clock, log and report captured.</summary>
public sealed class AudioWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public AudioWorld(string? contentRoot = null, ulong seed = 7, bool report = true)
    {
        // Clears static state before the runtime is created; Dispose clears it again, which is why
        // tests using this world must not run in parallel.
        ProcessState.ResetForTests();
        Runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = contentRoot ?? FixtureRoot,
            Seed = seed,
            ConsoleLog = false,
            Report = report,
            Assemblies = [typeof(SoundSystem).Assembly],
        });
        Runtime.Logger.AddSink(Log);
    }

    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "audio", "Fixtures");

    /// <summary>The game's content folder in the repository.</summary>
    public static string GameContentRoot
    {
        get
        {
            // Climbs from the test binaries' folder towards the drive root and takes the first
            // "content" folder that holds the sound pack. Checking for the pack skips unrelated
            // folders of the same name.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "sounds", "SoundPack.json")))
                {
                    return candidate;
                }
            }
            throw new DirectoryNotFoundException("content/sounds/SoundPack.json not found above the test folder");
        }
    }

    public Runtime Runtime { get; }

    public CaptureLogSink Log { get; } = new();

    /// <summary>
    /// Returns a snapshot: events reported later do not appear in the list. It needs a world built
    /// with report set to true.
    /// </summary>
    public List<ReportEvent> Events(string type) => Runtime.Report!.Events.Where(e => e.Type == type).ToList();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Frame(FrameTime);
        }
    }

    /// <summary>
    /// Rounds up, so a partial frame is run in full: 0.01 seconds is 0.6 of a frame and steps one.
    /// </summary>
    public void Advance(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));

    public void Dispose()
    {
        Runtime.Dispose();
        ProcessState.ResetForTests();
    }
}

/// <summary>A random source that always answers its lower (or upper) bound.</summary>
public sealed class BoundRandom(bool upper) : IRandomSource
{
    public float Range(float minInclusive, float maxInclusive) => upper ? maxInclusive : minInclusive;

    /// <summary>
    /// The upper bound is exclusive here, unlike in the float overload, so Range(0, 3) answers 2 or
    /// 0.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) => upper ? maxExclusive - 1 : minInclusive;
}

/// <summary>Collects validation problems by field.</summary>
public sealed class ProblemList : TapeToss.Engine.Content.IValidationReport
{
    public List<(string Field, string Message)> Problems { get; } = [];

    public void Problem(string field, string message) => Problems.Add((field, message));
}
