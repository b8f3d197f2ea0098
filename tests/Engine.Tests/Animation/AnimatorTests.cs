/*
 * Tests the Animator end to end: controller, clips and scene are JSON texts written to temporary
 * content, booted in a TestWorld and stepped on simulated time. Boot returns the animator, the
 * EventProbe on the same object and the animated Body child. The tests set parameters, advance
 * time, then look at the state name, the transforms, the calls the probe heard, the captured log
 * and the run report. Parameters are acted on during a step, so a test steps the world between
 * setting one and checking the state.
 */
using TapeToss.Engine.Animation;
using TapeToss.Engine.Core;
using TapeToss.Engine.Timing;

namespace TapeToss.Engine.Tests.Animation;

/// <summary>Receives the animation events of the test clips.</summary>
public sealed class EventProbe : Behaviour
{
    /// <summary>
    /// Game time is stored with each call, so a test can check when an event arrived as well as
    /// whether it did.
    /// </summary>
    public List<(string Name, float At)> Heard { get; } = [];

    public void Land() => Heard.Add(("Land", Time.GameTime));

    public void Say(string word) => Heard.Add((word, Time.GameTime));

    public void Count(int n) => Heard.Add(("n" + n, Time.GameTime));
}

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Jump can be entered from any state and leaves by exit time, while Used is reached from Idle
    /// when the bool is true. Walk is declared, but no transition here uses it.
    /// </summary>
    private const string Controller = """
        { "type": "AnimationController", "fields": {
            "parameters": [ { "name": "Jump", "type": "Trigger" }, { "name": "Walk", "type": "Trigger" }, { "name": "used", "type": "Bool" } ],
            "states": [
              { "name": "Idle", "clip": "anim/Idle.json" },
              { "name": "Jump", "clip": "anim/Jump.json" },
              { "name": "Used", "clip": "anim/Used.json" }
            ],
            "transitions": [
              { "from": "Any", "to": "Jump", "conditions": [ { "parameter": "Jump" } ] },
              { "from": "Jump", "to": "Idle", "hasExitTime": true },
              { "from": "Idle", "to": "Used", "conditions": [ { "parameter": "used", "mode": "If" } ] }
            ],
            "defaultState": "Idle" } }
        """;

    private const string Idle = """
        { "type": "AnimationClip", "fields": { "length": 1, "loop": true,
            "curves": [ { "path": "Body", "property": "scale.y", "curve": { "keys": [[0, 1], [0.5, 1.2], [1, 1]] } } ] } }
        """;

    /// <summary>
    /// The events are listed out of time order, 0.5 before 0.25, and cover the three EventProbe
    /// signatures: no argument, a string and an int. The height curve is linear so that values
    /// between keys can be worked out by hand.
    /// </summary>
    private const string Jump = """
        { "type": "AnimationClip", "fields": { "length": 1,
            "curves": [
              { "path": "Body", "property": "position.y", "curve": { "keys": [[0, 0], [0.5, 2], [1, 0]], "tangents": "linear" } },
              { "path": "Body", "property": "rotation.z", "curve": [[0, 0], [1, 90]] } ],
            "events": [ { "time": 0.5, "function": "Land" }, { "time": 0.25, "function": "Say", "stringArgument": "up" },
                        { "time": 0.75, "function": "Count", "intArgument": 3 } ] } }
        """;

    /// <summary>
    /// Flag is on at 0 and off from 0.25. EventProbe has no method called Nobody, so the event at 0
    /// finds no receiver.
    /// </summary>
    private const string Used = """
        { "type": "AnimationClip", "fields": { "length": 0.5,
            "curves": [ { "path": "Flag", "property": "active", "curve": { "keys": [[0, 1], [0.25, 0, 0, 0]], "tangents": "flat" } } ],
            "events": [ { "time": 0, "function": "Nobody" } ] } }
        """;

    private const string Scene = """
        { "objects": [ { "name": "Monkey",
            "components": [ { "type": "Animator", "fields": { "controller": "anim/Monkey.json" } }, { "type": "EventProbe" } ],
            "children": [ { "name": "Body" }, { "name": "Flag" } ] } ] }
        """;

    private readonly TempContent content = new(
        ("anim/Monkey.json", Controller), ("anim/Idle.json", Idle), ("anim/Jump.json", Jump), ("anim/Used.json", Used), ("scenes/Monkey.json", Scene));

    private readonly TestWorld world;

    /// <summary>
    /// The content field is initialised before this body runs, so its root already exists when the
    /// world opens it.
    /// </summary>
    public AnimatorTests() => world = new TestWorld(content.Root);

    public void Dispose()
    {
        world.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Boots the scene and runs one step before handing out the components, so a test starts from a
    /// scene that has already had a frame.
    /// </summary>
    private (Animator Animator, EventProbe Probe, SceneObject Body) Boot()
    {
        world.Runtime.Boot("scenes/Monkey.json");
        world.Step();
        var monkey = SceneManager.ActiveScene.RootObjects[0];
        return (monkey.GetComponent<Animator>()!, monkey.GetComponent<EventProbe>()!, monkey.Find("Body")!);
    }

    [Fact]
    public void A_trigger_moves_the_machine_to_a_state_whose_clip_fires_its_event_at_its_time()
    {
        var (animator, probe, body) = Boot();
        world.Advance(0.5f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(1.2f, body.Transform.LocalScale.Y, 2);

        animator.SetTrigger("Jump");
        world.Step();
        // Event times are measured from the step that entered Jump, not from the SetTrigger call.
        var entered = Time.GameTime;
        Assert.Equal("Jump", animator.CurrentStateName);

        world.Advance(0.3f);
        Assert.Equal(("up", entered + 0.25f), (probe.Heard[0].Name, probe.Heard[0].At), new NearTime());
        world.Advance(0.25f);
        var land = Assert.Single(probe.Heard, h => h.Name == "Land");
        Assert.Equal(entered + 0.5f, land.At, 0.02f);
        // From 2 at 0.5 s the height falls by 4 per second, so 0.05 s later it is 1.8. The
        // rotation below is 90 * 0.55 = 49.5.
        Assert.Equal(1.8f, body.Transform.LocalPosition.Y, 0.1f);   // 0.55 s in: on the way down
        Assert.Equal(49.5f, body.Transform.LocalEulerAngles.Z, 2f);

        world.Advance(0.6f);
        Assert.Contains(probe.Heard, h => h.Name == "n3");
        Assert.Equal("Idle", animator.CurrentStateName);   // back by exit time
        // Idle has no position curve, so a Body left in its last mid-air pose when Jump ended
        // would fail here.
        Assert.Equal(0f, body.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_bool_parameter_drives_the_active_flag_and_an_event_without_receiver_only_warns()
    {
        var (animator, _, _) = Boot();
        var flag = SceneManager.ActiveScene.RootObjects[0].Find("Flag")!;
        animator.SetBool("used", true);
        world.Step();
        Assert.Equal("Used", animator.CurrentStateName);
        Assert.True(flag.ActiveSelf);
        world.Advance(0.3f);
        Assert.False(flag.ActiveSelf);
        Assert.Contains(world.LogCapture.Lines, l => l.Message.Contains("'Nobody'", StringComparison.Ordinal));
    }

    [Fact]
    public void Unknown_parameters_warn_and_change_nothing()
    {
        var (animator, _, _) = Boot();
        animator.SetTrigger("Fly");
        // Jump exists, but as a trigger, so setting it as a bool is refused as well and gives the
        // second warning.
        animator.SetBool("Jump", true);
        world.Step(2);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(2, world.LogCapture.Lines.Count(l => l.Message.Contains("has no", StringComparison.Ordinal)));
    }

    [Fact]
    public void Game_time_scale_slows_the_clip()
    {
        var (animator, probe, _) = Boot();
        Time.TimeScale = 0.25f;
        animator.SetTrigger("Jump");
        world.Step();
        // At quarter speed 1.5 s is 0.375 s of clip, short of the event at 0.5. The further 0.6 s
        // brings it to 0.525.
        world.Advance(1.5f);
        Assert.DoesNotContain(probe.Heard, h => h.Name == "Land");
        world.Advance(0.6f);
        Assert.Contains(probe.Heard, h => h.Name == "Land");
    }

    private sealed class NearTime : IEqualityComparer<(string, float)>
    {
        public bool Equals((string, float) a, (string, float) b) => a.Item1 == b.Item1 && MathF.Abs(a.Item2 - b.Item2) < 0.02f;

        /// <summary>
        /// Equality here means within 0.02 s, and values that compare equal must share a hash code,
        /// so a constant is used.
        /// </summary>
        public int GetHashCode((string, float) obj) => 0;
    }

    [Fact]
    public void Parameter_sets_and_state_changes_go_into_the_run_report()
    {
        var (animator, _, _) = Boot();
        animator.SetTrigger("Jump");
        world.Step();
        var events = world.Runtime.Report!.Events;
        Assert.Contains(events, e => e.Type == "animationParameter" && (string?)e["parameter"] == "Jump" && (string?)e["object"] == "Monkey");
        Assert.Contains(events, e => e.Type == "animationState" && (string?)e["state"] == "Jump");
    }

    [Fact]
    public void A_parameter_set_every_frame_reports_only_its_changes_and_a_missing_one_warns_once_without_allocating()
    {
        var (animator, _, _) = Boot();
        // Three equal sets make one change and the later sets to false one more, hence True then
        // False in the report. The missing name is tried four times and warns once.
        for (var i = 0; i < 3; i++)
        {
            animator.SetBool("used", true);
            animator.SetBool("star", true);
        }
        animator.SetBool("used", false);
        animator.SetBool("used", false);
        animator.SetBool("star", false);

        var reported = world.Runtime.Report!.Events.Where(e => e.Type == "animationParameter").Select(e => e["value"]?.ToString()).ToList();
        Assert.Equal(["True", "False"], reported);
        Assert.Single(world.LogCapture.Lines, l => l.Message.Contains("'star'", StringComparison.Ordinal));

        // Measured after the report entries and the first warning have been made, so the 200 calls
        // below take the unchanged and already-warned paths. A single allocation in either fails
        // the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            animator.SetBool("used", false);
            animator.SetBool("star", true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
