using System.Runtime.CompilerServices;
using TapeToss.Engine.Content;

namespace TapeToss.Engine.Audio;

/// <summary>Teaches content loading to read audio clips from .wav files.</summary>
public static class AudioContent
{
    /// <summary>Registers the clip loader; runs by itself when the engine assembly loads, and may be called again.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Content loading must know clips before any scene is read, with no host involved.")]
    [ModuleInitializer]
    public static void Register() => ContentDatabase.RegisterAssetLoader(LoadClip);

    private static AudioClip LoadClip(string contentPath, byte[] bytes)
    {
        if (!contentPath.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            throw new NotSupportedException("audio clips are read from .wav files");
        }
        var clip = WavDecoder.Decode(bytes, Path.GetFileNameWithoutExtension(contentPath));
        clip.AssetPath = contentPath;
        return clip;
    }
}
