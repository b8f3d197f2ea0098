using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Audio;

/// <summary>
/// Plays clips on the runtime's audio device: its own <see cref="Clip"/> with <see cref="Play"/>, and any number of
/// overlapping one-shots with <see cref="PlayOneShot"/>. <see cref="Volume"/> and <see cref="Pitch"/> apply to
/// everything it plays, also to sounds already playing. Disabling or destroying the source stops it. A copy of a
/// source (from a template) shares nothing with the original but its settings.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>How many one-shots one source keeps sounding at once; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    [Field]
    private AudioClip? clip;

    [Field]
    private float volume = 1f;

    [Field]
    private float pitch = 1f;

    [Field]
    private bool loop;

    /// <summary>Starts <see cref="Clip"/> each time the source is enabled.</summary>
    public bool playOnEnable;

    private readonly VoiceHandle[] oneShots = new VoiceHandle[MaxOneShots];
    private readonly float[] oneShotScales = new float[MaxOneShots];
    private int nextOneShot;
    private VoiceHandle main;
    private IAudioDevice? device;

    /// <summary>The source's own clip, started by <see cref="Play"/>.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    /// <summary>Linear gain of everything this source plays, clamped to [0, 1].</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            ApplyVolume();
        }
    }

    /// <summary>Playback speed of everything this source plays (1 = recorded pitch), clamped to [-3, 3].</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : 1f;
            ApplyPitch();
        }
    }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>
    /// Counts the plays started on this source (<see cref="Play"/> and <see cref="PlayOneShot"/>). A caller that keeps the
    /// value read right after its play can tell later whether the source has since started another sound (pooled sources
    /// are handed to the next sound once they fall silent).
    /// </summary>
    public int PlayGeneration { get; private set; }

    /// <summary>True while the own clip or any one-shot is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            var d = device;
            if (d is null)
            {
                return false;
            }
            if (main.IsValid && d.IsPlaying(main))
            {
                return true;
            }
            for (int i = 0; i < oneShots.Length; i++)
            {
                if (oneShots[i].IsValid && d.IsPlaying(oneShots[i]))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Starts <see cref="Clip"/> from its beginning, replacing what the clip was playing (one-shots go on).</summary>
    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled)
        {
            return;
        }
        var d = CurrentDevice();
        if (main.IsValid)
        {
            d.Stop(main);
        }
        main = d.Play(clip, volume, pitch, loop);
        PlayGeneration++;
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once on top of whatever the source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip oneShotClip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShotClip);
        if (!IsActiveAndEnabled)
        {
            return;
        }
        var d = CurrentDevice();
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        // take a slot whose sound ended; with every slot busy, the oldest one-shot gives way
        int slot = -1;
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (!oneShots[i].IsValid || !d.IsPlaying(oneShots[i]))
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            slot = nextOneShot;
            d.Stop(oneShots[slot]);
        }
        nextOneShot = (slot + 1) % oneShots.Length;
        oneShotScales[slot] = scale;
        oneShots[slot] = d.Play(oneShotClip, Math.Min(1f, volume * scale), pitch, false);
        PlayGeneration++;
    }

    /// <summary>Ends everything this source plays.</summary>
    public void Stop()
    {
        var d = device;
        if (d is null)
        {
            return;
        }
        if (main.IsValid)
        {
            d.Stop(main);
            main = default;
        }
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (oneShots[i].IsValid)
            {
                d.Stop(oneShots[i]);
                oneShots[i] = default;
            }
        }
    }

    /// <summary>Starts the clip when <see cref="playOnEnable"/> is set.</summary>
    protected internal override void OnEnable()
    {
        if (playOnEnable)
        {
            Play();
        }
    }

    /// <summary>Stops every sound this source started.</summary>
    protected internal override void OnDisable() => Stop();

    /// <summary>Stops every sound this source started.</summary>
    protected internal override void OnDestroy() => Stop();

    /// <summary>Reports a pitch of 0 and <see cref="playOnEnable"/> without a clip.</summary>
    protected internal override void Validate(IValidationReport report)
    {
        if (pitch == 0f)
        {
            report.Problem(nameof(pitch), "pitch 0 holds every sound forever; use a value other than 0");
        }
        if (playOnEnable && clip is null)
        {
            report.Problem(nameof(clip), "playOnEnable is set but there is no clip");
        }
    }

    private IAudioDevice CurrentDevice()
    {
        var d = Runtime.Current.GetSystem<AudioSystem>().Device;
        if (!ReferenceEquals(d, device))
        {
            // the host changed devices: what played on the old one is gone
            main = default;
            Array.Clear(oneShots);
            device = d;
        }
        return d;
    }

    private void ApplyVolume()
    {
        var d = device;
        if (d is null)
        {
            return;
        }
        if (main.IsValid)
        {
            d.SetVolume(main, volume);
        }
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (oneShots[i].IsValid)
            {
                d.SetVolume(oneShots[i], Math.Min(1f, volume * oneShotScales[i]));
            }
        }
    }

    private void ApplyPitch()
    {
        var d = device;
        if (d is null)
        {
            return;
        }
        if (main.IsValid)
        {
            d.SetPitch(main, pitch);
        }
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (oneShots[i].IsValid)
            {
                d.SetPitch(oneShots[i], pitch);
            }
        }
    }
}
