/*
 * Drives the tape generator through pointer input and checks what each drag previews, plays and
 * launches. The helpers press, drag to a length in world units and release, stepping the world so
 * that the generator sees each change in a frame; Throw joins the three and returns the launched
 * strip or null. Results are read from the generator's state, its listeners and the scene's
 * recorded events. Lengths such as 0.45 sit between row boundaries, a row being 0.1 long here, so
 * rounding noise can't change the row count. The drawing allocation test has a scene of its own.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Audio;
using TapeToss.Game.Tape;

namespace TapeToss.Game.Tests.Tape;

public sealed class TapeGeneratorTests : IDisposable
{
    private readonly TapeScene scene = new();

    public void Dispose() => scene.Dispose();

    private TapeGenerator Gen => scene.Generator;

    private SceneObject Dummy => Gen.dummyTransform!;

    private int Haptics => scene.Events("haptic").Count;

    private int Sounds(string name) => scene.Events("sound").Count(e => (string?)e["name"] == name);

    /// <summary>
    /// Four rows is the least that shows and launches: 0.35 makes three rows and stays silent, 0.45
    /// makes four. The 20 particles are the corners of the grid, 4 across times 5 along, for a
    /// strip three quads wide.
    /// </summary>
    [Fact]
    public void A_drag_of_three_rows_stays_hidden_and_four_rows_show_with_one_tick_then_launch_four_rows()
    {
        scene.Press();
        scene.DragTo(0.35f);
        Assert.Equal(3, Gen.CurrentDummyLength);
        Assert.False(Dummy.ActiveSelf);
        Assert.Equal(0, Haptics);

        scene.DragTo(0.45f);
        Assert.Equal(4, Gen.CurrentDummyLength);
        Assert.True(Dummy.ActiveSelf);
        Assert.Same(Gen.validMaterial, Gen.dummyMeshRenderer!.SharedMaterial);
        Assert.Equal(1, Haptics);
        Assert.Equal("MediumImpact", scene.Events("haptic")[0]["preset"]?.ToString());
        Assert.Equal(1, Sounds(SoundNames.Tape));

        scene.Release();
        var thrown = Assert.Single(scene.Events("tapeThrown"));
        Assert.Equal(4, thrown["rows"]);
        Assert.Equal(20, thrown["particles"]);
        Assert.Equal("templates/TapeStrip.json", thrown["template"]);
        Assert.False(Dummy.ActiveSelf);
        Assert.Equal(TapeGenerator.Status.Idle, Gen.CurrentStatus);
        Assert.Equal(1, Sounds(SoundNames.Throw));
    }

    /// <summary>
    /// The row count is tracked below the minimum too, but the release drops it: Throw returns
    /// null, no listener runs and the status goes back to idle as after a launch.
    /// </summary>
    [Fact]
    public void A_release_at_three_rows_launches_nothing_plays_nothing_and_returns_to_idle()
    {
        var thrown = 0;
        Gen.OnTapeThrown.AddListener(_ => thrown++);
        Assert.Null(scene.Throw(0.35f));
        Assert.Equal(0, thrown);
        Assert.Empty(scene.Events("sound"));
        Assert.Equal(TapeGenerator.Status.Idle, Gen.CurrentStatus);
        Assert.Equal(0, Gen.TapeCount);
    }

    /// <summary>
    /// 0.79 gives 7 rows where rounding would give 8. The mesh has one more vertex than quads in
    /// each direction, so 7 rows need 8 lines of vertices.
    /// </summary>
    [Theory]
    [InlineData(0.79f, 7)]
    [InlineData(0.41f, 4)]
    [InlineData(1.05f, 10)]
    public void Rows_are_truncated_not_rounded(float length, int rows)
    {
        scene.Press();
        scene.DragTo(length);
        Assert.Equal(rows, Gen.CurrentDummyLength);
        Assert.Equal((Gen.widthQuadCount + 1) * (rows + 1), Gen.dummyMeshFilter!.SharedMesh!.VertexCount);
    }

    /// <summary>
    /// The press frame sets the status and places the dummy at the pressed point but builds no
    /// mesh. Length is then measured from that point, so the 0.55 drag gives five rows wherever the
    /// press began.
    /// </summary>
    [Fact]
    public void The_press_frame_only_records_the_start_and_the_strip_shows_in_the_next_frame()
    {
        scene.World.Pointer.Press(scene.ScreenAt(0.6f));   // already far from where the drag will be measured from
        scene.Start = scene.ScreenAt(0.6f);
        scene.World.Step();
        Assert.Equal(TapeGenerator.Status.StartedCreating, Gen.CurrentStatus);
        Assert.False(Dummy.ActiveSelf);
        Assert.Null(Gen.dummyMeshFilter!.SharedMesh);
        Assert.Equal(scene.PointerPoint(scene.Start), Dummy.Transform.Position);

        scene.DragTo(0.55f);
        Assert.True(Dummy.ActiveSelf);
        Assert.Equal(5, Gen.CurrentDummyLength);
    }

    /// <summary>
    /// The pointer is let go at 0.95, which would be nine rows, yet four are thrown: the release
    /// frame launches what the player last saw and doesn't measure again.
    /// </summary>
    [Fact]
    public void A_release_uses_the_strip_of_the_last_drag_frame_even_when_the_pointer_moved()
    {
        scene.Press();
        scene.DragTo(0.45f);
        scene.World.Pointer.Release(scene.ScreenAt(0.95f));
        scene.World.Step();
        Assert.Equal(4, Assert.Single(scene.Events("tapeThrown"))["rows"]);
    }

    /// <summary>
    /// The row counts run 4, 3, 4, 5, 4, 8, 2. A tick needs a count above the previous frame's, so
    /// shrinking is silent and a jump still gives a single tick.
    /// </summary>
    [Fact]
    public void Dragging_back_and_forth_ticks_on_every_upward_crossing_only()
    {
        scene.Press();
        foreach (var length in new[] { 0.45f, 0.35f, 0.45f, 0.55f, 0.45f, 0.85f, 0.25f })
        {
            scene.DragTo(length);
        }
        // 0.45 ticks, 0.35 shrinks, 0.45 ticks again, 0.55 ticks, 0.45 shrinks, 0.85 (a jump of four rows) ticks once.
        Assert.Equal(4, Haptics);
        Assert.Equal(4, Sounds(SoundNames.Tape));
    }

    /// <summary>
    /// Guards against a leftover length: the press must clear the six rows of the last throw, or a
    /// release without a drag frame in between would launch them again.
    /// </summary>
    [Fact]
    public void After_a_six_row_throw_a_press_and_a_release_in_the_next_frame_launch_and_play_nothing()
    {
        Assert.NotNull(scene.Throw(0.65f));
        int sounds = scene.Events("sound").Count;
        scene.Press();
        scene.Release();
        Assert.Single(scene.Events("tapeThrown"));
        Assert.Equal(sounds, scene.Events("sound").Count);
        Assert.Equal(1, Gen.TapeCount);
    }

    /// <summary>
    /// The total impulse is forwardForce times the row count, spread evenly over the strip. A
    /// longer strip is also heavier, so it is speed times total mass, not speed alone, that grows
    /// by 10 / 4 = 2.5.
    /// </summary>
    [Fact]
    public void The_launch_impulse_of_ten_rows_is_two_and_a_half_times_that_of_four_rows()
    {
        float Impulse(float length)
        {
            var strip = scene.Throw(length)!;
            var actor = strip.GetComponent<TapeToss.Engine.Cloth.ClothActor>()!;
            var core = actor.Solver!.Core;
            // The release frame ran its fixed steps before the launch: the velocities are the impulse's alone.
            Vector3 v = core.Velocities[actor.SolverIndices[0]];
            foreach (int i in actor.SolverIndices)
            {
                Assert.Equal(v, core.Velocities[i]);
                Assert.Equal(1, core.Phases[i]);
                Assert.Equal(1f / Gen.particleMass, core.InverseMasses[i]);
            }
            // The throw points from the camera through the midpoint between the press point and
            // the last drag point, that is, through the middle of the drawn strip.
            Vector3 toMiddle = ((scene.PointerPoint(scene.Start) + scene.PointerPoint(scene.ScreenAt(length))) * 0.5f) - scene.Camera!.Transform.Position;
            Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(toMiddle)) > 0.9999f);
            return v.Length() * actor.TotalMass;
        }

        // A mass other than 1 makes the division by mass visible. Four rows are 20 particles of
        // 0.5, a total mass of 10, so each particle should leave at forwardForce × 4 / 10.
        Gen.particleMass = 0.5f;
        float four = Impulse(0.45f);
        float ten = Impulse(1.05f);
        Assert.Equal(Gen.forwardForce * 4f, four, 3);
        Assert.Equal(2.5f, ten / four, 4);
    }

    /// <summary>
    /// Listeners hear of strip 4 before strip 1 is destroyed, so code that listens to both must
    /// cope with one strip over the limit for a moment.
    /// </summary>
    [Fact]
    public void Throwing_at_the_queue_limit_announces_the_new_strip_then_announces_and_destroys_the_oldest()
    {
        Gen.maxTapeCount = 3;
        var log = new List<string>();
        Gen.OnTapeThrown.AddListener(t => log.Add("thrown " + t.StripNumber));
        Gen.OnTapeDestroyed.AddListener(t => log.Add("destroyed " + t.StripNumber));
        var first = scene.Throw(0.45f)!;
        scene.Throw(0.45f);
        scene.Throw(0.45f);
        scene.Throw(0.45f);
        Assert.Equal(["thrown 1", "thrown 2", "thrown 3", "thrown 4", "destroyed 1"], log);
        Assert.Equal(3, Gen.TapeCount);
        Assert.False(first.Exists);
        Assert.Equal(1, Assert.Single(scene.Events("tapeDestroyed"))["strip"]);
        // The strip is gone from the generator at once, but the solver's cloth count is checked
        // only after another step.
        scene.World.Step();
        Assert.Equal(3, Gen.solver!.Core.ClothCount);
    }

    /// <summary>
    /// Calling it with no strips is allowed and announces nothing. The second part kills strips in
    /// the middle of a drag, which must carry on with its preview still showing.
    /// </summary>
    [Fact]
    public void KillAllTape_destroys_every_strip_oldest_first_and_leaves_status_and_dummy_alone()
    {
        Gen.KillAllTape();
        Assert.Empty(scene.Events("tapeDestroyed"));

        var strips = new[] { scene.Throw(0.45f)!, scene.Throw(0.5f)!, scene.Throw(0.55f)! };
        scene.Press();
        scene.DragTo(0.6f);
        var order = new List<TapeGameplay>();
        Gen.OnTapeDestroyed.AddListener(order.Add);
        Gen.KillAllTape();
        Assert.Equal(strips, order);
        Assert.All(strips, s => Assert.False(s.Exists));
        Assert.Equal(0, Gen.TapeCount);
        Assert.Equal(TapeGenerator.Status.StartedCreating, Gen.CurrentStatus);
        Assert.True(Dummy.ActiveSelf);
    }

    /// <summary>
    /// Turning the generator off freezes it: the release made meanwhile is missed, so the status
    /// remains StartedCreating and the length stays at the five rows of the last active frame.
    /// </summary>
    [Fact]
    public void An_inactive_generator_ignores_presses_and_releases_and_keeps_its_strips_and_drag()
    {
        scene.Throw(0.45f);
        scene.Press();
        scene.DragTo(0.55f);
        Gen.SceneObject.SetActive(false);
        scene.DragTo(0.9f);
        scene.Release();
        scene.Press();
        scene.DragTo(0.7f);
        scene.Release();
        Assert.Equal(TapeGenerator.Status.StartedCreating, Gen.CurrentStatus);
        Assert.Equal(5, Gen.CurrentDummyLength);
        Assert.Single(scene.Events("tapeThrown"));
        Assert.Equal(1, Gen.TapeCount);
    }

    /// <summary>
    /// A cancel ends the hold without a launch, and the later release finds the generator idle with
    /// nothing left to throw.
    /// </summary>
    [Fact]
    public void A_cancelled_hold_launches_nothing()
    {
        scene.Press();
        scene.DragTo(0.6f);
        scene.World.Pointer.Cancel();
        scene.World.Step();
        Assert.Equal(TapeGenerator.Status.Idle, Gen.CurrentStatus);
        Assert.False(Dummy.ActiveSelf);
        scene.Release();
        Assert.Empty(scene.Events("tapeThrown"));
    }

    /// <summary>
    /// Setting the status from outside has side effects: idle also hides the preview. Locked
    /// outlasts a whole press, drag and release, so it ends only when something sets the status
    /// again.
    /// </summary>
    [Fact]
    public void Setting_the_status_to_idle_hides_the_dummy_and_locked_ignores_input()
    {
        scene.Press();
        scene.DragTo(0.5f);
        Gen.CurrentStatus = TapeGenerator.Status.Idle;
        Assert.False(Dummy.ActiveSelf);
        Gen.CurrentStatus = TapeGenerator.Status.Locked;
        scene.Throw(0.6f);
        Assert.Empty(scene.Events("tapeThrown"));
        Assert.Equal(TapeGenerator.Status.Locked, Gen.CurrentStatus);
    }

    /// <summary>
    /// The replacement is an inactive object in the scene rather than a loaded file, so the
    /// generator must accept either. The thrown strip is parented to the solver's transform, not
    /// left where the template sits.
    /// </summary>
    [Fact]
    public void A_strip_template_set_at_run_time_is_the_one_thrown()
    {
        var other = Templates.Load("templates/TapeStrip.json").Root.GetComponent<TapeGameplay>()!;
        var copy = Templates.Instantiate(other.SceneObject, new Vector3(0, -50, 0), Quaternion.Identity, null, active: false);
        copy.Name = "Other Tape";
        Gen.tapePrefab = copy.GetComponent<TapeGameplay>();
        var strip = scene.Throw(0.45f)!;
        Assert.Equal("Other Tape", strip.SceneObject.Name);
        Assert.Same(Gen.solver!.Transform, strip.Transform.Parent);
    }

    [Fact]
    public void A_thrown_strip_draws_the_preview_mesh_with_its_texture_coordinates()
    {
        scene.Press();
        scene.DragTo(0.55f);
        // Copied before the release, so later changes to the preview mesh can't affect the
        // comparison.
        var preview = Gen.dummyMeshFilter!.SharedMesh!.UV.ToArray();
        scene.Release();
        var strip = Gen.Tapes.Single();
        scene.World.Step(3);
        var drawn = strip.GetComponent<MeshHolder>()!.Mesh!;
        Assert.Equal(preview, drawn.UV.ToArray());
        Assert.Equal(TapeGenerator.TapeMeshName, drawn.Name);
        Assert.True(drawn.Tangents.Length == drawn.VertexCount);
    }
}

/// <summary>Drawing is a frame-by-frame hot path: once the preview has been as long as it gets, dragging allocates nothing.</summary>
public sealed class TapeDrawingAllocationTests
{
    /// <summary>
    /// Three warm-up passes take the preview to its longest, nine rows, and across the four-row
    /// limit in both directions, so buffers have grown and sounds have played before measuring.
    /// Screen points are worked out beforehand to keep that work out of the count.
    /// </summary>
    [Fact]
    public void Dragging_back_and_forth_allocates_nothing_once_warm()
    {
        using var scene = new TapeScene(report: false);
        float[] lengths = [0.45f, 0.95f, 0.6f, 0.85f, 0.35f, 0.75f];
        var screens = lengths.Select(scene.ScreenAt).ToArray();
        scene.Press();
        for (int pass = 0; pass < 3; pass++)
        {
            foreach (var s in screens)
            {
                scene.World.Pointer.MoveTo(s);
                scene.World.Step();
            }
        }
        // Drawing that allocates per frame allocates in every pass. A one-off stray allocation, seen only with other
        // test classes running beside this one, shows in one pass at most, so the quietest of three passes counts.
        long fewest = long.MaxValue;
        for (int pass = 0; pass < 3; pass++)
        {
            scene.World.Advance(1f);   // the ticks have ended: their sources are free again
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var s in screens)
            {
                scene.World.Pointer.MoveTo(s);
                scene.World.Step();
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        // The last drag, 0.75, must leave seven rows, which proves that drawing really ran during
        // the measured passes.
        Assert.Equal(7, scene.Generator.CurrentDummyLength);
    }
}
