/*
 * Checks how long an audio source reports that it is playing, and how clips are loaded from disk.
 * Each test builds sources in a fresh TestWorld and moves its clock with Advance or Step, so
 * playing time is judged by simulated time and no sound needs to be heard. The two shared clips
 * last 0.5 s and 1 s, and the advances are chosen to fall just before or after the moments they
 * end. The loading test works in a temporary content folder with a second world of its own.
 */
using TapeToss.Engine.Audio;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly AudioClip half = new("half", new float[50], 1, 100);     // 0.5 s
    private readonly AudioClip second = new("second", new float[100], 1, 100); // 1 s

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when the process state
    /// is reset.
    /// </summary>
    public AudioSourceTests() => ProcessState.ResetForTests();

    public void Dispose() => world.Dispose();

    private static AudioSource NewSource(string name = "Source") => new SceneObject(name).AddComponent<AudioSource>();

    [Fact]
    public void Is_playing_counts_one_shots_and_ends_when_the_last_sound_would_have_ended_on_the_clock()
    {
        var source = NewSource();
        Assert.False(source.IsPlaying);
        source.PlayOneShot(half);
        source.PlayOneShot(second, 0.5f);
        // At 0.75 s the half-second clip is over and the one-second clip has 0.25 s left, so this
        // passes only if the second one-shot is counted too. The next advance reaches 1.05 s, past
        // both.
        world.Advance(0.75f);
        Assert.True(source.IsPlaying);
        world.Advance(0.3f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pitch_set_before_a_one_shot_changes_how_long_it_plays()
    {
        var source = NewSource();
        source.Pitch = 2f;
        source.PlayOneShot(second);
        // At pitch 2 the one-second clip lasts 1 / 2 = 0.5 s, so it still plays at 0.45 s and has
        // ended at 0.55 s.
        world.Advance(0.45f);
        Assert.True(source.IsPlaying);
        world.Advance(0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_disable_and_destroy_each_end_everything_the_source_plays()
    {
        var stopped = NewSource("Stopped");
        stopped.Clip = second;
        stopped.Play();
        // The main clip and a one-shot run together, so Stop has to end both kinds of playback.
        stopped.PlayOneShot(second);
        stopped.Stop();
        Assert.False(stopped.IsPlaying);

        var disabled = NewSource("Disabled");
        disabled.PlayOneShot(second);
        disabled.SceneObject.SetActive(false);
        Assert.False(disabled.IsPlaying);

        var destroyed = NewSource("Destroyed");
        destroyed.PlayOneShot(second);
        SceneObject.Destroy(destroyed.SceneObject);
        world.Step();
        Assert.False(destroyed.IsPlaying);
    }

    [Fact]
    public void A_copy_of_a_source_keeps_its_settings_but_plays_on_its_own()
    {
        var original = NewSource("Original");
        original.Volume = 0.4f;
        original.Pitch = 1.5f;
        original.Loop = true;
        original.Clip = second;
        original.PlayOneShot(second);

        var copy = Templates.Instantiate(original.SceneObject).GetComponent<AudioSource>()!;
        Assert.Equal((0.4f, 1.5f, true, second), (copy.Volume, copy.Pitch, copy.Loop, copy.Clip));
        Assert.False(copy.IsPlaying);
        // The clock has not moved since the original began its one-shot, so only the copy's Stop
        // could end it, and would if the two shared their playing sounds.
        copy.PlayOneShot(half);
        copy.Stop();
        Assert.True(original.IsPlaying);
    }

    [Fact]
    public void More_one_shots_than_a_source_holds_replace_the_oldest()
    {
        var source = NewSource();
        source.PlayOneShot(second);
        // Counting starts at 1 because the long clip already fills one place; after the loop the
        // source holds exactly MaxOneShots.
        for (int i = 1; i < AudioSource.MaxOneShots; i++)
        {
            source.PlayOneShot(half);
        }
        source.PlayOneShot(half);   // one too many: the long first one gives way
        // 0.6 s is past the end of the half-second clips but short of the long clip's 1 s, so the
        // source would still be playing had the long one been kept.
        world.Advance(0.6f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Clips_load_from_wav_files_named_after_the_file_and_a_broken_file_names_itself()
    {
        var root = Directory.CreateTempSubdirectory("tapetoss-audio-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "sounds"));
            File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": [] }""");
            File.WriteAllBytes(Path.Combine(root, "sounds", "quarter.wav"), WavBytes.Silence(0.25));
            File.WriteAllBytes(Path.Combine(root, "sounds", "broken.wav"), "RIFFjunk"u8.ToArray());
            // Declared inside the try block, so this world is disposed before the finally block
            // deletes the folder it reads from.
            using var w = new TestWorld(root);
            var clip = w.Runtime.Content.LoadAsset<AudioClip>("sounds/quarter.wav");
            Assert.Equal(("quarter", 0.25f, "sounds/quarter.wav"), (clip.Name, clip.Length, clip.AssetPath));
            var ex = Assert.Throws<ContentException>(() => w.Runtime.Content.LoadAsset<AudioClip>("sounds/broken.wav"));
            Assert.Equal("sounds/broken.wav", ex.Problems[0].File);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
