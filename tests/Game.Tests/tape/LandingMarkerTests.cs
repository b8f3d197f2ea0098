/*
 * Checks that the landing marker drawn during a drag tells the truth about where the thrown strip
 * comes down. ThrowWatch plays a scenario frame by frame and records two screen points per throw:
 * the marker's before the release and the strip's centre at its first contact.
 * LandingMarkerAccuracyTests compares the two for the recorded solutions and for a grid of drags.
 * LandingMarkerTests uses a small scene with one wall to pin when the marker shows, where it sits,
 * when it goes and that it allocates nothing.
 */
using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Physics;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Storage;
using TapeToss.Game.Flow;
using TapeToss.Game.Tape;
using TapeToss.Game.UI;
using TapeToss.Game.Tests.Audio;
using Xunit.Abstractions;

namespace TapeToss.Game.Tests.Tape;

/// <summary>
/// A level played headless from a scenario, watching every throw: where the landing marker stood in the last drag frame
/// before the release (on the screen), and where the real strip's centre was when the strip first touched something.
/// </summary>
internal sealed class ThrowWatch : IDisposable
{
    private readonly DataFolder data = DataFolder.CreateTemporary();
    private readonly Runtime runtime;
    private readonly ScenarioPlayer player;
    /// <summary>
    /// Shared by both sides: the scenario player moves it and the runtime reads it as its input.
    /// </summary>
    private readonly ScriptedPointer pointer = new();
    private readonly List<Throw> throws = [];
    private TapeGenerator? generator;
    private LandingMarker? marker;
    private ClothSolver? solver;
    /// <summary>
    /// A contact counts as a touch only when it is closer than this; it is read from the collision
    /// handler beside the solver, or 0.1 if there is none.
    /// </summary>
    private float touchDistance;
    /// <summary>
    /// The marker's screen point as of the latest watched frame, waiting for a throw to claim it.
    /// </summary>
    private Vector2? lastMarked;

    public sealed class Throw(int strip, Vector2? marked)
    {
        public int Strip { get; } = strip;

        /// <summary>The marker's screen point in the last frame it showed before the release (null: it showed nothing).</summary>
        public Vector2? Marked { get; } = marked;

        /// <summary>The strip's centre on the screen at its first touch (null: it touched nothing).</summary>
        public Vector2? Touched { get; set; }

        /// <summary>
        /// Used to pick this strip's particles out of the shared solver; contacts are no longer
        /// examined once the actor has ceased to exist.
        /// </summary>
        public ClothActor? Actor { get; init; }
    }

    public ThrowWatch(Scenario scenario)
    {
        // Process-wide state is reset before the runtime is built and again in Dispose, so that
        // neither an earlier test nor this one leaks into the next.
        ProcessState.ResetForTests();
        runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = data.Path,
            Seed = scenario.Seed ?? 0,
            ConsoleLog = false,
            Report = true,
            Headless = true,
            Scenario = scenario,
            Assemblies = [typeof(LevelManager).Assembly, typeof(Tolvan.SdkAssembly).Assembly],
        });
        runtime.Pointer = pointer;
        player = new ScenarioPlayer(scenario, runtime, pointer);
        runtime.Boot(scenario.Scene ?? runtime.Content.BuildScenes[0]);
    }

    public IReadOnlyList<Throw> Throws => throws;

    public Runtime Runtime => runtime;

    public float ScreenHeight => runtime.Screen.Height;

    /// <summary>Plays until <paramref name="seconds"/> of real time, or until every expected throw has touched.</summary>
    public void Play(float seconds, int expectedThrows)
    {
        // The loop advances by a fixed step of a sixtieth of a second, whatever the speed of the
        // machine, so a run does not depend on its load.
        const float dt = 1f / 60f;
        while (runtime.TimeState.RealTime < seconds)
        {
            // The player is given the time at the end of the coming frame, so the pointer is in
            // place before the frame reads it. Watch comes after the frame and sees its result.
            player.BeforeFrame(runtime.TimeState.RealTime + dt);
            runtime.Frame(dt);
            Watch();
            // Leaves early once enough throws have been made and each has touched. A strip that
            // meets nothing keeps the loop going until the time limit.
            if (throws.Count >= expectedThrows && throws.All(t => t.Touched is not null))
            {
                break;
            }
        }
    }

    private void Watch()
    {
        // Runs on the first frames until a generator is found, and again if that one is destroyed,
        // for instance by a change of scene. The listeners are therefore attached once per
        // generator.
        if (generator is not { Exists: true })
        {
            generator = FindInScene<TapeGenerator>();
            if (generator is null)
            {
                return;
            }
            marker = generator.SceneObject.GetComponentInChildren<LandingMarker>(includeInactive: true);
            solver = generator.solver;
            touchDistance = solver!.SceneObject.GetComponent<CustomCollisionHandler>()?.collisionContactOffset ?? 0.1f;
            generator.OnTapeThrown.AddListener(OnThrown);
            solver.OnCollision += OnCollision;
        }
        // The point is taken in screen space because the test judges what the player sees, and a
        // small offset in depth matters little there.
        if (marker is { IsShowing: true } m && generator.RaycastCamera is { } cam)
        {
            var p = cam.WorldToScreenPoint(m.LandingPoint);
            lastMarked = new Vector2(p.X, p.Y);
        }
        else if (generator.CurrentStatus != TapeGenerator.Status.StartedCreating)
        {
            // Forgotten once no strip is being drawn, so that a cancelled drag cannot lend its
            // mark to a later throw. While drawing goes on, a hidden marker leaves the last shown
            // point in place.
            lastMarked = null;
        }
    }

    /// <summary>
    /// Raised inside the runtime's frame, before Watch has run for it, so lastMarked still holds
    /// the point from the last drag frame. It is cleared at once so that the next throw needs a
    /// mark of its own.
    /// </summary>
    private void OnThrown(TapeGameplay strip)
    {
        throws.Add(new Throw(strip.StripNumber, lastMarked) { Actor = strip.SceneObject.GetComponent<ClothActor>() });
        lastMarked = null;
    }

    private void OnCollision(ClothSolver s, ClothCollisionReport report)
    {
        foreach (var t in throws)
        {
            // Only the first touch is recorded: a strip with a point is skipped in later reports,
            // as is one whose actor is gone.
            if (t.Touched is not null || t.Actor is not { Exists: true } actor)
            {
                continue;
            }
            bool touched = false;
            foreach (ref readonly var c in report.Contacts)
            {
                // The solver reports contacts for its strips together, so the simplex is traced
                // back to its actor before the contact is credited to this throw.
                if (c.Distance < touchDistance && s.ActorOf(s.Core.Simplices[c.SimplexIndex]) == actor)
                {
                    touched = true;
                    break;
                }
            }
            if (!touched)
            {
                continue;
            }
            // The centre is the plain mean of the strip's particle positions. These are in the
            // solver's space, so the mean is moved to world space before it is projected to the
            // screen.
            Vector3 sum = Vector3.Zero;
            var indices = actor.SolverIndices;
            foreach (int i in indices)
            {
                sum += s.Core.Positions[i];
            }
            Vector3 centre = Vector3.Transform(sum / indices.Length, s.Transform.LocalToWorld);
            var p = generator!.RaycastCamera!.WorldToScreenPoint(centre);
            t.Touched = new Vector2(p.X, p.Y);
        }
    }

    private T? FindInScene<T>() where T : Component
    {
        foreach (var root in SceneManager.ActiveScene.RootObjects)
        {
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } c)
            {
                return c;
            }
        }
        return null;
    }

    public void Dispose()
    {
        // The runtime goes first, since it works in the data folder that is removed last.
        runtime.Dispose();
        ProcessState.ResetForTests();
        data.Dispose();
    }
}

/// <summary>The landing marker lies where a thrown strip's centre first touches, over the solutions' drags and a grid.</summary>
public sealed class LandingMarkerAccuracyTests(ITestOutputHelper output)
{
    /// <summary>
    /// The allowed distance between mark and touch as a fraction of the screen height: on a screen
    /// 1000 pixels high, 50 pixels.
    /// </summary>
    private const float Tolerance = 0.05f;

    private static string Solutions => Path.Combine(AudioWorld.GameContentRoot, "solutions");

    /// <summary>
    /// Just the file names are passed on, in sorted order, so the cases are labelled the same
    /// wherever the content lies.
    /// </summary>
    public static TheoryData<string> SolutionFiles() => [.. Directory.GetFiles(Solutions, "*.scenario.json").Select(f => Path.GetFileName(f)).Order()];

    /// <summary>
    /// Fails if no strip was thrown at all. With mayMissEverything a throw passes when there was
    /// neither a marker nor a touch; one without the other still fails.
    /// </summary>
    private void AssertMarked(ThrowWatch watch, string what, bool mayMissEverything = false)
    {
        Assert.NotEmpty(watch.Throws);
        foreach (var t in watch.Throws)
        {
            if (mayMissEverything && t.Marked is null && t.Touched is null)
            {
                output.WriteLine($"{what} strip {t.Strip}: no landing shown, none happened");
                continue;
            }
            Assert.True(t.Marked is not null, $"{what}: strip {t.Strip} was thrown without a marker (it touched at {t.Touched})");
            Assert.True(t.Touched is not null, $"{what}: strip {t.Strip} touched nothing (marked at {t.Marked})");
            // Dividing by the height for both axes keeps the measure the same in all directions
            // and independent of the resolution.
            float miss = Vector2.Distance(t.Marked!.Value, t.Touched!.Value) / watch.ScreenHeight;
            output.WriteLine($"{what} strip {t.Strip}: marked {t.Marked} touched {t.Touched} miss {miss:P1}");
            Assert.True(miss <= Tolerance, $"{what}: strip {t.Strip} marked at {t.Marked}, its centre touched at {t.Touched}: {miss:P1} of the screen height");
        }
    }

    [Theory]
    [MemberData(nameof(SolutionFiles))]
    public void The_marker_of_every_drag_of_a_solution_lies_where_its_strip_first_touches(string file)
    {
        var scenario = Scenario.Load(Path.Combine(Solutions, file));
        int drags = scenario.Actions.Count(a => a.Kind == ScenarioActionKind.Drag);
        using var watch = new ThrowWatch(scenario);
        // The time limit is the end of the last action plus three seconds for the final strip to
        // fly; the number of drags lets Play stop sooner.
        watch.Play(scenario.Actions.Max(a => a.At + a.Duration) + 3f, drags);
        AssertMarked(watch, file);
    }

    // Presses over the lower and middle screen, short (just over the minimum) and long strokes, straight up and slanted.
    public static TheoryData<string, float, float, float, float> Grid()
    {
        // Three levels, nine starting points and three strokes make 81 cases. The strokes lean
        // right by 0.12, left by 0.1 or not at all, so ends lie between x = 0.2 and x = 0.82.
        var data = new TheoryData<string, float, float, float, float>();
        foreach (var level in new[] { "scenes/Level01.json", "scenes/Level03.json", "scenes/Level10.json" })
        {
            foreach (float x in new[] { 0.3f, 0.5f, 0.7f })
            {
                foreach (float y in new[] { 0.25f, 0.45f, 0.6f })
                {
                    foreach (var (dx, dy) in new[] { (0f, 0.22f), (0.12f, 0.35f), (-0.1f, 0.28f) })
                    {
                        data.Add(level, x, y, x + dx, Math.Min(0.98f, y + dy));
                    }
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Grid))]
    public void Over_a_grid_of_drags_the_marker_lies_where_the_strip_first_touches(string level, float x0, float y0, float x1, float y1)
    {
        // Formatted with the invariant culture, because a decimal comma would break the JSON. The
        // drag runs from 1.0 to 1.4 seconds, which leaves about three seconds of flight before the
        // limit of 4.5.
        var scenario = Scenario.Parse(FormattableString.Invariant(
            $$"""{ "level": "{{level}}", "actions": [ { "at": 1.0, "drag": { "from": [{{x0}}, {{y0}}], "to": [{{x1}}, {{y1}}], "duration": 0.4 } } ], "until": { "time": 5 } }"""));
        using var watch = new ThrowWatch(scenario);
        watch.Play(4.5f, 1);
        // Some strokes of the grid may send a strip past everything, which is right as long as no
        // marker promised a landing.
        AssertMarked(watch, FormattableString.Invariant($"{level} ({x0}, {y0}) to ({x1}, {y1})"), mayMissEverything: true);
    }
}

/// <summary>When the marker shows, and what it costs: in a small scene with a wall ahead of the camera.</summary>
public sealed class LandingMarkerTests : IDisposable
{
    private readonly TapeScene scene = new();

    /// <summary>
    /// The wall is 0.2 thick and centred on z = 3, so the face towards the camera lies at z = 2.9
    /// with its normal along -z, the numbers the tests below expect.
    /// </summary>
    public LandingMarkerTests() =>
        scene.Collider<BoxCollider>("Wall", new Vector3(0f, 1f, 3f), Quaternion.Identity, new Vector3(6f, 2f, 0.2f));

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Looked up with inactive objects included, because the marker must be found while it is
    /// hidden too.
    /// </summary>
    private LandingMarker Marker => scene.Generator.SceneObject.GetComponentInChildren<LandingMarker>(includeInactive: true)!;

    private SceneObject Ring => Marker.ring!.SceneObject;

    [Theory]
    [InlineData(0.35f, false)]   // three rows: no preview, no marker
    [InlineData(0.45f, true)]    // four rows: the preview shows, and so does the marker
    [InlineData(1.2f, true)]
    public void The_marker_shows_from_the_minimum_on_and_sits_on_the_surface_ahead(float length, bool shown)
    {
        scene.Press();
        scene.DragTo(length);
        Assert.Equal(shown, scene.Generator.dummyTransform!.ActiveSelf);
        Assert.Equal(shown, Marker.IsShowing);
        Assert.Equal(shown, Ring.ActiveInHierarchy);
        if (shown)
        {
            Assert.Equal(2.9f, Marker.LandingPoint.Z, 2);
            Assert.Equal(-1f, Marker.LandingNormal.Z, 3);
            // Drawn over the landing as seen by the camera, round on a wall facing it.
            var screen = scene.Camera!.WorldToScreenPoint(Marker.LandingPoint);
            var rect = ((IScreenRect)Marker.ring!).ScreenRect;
            // A precision of 0 rounds to whole pixels, which allows for the projection's small
            // errors while still pinning the ring's centre to the landing point.
            Assert.Equal(screen.X, rect.X + (rect.Width / 2f), 0);
            Assert.Equal(screen.Y, rect.Y + (rect.Height / 2f), 0);
            Assert.Equal(rect.Width, rect.Height, 0);
        }
    }

    [Fact]
    public void The_marker_goes_in_the_frame_of_the_release_and_when_a_panel_takes_the_drag()
    {
        scene.Press();
        scene.DragTo(0.8f);
        Assert.True(Marker.IsShowing);
        scene.Release();
        Assert.False(Marker.IsShowing);
        Assert.False(Ring.ActiveSelf);

        scene.Press();
        scene.DragTo(0.8f);
        Assert.True(Marker.IsShowing);
        // The blocker appears in the middle of a drag, and the next pointer step must already hide
        // the marker although the pointer is still down.
        var blocker = new SceneObject("Panel Backdrop");
        blocker.AddComponent<InputBlocker>();
        scene.DragTo(0.9f);
        Assert.False(Marker.IsShowing);
        Assert.False(Ring.ActiveSelf);
    }

    [Fact]
    public void A_strip_that_would_meet_nothing_shows_no_marker()
    {
        // Straight up, past the top of the wall: within the flight looked at it meets nothing.
        scene.Start = new Vector2(270f, 700f);
        scene.Press();
        // The pointer is moved directly in pixels, 260 up from the start, since the stroke is
        // aimed at a place on the screen and not at a length of tape.
        scene.World.Pointer.MoveTo(new Vector2(270f, 960f));
        scene.World.Step();
        // The strip is long enough to launch, so the missing marker is due to the empty path and
        // not to a drag that is too short.
        Assert.True(scene.Generator.CurrentDummyLength >= scene.Generator.minimumQuadCountForLaunch);
        Assert.False(Marker.IsShowing);
        Assert.False(Ring.ActiveSelf);
    }

    [Fact]
    public void Drawing_with_the_marker_allocates_nothing_per_frame()
    {
        // The pointer moves every frame within one row count, so the path is cast afresh each frame and no growth tick
        // (whose sound goes into the test's report) comes in.
        scene.Press();
        // A warm-up over the same ten lengths, so that compilation and buffers made on first use
        // are out of the way before counting. The lengths run from 0.5 to 0.581, within the fifth
        // row.
        for (int i = 0; i < 30; i++)
        {
            scene.DragTo(0.5f + (i % 10 * 0.009f));
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            scene.DragTo(0.5f + (i % 10 * 0.009f));
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the marker was up at the end; a hidden one could pass the count without doing
        // the work.
        Assert.True(Marker.IsShowing);
        Assert.Equal(0, bytes);
    }
}
