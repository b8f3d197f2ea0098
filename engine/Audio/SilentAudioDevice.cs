namespace TapeToss.Engine.Audio;

/// <summary>
/// A device that plays nothing but keeps time: a voice counts as playing until its clip would have ended at its
/// pitch, measured on the given clock (the runtime's real-time clock: virtual in headless runs). Used by headless
/// runs and by machines without an audio output.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Func<double> clock;
    private readonly VoiceTable<Voice> voices = new();

    /// <param name="clock">Seconds, never going back; audio is not slowed by the game's time scale.</param>
    public SilentAudioDevice(Func<double> clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        this.clock = clock;
    }

    /// <inheritdoc/>
    public bool Muted { get; set; }

    /// <inheritdoc/>
    public VoiceHandle Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return voices.Add(new Voice { Length = clip.Length, Loop = loop, Speed = Speed(pitch), Since = clock() });
    }

    /// <inheritdoc/>
    public bool IsPlaying(VoiceHandle voice)
    {
        int slot = voices.Find(voice);
        if (slot < 0)
        {
            return false;
        }
        Advance(ref voices[slot]);
        if (voices[slot].Loop || voices[slot].Position < voices[slot].Length)
        {
            return true;
        }
        voices.Remove(slot);
        return false;
    }

    /// <inheritdoc/>
    public void Stop(VoiceHandle voice)
    {
        int slot = voices.Find(voice);
        if (slot >= 0)
        {
            voices.Remove(slot);
        }
    }

    /// <summary>Does nothing: a silent voice has no loudness to change.</summary>
    public void SetVolume(VoiceHandle voice, float volume)
    {
    }

    /// <inheritdoc/>
    public void SetPitch(VoiceHandle voice, float pitch)
    {
        int slot = voices.Find(voice);
        if (slot >= 0)
        {
            // what was played so far counts at the old speed
            Advance(ref voices[slot]);
            voices[slot].Speed = Speed(pitch);
        }
    }

    /// <inheritdoc/>
    public void Update()
    {
        for (int i = 0; i < voices.Capacity; i++)
        {
            if (voices.IsUsed(i))
            {
                Advance(ref voices[i]);
                if (!voices[i].Loop && voices[i].Position >= voices[i].Length)
                {
                    voices.Remove(i);
                }
            }
        }
    }

    /// <summary>Does nothing: a silent device holds nothing to release.</summary>
    public void Dispose()
    {
    }

    // Pitch is a speed factor; a negative pitch plays backwards and takes as long; 0 holds the sound.
    private static double Speed(float pitch) => float.IsFinite(pitch) ? Math.Abs(pitch) : 1.0;

    private void Advance(ref Voice v)
    {
        double now = clock();
        if (now > v.Since)
        {
            v.Position += (now - v.Since) * v.Speed;
            v.Since = now;
        }
    }

    private struct Voice
    {
        public double Length;
        public double Position;
        public double Speed;
        public double Since;
        public bool Loop;
    }
}
