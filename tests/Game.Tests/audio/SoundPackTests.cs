/*
 * Tests sound groups and packs without a runtime: how a group picks its next effect, how an empty
 * name is generated, what validation reports, and how names are written back to a pack file.
 * Picking takes its random source as an argument, so seeded and stuck sources make the outcomes
 * repeatable. The group remembers its last pick, and so the picking tests reuse one group across
 * calls.
 */
using TapeToss.Engine.Audio;
using TapeToss.Engine.Core;
using TapeToss.Game.Audio;
using Effect = TapeToss.Game.Audio.SoundPackSO.SoundEffect;
using Group = TapeToss.Game.Audio.SoundPackSO.SoundEffectGroup;

namespace TapeToss.Game.Tests.Audio;

public sealed class SoundPackTests
{
    /// <summary>
    /// Ten silent samples are enough, because these tests compare identity and clip name and play
    /// nothing.
    /// </summary>
    private static Effect Clip(string name) => new() { audioClip = new AudioClip(name, new float[10], 1, 10) };

    private static Effect[] Clips(int n) => [.. Enumerable.Range(0, n).Select(i => Clip("c" + i))];

    [Fact]
    public void One_effect_is_returned_on_every_play_and_an_empty_group_gives_none()
    {
        var only = Clip("only");
        var group = new Group("One", only);
        var random = new SeededRandom(3);
        for (int i = 0; i < 20; i++)
        {
            Assert.Same(only, group.GetEffect(random));
        }
        // An empty group answers null instead of throwing, so callers have to allow for no effect.
        Assert.Null(new Group("None").GetEffect(random));
    }

    [Fact]
    public void Two_effects_strictly_alternate_after_the_first_pick()
    {
        var effects = Clips(2);
        var group = new Group("Two", effects);
        var random = new SeededRandom(11);
        // The first pick may be either effect. From then on only the other one is allowed, so no
        // seed can change the alternation.
        var previous = group.GetEffect(random);
        for (int i = 0; i < 200; i++)
        {
            var next = group.GetEffect(random);
            Assert.NotSame(previous, next);
            previous = next;
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Three_or_more_effects_never_repeat_and_each_is_picked(int n)
    {
        var effects = Clips(n);
        var group = new Group("Many", effects);
        var random = new SeededRandom(5);
        var counts = new Dictionary<Effect, int>();
        Effect? previous = null;
        // Each effect should get an equal share within 15 percent. With n = 3 that is 1000 picks,
        // accepted from 850 to 1150; with n = 5 it is 600, accepted from 510 to 690.
        for (int i = 0; i < 3000; i++)
        {
            var e = group.GetEffect(random)!;
            // Passes on the first round because previous is still null.
            Assert.NotSame(previous, e);
            counts[e] = counts.GetValueOrDefault(e) + 1;
            previous = e;
        }
        // uniform over the others: each near 3000 / n
        Assert.All(effects, e => Assert.InRange(counts[e], 3000 / n * 0.85, 3000 / n * 1.15));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_random_source_stuck_on_one_bound_still_never_repeats(bool upper)
    {
        var group = new Group("Stuck", Clips(3));
        // Answers the same end of the range on each call. Using that answer directly as an index
        // would repeat one effect, so the group has to exclude its last pick.
        var random = new BoundRandom(upper);
        var previous = group.GetEffect(random);
        for (int i = 0; i < 10; i++)
        {
            var next = group.GetEffect(random);
            Assert.NotSame(previous, next);
            previous = next;
        }
    }

    [Theory]
    [InlineData("", "tape_tick_1")]
    [InlineData("   ", "tape_tick_1")]
    [InlineData(null, "tape_tick_1")]
    [InlineData("Typed", "Typed")]
    public void Generate_name_fills_only_an_empty_name_from_the_first_clip(string? name, string expected)
    {
        // The second clip has a different name, which shows that the first one is used. Null and
        // blanks count as empty.
        var group = new Group(name!, Clip("tape_tick_1"), Clip("other"));
        group.GenerateName();
        Assert.Equal(expected, group.name);
    }

    [Fact]
    public void Generate_name_leaves_a_group_without_a_first_clip_alone()
    {
        var empty = new Group("");
        // The first effect has no clip and the second does. The name must stay empty, so later
        // clips are not searched for one.
        var clipless = new Group("", new Effect(), Clip("second"));
        empty.GenerateName();
        clipless.GenerateName();
        Assert.Equal(("", ""), (empty.name, clipless.name));
    }

    [Fact]
    public void Validation_names_unnamed_duplicate_empty_and_broken_entries()
    {
        // Each group but the second has one planted mistake or more. That one is the first "Tape"
        // and is valid; the duplicate is reported on the later group.
        var pack = new SoundPackSO
        {
            soundEffectGroups =
            [
                new Group("", Clip("tape_tick_1")),
                new Group("Tape", Clip("a")),
                new Group("Tape", Clip("b")),
                new Group("Hollow"),
                new Group("Odd", new Effect { audioClip = Clip("c").audioClip, minPitch = 1.2f, maxPitch = 1.1f }, new Effect()),
            ],
        };
        var report = new ProblemList();
        ((TapeToss.Engine.Content.DataAsset)pack).Validate(report);
        // The list is compared in full and in order, so an extra problem fails as well. The two
        // effects of the last group give separate entries: a minimum pitch of 1.2 above a maximum
        // of 1.1, and a missing clip.
        Assert.Equal(
            [
                "soundEffectGroups[0].name",
                "soundEffectGroups[2].name",
                "soundEffectGroups[3].soundEffects",
                "soundEffectGroups[4].soundEffects[0].minPitch",
                "soundEffectGroups[4].soundEffects[1].audioClip",
            ],
            report.Problems.Select(p => p.Field));
        // The message for an unnamed group offers the name that would be generated from its first
        // clip.
        Assert.Contains("'tape_tick_1'", report.Problems[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Fix_writes_generated_names_into_the_pack_file_and_keeps_typed_ones()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("tapetoss-pack-").FullName, "Pack.json");
        File.WriteAllText(file, """
            { "type": "SoundPackSO", "fields": { "soundEffectGroups": [
                { "soundEffects": [ { "audioClip": "sounds/tape_tick_1.wav" } ] },
                { "name": " ", "soundEffects": [ { "audioClip": "sounds/sub/throw_whoosh_2.wav" } ] },
                { "name": "Victory", "soundEffects": [ { "audioClip": "sounds/victory_jingle_1.wav" } ] },
                { "name": "", "soundEffects": [] }
            ] } }
            """);
        // Returns the index and new name of each changed group. The name is the clip's file name
        // without folder or extension, so "sounds/sub/throw_whoosh_2.wav" becomes
        // "throw_whoosh_2".
        Assert.Equal([(0, "tape_tick_1"), (1, "throw_whoosh_2")], SoundPackNames.Fix(file));
        var groups = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!["fields"]!["soundEffectGroups"]!.AsArray();
        // The last group has no effect to take a name from and stays empty, while the typed
        // "Victory" is kept.
        Assert.Equal(["tape_tick_1", "throw_whoosh_2", "Victory", ""], groups.Select(g => (string?)g!["name"]));
        // A second run reports no change, even though one group is still unnamed, so the fix can
        // be repeated.
        Assert.Empty(SoundPackNames.Fix(file));
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }
}
