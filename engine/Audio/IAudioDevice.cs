namespace TapeToss.Engine.Audio;

/// <summary>One sound started on an audio device. The default value names no voice.</summary>
public readonly record struct VoiceHandle(int Id)
{
    /// <summary>False for the default handle, which no device ever hands out.</summary>
    public bool IsValid => Id != 0;
}

/// <summary>
/// Where sounds are heard: the windowed host's speakers, or nothing at all. A device plays any number of voices at
/// once; each voice is one clip started at a volume and pitch. Handles of voices that ended stay safe to use: they
/// answer "not playing" and ignore changes. Called from the main thread only.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Starts <paramref name="clip"/>; an invalid handle when the device cannot play it.</summary>
    /// <param name="clip">The clip to play from its start.</param>
    /// <param name="volume">Linear gain, 0 silent, 1 as recorded.</param>
    /// <param name="pitch">Playback speed factor, 1 as recorded; it shortens or lengthens the sound.</param>
    /// <param name="loop">Repeat until stopped.</param>
    VoiceHandle Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Whether the voice is still sounding (false once its clip ended or it was stopped).</summary>
    bool IsPlaying(VoiceHandle voice);

    /// <summary>Ends the voice at once.</summary>
    void Stop(VoiceHandle voice);

    /// <summary>Changes the voice's linear gain (0 silent, 1 as recorded) while it plays.</summary>
    void SetVolume(VoiceHandle voice, float volume);

    /// <summary>Changes the voice's speed factor while it plays; what was played so far keeps its old speed.</summary>
    void SetPitch(VoiceHandle voice, float pitch);

    /// <summary>
    /// Silences the whole output (the player's sound setting). Voices still start, run for their length and end as
    /// they would be heard, so whether a source is playing keeps its answer; only nothing reaches the speakers.
    /// </summary>
    bool Muted { get; set; }

    /// <summary>Once per frame: lets the device free voices that ended.</summary>
    void Update();
}
