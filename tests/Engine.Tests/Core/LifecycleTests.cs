/*
 * Pins down the order in which objects hear their life-cycle calls, and when scene loads and
 * destruction take effect. Tests boot a small scene whose objects carry Recorder components, step
 * whole frames, and compare entries such as "A.create" in the shared journal. Because the journal
 * is static per thread, it is cleared before each test, and again midway where only later calls
 * matter. Two private behaviours create or destroy objects from inside an update, to test changes
 * made during a frame.
 */
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld world = new();

    /// <summary>
    /// Entries from an earlier test on the same thread would otherwise break the checks on order
    /// and count.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Matches the end of an entry, so "A.start" does not pick up "A1.start".
    /// </summary>
    private static List<string> Calls(string suffix) => Recorder.Journal.Where(j => j.EndsWith(suffix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Loading_creates_then_enables_in_file_order_and_all_creations_precede_any_start()
    {
        world.Runtime.Boot("scenes/Lifecycle.json");
        world.Step();
        // Creation and enabling alternate object by object, with parent A before its child A1;
        // they are not two separate passes.
        Assert.Equal(["A.create", "A.enable", "A1.create", "A1.enable", "B.create", "B.enable"], Recorder.Journal.Take(6));
        var lastCreate = Recorder.Journal.FindLastIndex(j => j.EndsWith(".create", StringComparison.Ordinal));
        var firstStart = Recorder.Journal.FindIndex(j => j.EndsWith(".start", StringComparison.Ordinal));
        // Comparing the last creation with the first start covers every pair in between.
        Assert.True(lastCreate < firstStart);
    }

    [Fact]
    public void An_inactive_object_is_created_at_its_first_activation_and_a_never_activated_one_never_hears_anything()
    {
        world.Runtime.Boot("scenes/Lifecycle.json");
        world.Step();
        Assert.DoesNotContain(Recorder.Journal, j => j.StartsWith("Sleeper", StringComparison.Ordinal));
        var sleeper = SceneManager.ActiveScene.Find("Sleeper")!;
        sleeper.SetActive(true);
        // No step comes between activation and this check, so both calls must happen inside
        // SetActive.
        Assert.Equal(["Sleeper.create", "Sleeper.enable"], Recorder.Journal.Where(j => j.StartsWith("Sleeper", StringComparison.Ordinal)));

        Recorder.Journal.Clear();
        var never = new SceneObject("Never");
        // Switched off before the component is added; on an active object the component would be
        // created straight away.
        never.SetActive(false);
        never.AddComponent<Recorder>().label = "Never";
        SceneObject.Destroy(never);
        // Destruction is finished at the end of a frame, so frames must pass before silence proves
        // anything.
        world.Step(2);
        Assert.DoesNotContain(Recorder.Journal, j => j.StartsWith("Never", StringComparison.Ordinal));
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_objects_made_during_a_frame_start_next_frame()
    {
        world.Runtime.Boot("scenes/Lifecycle.json");
        world.Step(3);
        Assert.Single(Calls("A.start"));
        Assert.True(Recorder.Journal.IndexOf("A.start") < Recorder.Journal.IndexOf("A.update"));

        Recorder.Journal.Clear();
        var spawner = new SceneObject("Spawner").AddComponent<SpawnOnUpdate>();
        world.Step();
        // Spawner started this frame and made Late during its update: Late is created at once, starts next frame.
        Assert.Equal(["Late.create", "Late.enable"], Recorder.Journal.Where(j => j.StartsWith("Late", StringComparison.Ordinal)));
        // The second frame adds Late.start and then Late.update, after the create and enable of
        // the first.
        world.Step();
        var late = Recorder.Journal.Where(j => j.StartsWith("Late", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Late.create", "Late.enable", "Late.start", "Late.update"], late);
        Assert.NotNull(spawner);
    }

    [Fact]
    public void Destroy_makes_exists_false_at_once_and_disable_and_destroy_run_at_the_end_of_the_frame()
    {
        world.Runtime.Boot("scenes/Lifecycle.json");
        world.Step();
        var a = SceneManager.ActiveScene.Find("A")!;
        // Made after the scene's objects, so its update runs after those of A and A1.
        var killer = new SceneObject("Killer").AddComponent<DestroyOnUpdate>();
        killer.target = a;
        world.Step();
        Assert.False(a.Exists);
        // Destroying the parent marks the child at once too, yet the child can still be found
        // through its parent until the frame ends.
        Assert.False(a.Find("A1")!.Exists);
        // Within that frame, after Destroy, A still updated? No: Destroy happened in Killer's update, A and A1 were
        // earlier in the list and had already updated. Their disable/destroy came after every update of the frame.
        var idxDisable = Recorder.Journal.IndexOf("A.disable");
        var idxLastUpdate = Recorder.Journal.FindLastIndex(j => j.EndsWith(".update", StringComparison.Ordinal));
        Assert.True(idxDisable > idxLastUpdate);
        // The parent gets both calls before the child gets either.
        Assert.Equal(["A.disable", "A.destroy", "A1.disable", "A1.destroy"], Recorder.Journal.Skip(idxDisable).Take(4));
        Recorder.Journal.Clear();
        world.Step();
        // The prefix matches A and A1 alike, so neither may be heard from again.
        Assert.DoesNotContain(Recorder.Journal, j => j.StartsWith("A", StringComparison.Ordinal));
    }

    [Fact]
    public void Marking_any_object_persistent_keeps_its_whole_root_tree_across_loads()
    {
        world.Runtime.Boot("scenes/Lifecycle.json");
        world.Step();
        var a1 = SceneManager.ActiveScene.Find("A/A1")!;
        // Only the child is marked, yet its parent A must survive as well, while B goes with the
        // old scene.
        SceneObject.KeepAcrossLoads(a1);
        SceneManager.LoadScene("scenes/Second.json");
        world.Step();
        Assert.True(a1.Exists);
        Assert.True(a1.Transform.Parent!.SceneObject.Exists);
        Assert.DoesNotContain("A.destroy", Recorder.Journal);
        Assert.Contains("B.destroy", Recorder.Journal);
        Assert.Contains("C.create", Recorder.Journal);
        Assert.Equal("scenes/Second.json", SceneManager.ActiveScene.Path);
    }

    [Fact]
    public void A_load_request_is_taken_up_after_the_current_frame()
    {
        world.Runtime.Boot("scenes/Lifecycle.json");
        world.Step();
        Recorder.Journal.Clear();
        SceneManager.LoadScene("scenes/Second.json");
        Assert.Equal("scenes/Lifecycle.json", SceneManager.ActiveScene.Path);
        world.Step();
        // First throws when nothing matches, so this also proves that B.destroy was recorded.
        // Without it, a missing entry would give index -1 and pass the order check below.
        Assert.Equal("B.destroy", Recorder.Journal.First(j => j.StartsWith("B", StringComparison.Ordinal) && j.EndsWith("destroy", StringComparison.Ordinal)));
        Assert.True(Recorder.Journal.IndexOf("B.destroy") < Recorder.Journal.IndexOf("C.create"));
    }

    /// <summary>
    /// Makes one recorded object during its first update, and none in later frames.
    /// </summary>
    private sealed class SpawnOnUpdate : Behaviour
    {
        private bool done;

        protected internal override void OnUpdate()
        {
            if (done)
            {
                return;
            }
            done = true;
            var late = new SceneObject("Late");
            // Kept inactive until the label is set, because the create and enable entries are
            // written with whatever label the recorder has at that moment.
            late.SetActive(false);
            late.AddComponent<Recorder>().label = "Late";
            late.SetActive(true);
        }
    }

    private sealed class DestroyOnUpdate : Behaviour
    {
        public SceneObject? target;

        protected internal override void OnUpdate()
        {
            // Skips a missing target and one already destroyed, so later updates do not destroy it
            // again.
            if (target is { Exists: true })
            {
                SceneObject.Destroy(target);
            }
        }
    }
}
