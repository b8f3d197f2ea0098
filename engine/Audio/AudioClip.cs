namespace TapeToss.Engine.Audio;

/// <summary>
/// Decoded sound data: interleaved float samples in [-1, 1]. Clips are assets, shared by everything that plays them
/// and never changed once loaded.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Wraps already decoded samples.</summary>
    /// <param name="name">The asset name (the file name without extension for loaded clips).</param>
    /// <param name="samples">Interleaved samples, <paramref name="channels"/> per frame.</param>
    /// <param name="channels">Channels per frame, at least 1.</param>
    /// <param name="sampleRate">Frames per second, at least 1.</param>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = samples.Length / channels;
    }

    /// <summary>The asset name: for a loaded clip, its file name without folder and extension.</summary>
    public string Name { get; }

    /// <summary>Interleaved samples in [-1, 1].</summary>
    public float[] Samples { get; }

    /// <summary>Interleaved channels per frame: 1 for mono, 2 for stereo.</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of frames (samples per channel).</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>The content path the clip was loaded from ("" for clips made in code).</summary>
    public string AssetPath { get; internal set; } = "";

    /// <summary>A slot for the audio device's own copy of the clip (uploaded buffer and the like).</summary>
    public object? DeviceData { get; set; }

    /// <summary>The clip's name.</summary>
    public override string ToString() => Name;
}
