using System.Runtime.InteropServices;
using Raylib_cs;
using TapeToss.Engine.Audio;

namespace TapeToss.App.Audio;

/// <summary>
/// Plays voices through raylib's audio device. Each clip is uploaded once; every voice plays on a sound alias of it
/// (shared samples, its own playback state), so any number of sources can play one clip over each other. Aliases are
/// kept for reuse once their voice ends, so a steady mix of sounds makes no new ones.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly List<ClipSound> clips = [];
    private readonly VoiceTable<Voice> voices = new();
    private bool disposed;
    private bool muted;

    private RaylibAudioDevice()
    {
    }

    /// <summary>
    /// Opens the machine's sound output. Where there is none (or raylib's audio cannot start), returns a silent device
    /// on <paramref name="clock"/> and writes exactly one line to <paramref name="log"/>; raylib's own log is held
    /// quiet while the device opens and then set to <paramref name="logLevelAfter"/>.
    /// </summary>
    public static IAudioDevice Open(Func<double> clock, Action<string> log, TraceLogLevel logLevelAfter = TraceLogLevel.Warning)
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            bool ready;
            using (AlsaQuiet.Begin())
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            }
            Raylib.SetTraceLogLevel(logLevelAfter);
            if (ready)
            {
                return new RaylibAudioDevice();
            }
            log("Audio: no sound output found; the game plays on silently.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log($"Audio: the sound library could not start ({ex.GetType().Name}); the game plays on silently.");
        }
        return new SilentAudioDevice(clock);
    }

    /// <summary>Number of aliases made so far (each is one voice that could sound at once).</summary>
    public int AliasCount
    {
        get
        {
            int n = 0;
            foreach (var c in clips)
            {
                n += c.Aliases.Count;
            }
            return n;
        }
    }

    /// <summary>Silences the output through raylib's master volume; every voice keeps its own volume for when it comes back.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (!disposed)
            {
                Raylib.SetMasterVolume(value ? 0f : 1f);
            }
        }
    }

    public VoiceHandle Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed || clip.FrameCount == 0)
        {
            return default;
        }
        var cs = Upload(clip);
        if (cs is null)
        {
            return default;
        }
        int alias = -1;
        for (int i = 0; i < cs.Aliases.Count; i++)
        {
            if (!cs.InUse[i])
            {
                alias = i;
                break;
            }
        }
        if (alias < 0)
        {
            // the first voice plays on the uploaded sound itself, later ones on aliases of it
            var s = cs.Aliases.Count == 0 ? cs.Base : Raylib.LoadSoundAlias(cs.Base);
            cs.Aliases.Add(s);
            cs.InUse.Add(false);
            alias = cs.Aliases.Count - 1;
        }
        var sound = cs.Aliases[alias];
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, ToPitch(pitch));
        Raylib.PlaySound(sound);
        var h = voices.Add(new Voice { Clip = cs, Alias = alias, Loop = loop });
        if (!h.IsValid)
        {
            Raylib.StopSound(sound);
            return default;
        }
        cs.InUse[alias] = true;
        return h;
    }

    public bool IsPlaying(VoiceHandle voice)
    {
        int slot = voices.Find(voice);
        if (slot < 0)
        {
            return false;
        }
        ref var v = ref voices[slot];
        if (Raylib.IsSoundPlaying(v.Clip.Aliases[v.Alias]))
        {
            return true;
        }
        if (v.Loop && !disposed)
        {
            // raylib sounds do not loop by themselves: start the next round
            Raylib.PlaySound(v.Clip.Aliases[v.Alias]);
            return true;
        }
        Release(slot);
        return false;
    }

    public void Stop(VoiceHandle voice)
    {
        int slot = voices.Find(voice);
        if (slot >= 0)
        {
            ref var v = ref voices[slot];
            Raylib.StopSound(v.Clip.Aliases[v.Alias]);
            Release(slot);
        }
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        int slot = voices.Find(voice);
        if (slot >= 0)
        {
            ref var v = ref voices[slot];
            Raylib.SetSoundVolume(v.Clip.Aliases[v.Alias], Math.Clamp(volume, 0f, 1f));
        }
    }

    public void SetPitch(VoiceHandle voice, float pitch)
    {
        int slot = voices.Find(voice);
        if (slot >= 0)
        {
            ref var v = ref voices[slot];
            Raylib.SetSoundPitch(v.Clip.Aliases[v.Alias], ToPitch(pitch));
        }
    }

    public void Update()
    {
        for (int i = 0; i < voices.Capacity; i++)
        {
            if (voices.IsUsed(i))
            {
                ref var v = ref voices[i];
                if (!Raylib.IsSoundPlaying(v.Clip.Aliases[v.Alias]))
                {
                    if (v.Loop)
                    {
                        Raylib.PlaySound(v.Clip.Aliases[v.Alias]);
                    }
                    else
                    {
                        Release(i);
                    }
                }
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var c in clips)
        {
            for (int i = c.Aliases.Count - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(c.Aliases[i]);
            }
            Raylib.UnloadSound(c.Base);
            if (ReferenceEquals(c.Clip.DeviceData, c))
            {
                c.Clip.DeviceData = null;
            }
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    // raylib plays forward only and stalls at 0; the silent device's timing uses the same magnitude
    private static float ToPitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(Math.Abs(pitch), 0.01f, 3f) : 1f;

    private void Release(int slot)
    {
        ref var v = ref voices[slot];
        v.Clip.InUse[v.Alias] = false;
        voices.Remove(slot);
    }

    private ClipSound? Upload(AudioClip clip)
    {
        if (clip.DeviceData is ClipSound known && clips.Contains(known))
        {
            return known;
        }
        // 16-bit interleaved copy for raylib; it converts to the device format and keeps its own buffer
        int n = clip.Samples.Length;
        var data = (short*)NativeMemory.Alloc((nuint)Math.Max(1, n), sizeof(short));
        try
        {
            for (int i = 0; i < n; i++)
            {
                data[i] = (short)Math.Clamp(MathF.Round(clip.Samples[i] * 32767f), -32768f, 32767f);
            }
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                return null;
            }
            var cs = new ClipSound(clip, sound);
            clips.Add(cs);
            clip.DeviceData = cs;
            return cs;
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    private sealed class ClipSound(AudioClip clip, Sound baseSound)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Base { get; } = baseSound;

        public List<Sound> Aliases { get; } = [];

        public List<bool> InUse { get; } = [];
    }

    private struct Voice
    {
        public ClipSound Clip;
        public int Alias;
        public bool Loop;
    }
}
