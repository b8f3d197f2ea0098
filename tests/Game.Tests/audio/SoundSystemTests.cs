/*
 * Tests how SoundSystem turns a name into a clip, a pitch and a pooled source, and how its single
 * instance lives through level loads, duplicates and destruction. The tests use AudioWorld's
 * default content, whose pack has awkward entries such as a repeated name and groups that lead to
 * no clip. Most start with Boot, and then compare the source returned by Play with the system's
 * Pool and the reported sound events. A second class measures the memory that repeated plays
 * allocate.
 */
using TapeToss.Engine.Audio;
using TapeToss.Engine.Core;
using TapeToss.Engine.Logging;
using TapeToss.Game.Audio;

namespace TapeToss.Game.Tests.Audio;

public sealed class SoundSystemTests : IDisposable
{
    private readonly AudioWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Runs the start-up scene for one frame and returns the system it brought; the test that wants
    /// none boots scenes/Alone.json instead.
    /// </summary>
    private SoundSystem Boot()
    {
        world.Runtime.Boot("scenes/Startup.json");
        world.Step();
        return SoundSystem.Instance!;
    }

    [Fact]
    public void Play_without_a_sound_system_returns_none_and_plays_nothing()
    {
        world.Runtime.Boot("scenes/Alone.json");
        world.Step();
        Assert.Null(SoundSystem.Play(SoundNames.Correct));
        Assert.Empty(world.Events("sound"));
        Assert.Single(world.Events("haptic"));   // the feedback object's pulse still plays
    }

    [Theory]
    [InlineData("tape")]        // names are case-sensitive
    [InlineData("Missing")]
    [InlineData("Empty")]
    [InlineData("NoClip")]
    [InlineData("")]
    public void Names_that_lead_to_no_clip_play_nothing(string name)
    {
        var system = Boot();
        Assert.Null(SoundSystem.Play(name));
        // The pool stays empty because no source is created for a name that yields no clip.
        Assert.Empty(system.Pool);
        Assert.Empty(world.Events("sound"));
    }

    [Fact]
    public void Of_two_groups_with_one_name_only_the_first_is_played_and_each_play_is_reported()
    {
        Boot();
        // Ten plays are made because a random choice between the two groups could pass a single
        // one by luck.
        for (int i = 0; i < 10; i++)
        {
            Assert.NotNull(SoundSystem.Play("Tape"));
        }
        var sounds = world.Events("sound");
        Assert.Equal(10, sounds.Count);
        Assert.All(sounds, e => Assert.Equal(("Tape", "first", 1f), ((string?)e["name"], (string?)e["clip"], (float)e["pitch"]!)));
    }

    [Theory]
    [InlineData("Tape", false, 1f)]
    [InlineData("Tape", true, 1f)]
    [InlineData("Wobble", false, 0.9f)]
    [InlineData("Wobble", true, 1.1f)]
    public void Pitch_lands_on_the_bounds_the_random_source_gives(string name, bool upper, float expected)
    {
        Boot();
        // The source is replaced after the boot with one that gives the lower or the upper bound.
        // Tape's bounds are both 1, so either choice gives 1, while Wobble gives 0.9 or 1.1.
        GameRandom.Source = new BoundRandom(upper);
        var source = SoundSystem.Play(name)!;
        Assert.Equal(expected, source.Pitch);
        Assert.Equal(expected, (float)world.Events("sound")[0]["pitch"]!);
    }

    [Fact]
    public void Pitch_from_the_shared_random_source_stays_within_the_range()
    {
        Boot();
        for (int i = 0; i < 200; i++)
        {
            Assert.InRange(SoundSystem.Play("Wobble")!.Pitch, 0.9f, 1.1f);
            // Stopping the source frees it, so all 200 plays share the first pool entry and the
            // pool does not grow.
            SoundSystem.Instance!.Pool[0].Stop();
        }
    }

    [Fact]
    public void Five_sounds_at_once_leave_five_sources_and_a_sixth_after_they_ended_reuses_the_first()
    {
        var system = Boot();
        var played = Enumerable.Range(0, 5).Select(_ => SoundSystem.Play("Tape")!).ToList();
        Assert.Equal(5, played.Distinct().Count());
        // The pool keeps its sources in the order in which they were first played, so its first
        // entry is the one to expect below.
        Assert.Equal(played, system.Pool);
        Assert.All(played, s => Assert.Same(system.Transform, s.Transform.Parent));

        // After 0.6 seconds all five have ended; the next play takes the first free source in the
        // pool and adds none.
        world.Advance(0.6f);
        Assert.Same(system.Pool[0], SoundSystem.Play("Tape"));
        Assert.Equal(5, system.Pool.Count);
    }

    [Fact]
    public void A_source_stopped_by_its_caller_is_free_for_the_next_play()
    {
        var system = Boot();
        var first = SoundSystem.Play("Victory")!;
        first.Stop();
        Assert.Same(first, SoundSystem.Play("Tape"));
        Assert.Single(system.Pool);
    }

    [Fact]
    public void Pooled_sources_are_independent_copies_of_the_template()
    {
        var system = Boot();
        var a = SoundSystem.Play("Victory")!;
        var b = SoundSystem.Play("Victory")!;
        // Both copies carry the template's volume of 0.8, yet stopping one leaves the other
        // running, and the template itself does not play.
        Assert.Equal((0.8f, 0.8f), (a.Volume, b.Volume));
        Assert.NotSame(system.audioSourcePrefab, a);
        a.Stop();
        Assert.True(b.IsPlaying);
        Assert.False(system.audioSourcePrefab!.IsPlaying);
    }

    [Fact]
    public void A_sound_started_just_before_a_level_change_keeps_playing_after_it()
    {
        var system = Boot();
        SceneManager.LoadScene("scenes/LevelA.json");
        world.Step();
        var source = SoundSystem.Play(SoundNames.Victory)!;   // 1 s clip
        SceneManager.LoadScene("scenes/LevelB.json");
        world.Step();
        Assert.Equal("LevelB", SceneManager.ActiveScene.Name);
        Assert.True(source.Exists);
        Assert.True(source.IsPlaying);
        // The frame that loaded LevelB and these 0.9 seconds leave the one-second clip just short
        // of its end; the next 0.1 takes it past.
        world.Advance(0.9f);
        Assert.True(source.IsPlaying);
        world.Advance(0.1f);
        Assert.False(source.IsPlaying);
        Assert.Same(system, SoundSystem.Instance);
    }

    [Fact]
    public void A_second_sound_system_warns_once_removes_itself_and_the_first_keeps_its_pool()
    {
        var first = Boot();
        // This source is in the pool before the duplicate arrives with LevelB, so finding it there
        // afterwards shows that the first system was left alone.
        var source = SoundSystem.Play("Tape");
        SceneManager.LoadScene("scenes/LevelB.json");
        world.Step(2);
        Assert.Equal(1, world.Log.Count(LogLevel.Warning, SoundSystem.DuplicateWarning));
        Assert.Same(first, SoundSystem.Instance);
        Assert.Null(SceneManager.ActiveScene.RootObjects.FirstOrDefault(o => o.Name == "Second SoundSystem"));
        Assert.Same(source, first.Pool[0]);
        // A further level load must not bring the warning again, so the count stays at one.
        SceneManager.LoadScene("scenes/LevelA.json");
        world.Step();
        Assert.Equal(1, world.Log.Count(LogLevel.Warning, SoundSystem.DuplicateWarning));
    }

    [Fact]
    public void A_sound_system_without_a_template_source_plays_nothing()
    {
        // Without a boot this bare system becomes the instance. It is given a pack, so the missing
        // template is all that keeps Tape from playing.
        var system = new SceneObject("Bare").AddComponent<SoundSystem>();
        system.soundPackSO = world.Runtime.Content.LoadAsset<SoundPackSO>("sounds/Pack.json");
        Assert.Same(system, SoundSystem.Instance);
        Assert.Null(SoundSystem.Play("Tape"));
        Assert.Empty(world.Events("sound"));
    }

    [Fact]
    public void A_destroyed_sound_system_plays_nothing()
    {
        var system = Boot();
        SceneObject.Destroy(system.SceneObject);
        // Called with no frame after the destruction, so Play must already treat the system as
        // gone.
        Assert.Null(SoundSystem.Play("Tape"));
    }
}

/// <summary>
/// Uses a world without a report, since recording an event for each play would itself allocate.
/// </summary>
public sealed class SoundSystemAllocationTests
{
    [Fact]
    public void Steady_play_on_a_grown_pool_allocates_nothing()
    {
        using var world = new AudioWorld(report: false);
        world.Runtime.Boot("scenes/Startup.json");
        world.Step();
        // Warm-up: four plays at once grow the pool to four sources, and repeating the round gets
        // first-time allocations out of the way before measuring.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 4; i++)
            {
                SoundSystem.Play("Correct");
            }
            world.Advance(0.6f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 3; round++)
        {
            // Each Correct is stopped at once, which frees its source for the Wobble after it. By
            // the fourth turn three Wobbles and one Correct are playing, so the four warmed-up
            // sources are enough and the pool need not grow.
            for (int i = 0; i < 4; i++)
            {
                SoundSystem.Play("Correct")!.Stop();
                SoundSystem.Play("Wobble");
            }
            world.Advance(0.6f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
