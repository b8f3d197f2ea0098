/*
 * Tests the sound content both at rest and in play. The content validator runs over the real
 * content, where AboutSound narrows its findings, and over a small faulty tree written to a
 * temporary folder, where the full list of findings must match. The last test boots the game and
 * plays each entry of SoundNames.All, the same list that the real pack is measured against.
 */
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Game.Audio;

namespace TapeToss.Game.Tests.Audio;

/// <summary>The game's own sound content: the pack has every name the game plays, and the start-up scene brings the sound system.</summary>
public sealed class SoundContentTests
{
    /// <summary>
    /// A problem counts if its file lies under sounds/, or if its field mentions soundToPlay or
    /// starts with SoundSystem. A problem with no field can match by its file alone.
    /// </summary>
    private static bool AboutSound(ContentProblem p) =>
        p.File.StartsWith("sounds/", StringComparison.Ordinal)
        || (p.Field ?? "").Contains("soundToPlay", StringComparison.Ordinal)
        || (p.Field ?? "").StartsWith(nameof(SoundSystem), StringComparison.Ordinal);

    [Fact]
    public void The_game_content_has_no_sound_problem_and_its_pack_has_every_name_the_game_plays()
    {
        using var world = new AudioWorld(AudioWorld.GameContentRoot);
        var problems = ContentValidator.ValidateAll(world.Runtime);
        // The problems are turned into text so that a failure prints them; those unrelated to
        // sound do not fail this test.
        Assert.Empty(problems.Where(AboutSound).Select(p => p.ToString()));
        var pack = world.Runtime.Content.LoadAsset<SoundPackSO>(SoundNames.PackPath);
        // Each group must hold two or three effects; a missing group fails here as well, because
        // there is no object to count on.
        Assert.All(SoundNames.All, name => Assert.InRange(pack.FindGroup(name)!.SoundEffects.Count, 2, 3));
    }

    [Fact]
    public void A_missing_game_name_and_an_unknown_sound_to_play_are_reported_by_file_object_and_field()
    {
        var root = Directory.CreateTempSubdirectory("tapetoss-sound-content-").FullName;
        // The folder is deleted even when an assertion fails, and the world, declared inside the
        // try, is disposed before that happens.
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "sounds"));
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.Copy(Path.Combine(AudioWorld.FixtureRoot, "sounds", "first.wav"), Path.Combine(root, "sounds", "first.wav"));
            File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["scenes/A.json"] }""");
            // Correct is the one name the game plays that this pack lacks, which yields the first
            // expected problem.
            File.WriteAllText(Path.Combine(root, "sounds", "SoundPack.json"), """
                { "type": "SoundPackSO", "fields": { "soundEffectGroups": [
                  { "name": "Tape", "soundEffects": [ { "audioClip": "sounds/first.wav" } ] },
                  { "name": "Throw", "soundEffects": [ { "audioClip": "sounds/first.wav" } ] },
                  { "name": "TapeStick", "soundEffects": [ { "audioClip": "sounds/first.wav" } ] },
                  { "name": "Victory", "soundEffects": [ { "audioClip": "sounds/first.wav" } ] },
                  { "name": "Click", "soundEffects": [ { "audioClip": "sounds/first.wav" } ] }
                ] } }
                """);
            // Names are case-sensitive, so tape does not find the group Tape, and that yields the
            // second.
            File.WriteAllText(Path.Combine(root, "scenes", "A.json"), """
                { "objects": [ { "name": "Star", "components": [ { "type": "HapticOnEnable", "fields": { "soundToPlay": "tape" } } ] } ] }
                """);
            using var world = new AudioWorld(root);
            var problems = ContentValidator.ValidateAll(world.Runtime).Select(p => p.ToString()).ToList();
            Assert.Contains("sounds/SoundPack.json: object 'SoundPackSO', field 'soundEffectGroups': no group named 'Correct', which the game plays", problems);
            Assert.Contains("scenes/A.json: object 'Star', field 'HapticOnEnable.soundToPlay': no group named 'tape' in sounds/SoundPack.json", problems);
            // nothing else: the scene and the pack are otherwise sound
            Assert.Equal(2, problems.Count);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_start_up_scene_brings_a_sound_system_that_is_kept_from_the_first_frame_on_and_plays_every_game_name()
    {
        using var world = new GameWorld();
        world.Runtime.Boot("scenes/Startup.json");
        // Read before any frame is stepped, so the system must be created and moved to the kept
        // set by the boot itself.
        var system = SoundSystem.Instance;
        Assert.NotNull(system);
        Assert.NotSame(SceneManager.ActiveScene, system.SceneObject.Scene);   // already in the kept set
        world.Step(5);
        Assert.NotEqual("Startup", SceneManager.ActiveScene.Name);
        Assert.Same(system, SoundSystem.Instance);
        Assert.True(system.Exists);
        foreach (var name in SoundNames.All)
        {
            Assert.NotNull(SoundSystem.Play(name));
        }
        var clips = world.Report.Events.Where(e => e.Type == "sound").Select(e => $"{e["name"]}:{e["clip"]}").ToList();
        Assert.Equal(SoundNames.All.Count, clips.Count);
        // The pattern ties each name to its own clips: Throw with tape_tick_1 would fail although
        // both parts are known.
        Assert.All(clips, c => Assert.Matches("^(Tape:tape_tick|Throw:throw_whoosh|TapeStick:tape_stick|Victory:victory_jingle|Correct:correct_chime|Click:button_click)_[123]$", c));
    }
}
