using System.Runtime.InteropServices;
using Raylib_cs;
using TapeToss.Engine.Audio;

namespace TapeToss.App.Audio;

/// <summary>
/// Plays voices through raylib's audio device. Each clip is uploaded once; every voice plays on a sound alias of it
/// (shared samples, its own playback state), so any number of sources can play one clip over each other. Aliases are
/// kept for reuse once their voice ends, so a steady mix of sounds makes no new ones.
/// A looping voice (the music) plays on an audio stream instead, which the device feeds once a frame from the clip,
/// wrapping from its last sample straight to its first: raylib sounds do not loop, and restarting one when it has
/// ended leaves a gap of up to a frame at every round.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames in each of a loop stream's two buffers: about 0.19 s at 44.1 kHz, so a slow frame does not starve it.</summary>
    internal const int LoopBufferFrames = 8192;

    private readonly List<ClipSound> clips = [];
    private readonly List<LoopStream> loops = [];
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
        if (loop)
        {
            return PlayLoop(cs, volume, pitch);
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
        var h = voices.Add(new Voice { Clip = cs, Alias = alias });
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
        if (v.Loop is not null || Raylib.IsSoundPlaying(v.Clip.Aliases[v.Alias]))
        {
            // a loop plays until it is stopped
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
            if (v.Loop is not null)
            {
                Raylib.StopAudioStream(v.Loop.Stream);
            }
            else
            {
                Raylib.StopSound(v.Clip.Aliases[v.Alias]);
            }
            Release(slot);
        }
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        int slot = voices.Find(voice);
        if (slot >= 0)
        {
            ref var v = ref voices[slot];
            if (v.Loop is not null)
            {
                Raylib.SetAudioStreamVolume(v.Loop.Stream, Math.Clamp(volume, 0f, 1f));
            }
            else
            {
                Raylib.SetSoundVolume(v.Clip.Aliases[v.Alias], Math.Clamp(volume, 0f, 1f));
            }
        }
    }

    public void SetPitch(VoiceHandle voice, float pitch)
    {
        int slot = voices.Find(voice);
        if (slot >= 0)
        {
            ref var v = ref voices[slot];
            if (v.Loop is not null)
            {
                Raylib.SetAudioStreamPitch(v.Loop.Stream, ToPitch(pitch));
            }
            else
            {
                Raylib.SetSoundPitch(v.Clip.Aliases[v.Alias], ToPitch(pitch));
            }
        }
    }

    public void Update()
    {
        for (int i = 0; i < voices.Capacity; i++)
        {
            if (voices.IsUsed(i))
            {
                ref var v = ref voices[i];
                if (v.Loop is not null)
                {
                    Feed(v.Loop);
                }
                else if (!Raylib.IsSoundPlaying(v.Clip.Aliases[v.Alias]))
                {
                    Release(i);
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
        foreach (var l in loops)
        {
            Raylib.UnloadAudioStream(l.Stream);
        }
        loops.Clear();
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

    /// <summary>Sample frames handed to loop streams so far, over every loop voice (for tests).</summary>
    internal long LoopFramesFed { get; private set; }

    /// <summary>Loop streams made so far (each plays one loop voice at a time and is reused once that voice stops).</summary>
    internal int LoopStreamCount => loops.Count;

    private VoiceHandle PlayLoop(ClipSound cs, float volume, float pitch)
    {
        LoopStream? ls = null;
        foreach (var l in loops)
        {
            if (!l.InUse && l.SampleRate == cs.Clip.SampleRate && l.Channels == cs.Clip.Channels)
            {
                ls = l;
                break;
            }
        }
        if (ls is null)
        {
            Raylib.SetAudioStreamBufferSizeDefault(LoopBufferFrames);
            var stream = Raylib.LoadAudioStream((uint)cs.Clip.SampleRate, 16, (uint)cs.Clip.Channels);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                return default;
            }
            ls = new LoopStream(stream, cs.Clip.SampleRate, cs.Clip.Channels);
            loops.Add(ls);
        }
        var h = voices.Add(new Voice { Clip = cs, Alias = -1, Loop = ls });
        if (!h.IsValid)
        {
            return default;
        }
        ls.InUse = true;
        ls.Pcm = cs.Pcm16();
        ls.Position = 0;
        Raylib.SetAudioStreamVolume(ls.Stream, Math.Clamp(volume, 0f, 1f));
        Raylib.SetAudioStreamPitch(ls.Stream, ToPitch(pitch));
        // both buffers full before it starts, so the first round begins without a gap
        Feed(ls);
        Raylib.PlayAudioStream(ls.Stream);
        Feed(ls);
        return h;
    }

    // Fills every buffer the stream has finished playing with the next frames of the clip, wrapping at its end.
    private void Feed(LoopStream ls)
    {
        if (ls.Pcm.Length < ls.Channels)
        {
            return;
        }
        while (Raylib.IsAudioStreamProcessed(ls.Stream))
        {
            int position = ls.Position;
            FillLoop(ls.Pcm, ls.Channels, ref position, ls.Chunk);
            ls.Position = position;
            fixed (short* data = ls.Chunk)
            {
                Raylib.UpdateAudioStream(ls.Stream, data, LoopBufferFrames);
            }
            LoopFramesFed += LoopBufferFrames;
        }
    }

    /// <summary>
    /// Copies the next frames of the interleaved clip <paramref name="pcm"/>, from frame <paramref name="position"/>,
    /// into the whole of <paramref name="chunk"/>, going on from the clip's first frame after its last; leaves
    /// <paramref name="position"/> at the frame that comes next. Chunk after chunk, the clip repeats without a seam.
    /// </summary>
    internal static void FillLoop(short[] pcm, int channels, ref int position, short[] chunk)
    {
        int frames = pcm.Length / channels;
        int written = 0;
        int total = chunk.Length / channels;
        while (written < total)
        {
            int run = Math.Min(total - written, frames - position);
            Array.Copy(pcm, position * channels, chunk, written * channels, run * channels);
            written += run;
            position += run;
            if (position == frames)
            {
                position = 0;
            }
        }
    }

    private void Release(int slot)
    {
        ref var v = ref voices[slot];
        if (v.Loop is not null)
        {
            v.Loop.InUse = false;
            v.Loop.Pcm = [];
        }
        else
        {
            v.Clip.InUse[v.Alias] = false;
        }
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

        private short[]? pcm16;

        /// <summary>The clip as interleaved 16-bit samples, made the first time a loop plays it.</summary>
        public short[] Pcm16()
        {
            if (pcm16 is null)
            {
                var samples = Clip.Samples;
                pcm16 = new short[samples.Length];
                for (int i = 0; i < samples.Length; i++)
                {
                    pcm16[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
                }
            }
            return pcm16;
        }
    }

    private sealed class LoopStream(AudioStream stream, int sampleRate, int channels)
    {
        public AudioStream Stream { get; } = stream;

        public int SampleRate { get; } = sampleRate;

        public int Channels { get; } = channels;

        /// <summary>One buffer's worth of frames, filled and handed to raylib (which copies it).</summary>
        public short[] Chunk { get; } = new short[LoopBufferFrames * channels];

        public short[] Pcm { get; set; } = [];

        /// <summary>The next frame of <see cref="Pcm"/> to feed.</summary>
        public int Position { get; set; }

        public bool InUse { get; set; }
    }

    private struct Voice
    {
        public ClipSound Clip;
        public int Alias;

        // set for a looping voice, which plays on a stream rather than on a sound alias
        public LoopStream? Loop;
    }
}
