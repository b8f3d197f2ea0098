/*
 * Boots the real game with a chosen SoundOn value and compares the setting, the audio system and
 * its device. Boot stores the value before start-up, since the mute must hold from then on.
 * PlayFour repeats the same four plays in a new world with a fixed seed, so that a heard run and a
 * muted run can be compared pick by pick.
 */
using TapeToss.Engine.Audio;
using TapeToss.Engine.Storage;
using TapeToss.Game.Audio;

namespace TapeToss.Game.Tests.Audio;

/// <summary>The "SoundOn" setting: stored, respected from the first frame, on when absent, and Play unchanged by it.</summary>
public sealed class SoundSettingTests
{
    private static GameWorld Boot(int? stored, ulong seed = 1)
    {
        var world = new GameWorld(seed);
        if (stored is { } v)
        {
            world.Runtime.Preferences.SetInt(SoundSettings.SoundOnKey, v);
        }
        world.Runtime.Boot("scenes/Startup.json");
        world.Step(3);
        return world;
    }

    [Theory]
    [InlineData(null, true)]    // absent: on
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(7, true)]       // anything but 0 counts as on
    public void The_stored_setting_decides_whether_the_audio_device_is_muted(int? stored, bool on)
    {
        using var world = Boot(stored);
        Assert.Equal(on, SoundSettings.SoundOn);
        var audio = world.Runtime.GetSystem<AudioSystem>();
        Assert.Equal(!on, audio.Muted);
        // The device is checked as well as the system, because the mute has to be passed on to it.
        Assert.Equal(!on, audio.Device.Muted);
    }

    [Fact]
    public void Turning_sound_off_and_on_is_stored_at_once_and_mutes_and_unmutes_the_device()
    {
        using var world = Boot(null);
        var file = Path.Combine(world.DataPath, "preferences.json");
        SoundSettings.SoundOn = false;
        // A new store reads the file straight after the assignment, with no frame between, so the
        // setter itself must have saved; -1 would mean that the key is missing.
        Assert.Equal(0, new PreferenceStore(file).GetInt(SoundSettings.SoundOnKey, -1));
        Assert.True(world.Runtime.GetSystem<AudioSystem>().Device.Muted);
        SoundSettings.SoundOn = true;
        Assert.Equal(1, new PreferenceStore(file).GetInt(SoundSettings.SoundOnKey, -1));
        Assert.False(world.Runtime.GetSystem<AudioSystem>().Device.Muted);
    }

    [Fact]
    public void Muted_play_still_picks_starts_and_returns_its_source_and_the_report_marks_it()
    {
        var heard = PlayFour(soundOn: 1);
        var muted = PlayFour(soundOn: 0);
        // The same picks, clips and pitches whether heard or not; every play started a source.
        Assert.Equal(heard.Sounds, muted.Sounds);
        Assert.Equal([true, true, true, true], muted.Started);
        Assert.Equal([true, true, true, true], muted.MarkedMuted);
        Assert.Equal([false, false, false, false], heard.MarkedMuted);
        // A muted voice still runs for its length on the device's clock, so the pool frees it as usual.
        Assert.Equal([false, false, false, false], muted.PlayingTwoSecondsLater);
    }

    /// <summary>
    /// Plays Throw, Tape, Throw, Tape within one frame. Started is turned into an array before the
    /// two seconds pass; a lazy query would be evaluated afterwards, when the sources have already
    /// ended.
    /// </summary>
    private static (List<(string?, string?, object?)> Sounds, bool[] Started, bool[] MarkedMuted, bool[] PlayingTwoSecondsLater) PlayFour(int soundOn)
    {
        using var world = Boot(soundOn, seed: 5);
        var sources = new List<AudioSource?>();
        for (int i = 0; i < 4; i++)
        {
            sources.Add(SoundSystem.Play(i % 2 == 0 ? SoundNames.Throw : SoundNames.Tape));
        }
        var started = sources.Select(s => s is { IsPlaying: true }).ToArray();
        var events = world.Report.Events.Where(e => e.Type == "sound").ToList();
        world.Advance(2f);
        // An event counts as marked only if its muted field holds true; false or no field at all
        // gives false.
        return (events.Select(e => ((string?)e["name"], (string?)e["clip"], e["pitch"])).ToList(), started,
            events.Select(e => e["muted"] is true).ToArray(), sources.Select(s => s!.IsPlaying).ToArray());
    }

    [Fact]
    public void A_device_set_later_takes_the_mute_over()
    {
        using var world = Boot(0);
        var audio = world.Runtime.GetSystem<AudioSystem>();
        var speakers = new SilentAudioDevice(() => 0);
        audio.Device = speakers;
        // No frame is stepped after the assignment, so taking on the new device must itself hand
        // over the mute.
        Assert.True(speakers.Muted);
    }
}
