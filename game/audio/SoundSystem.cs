using TapeToss.Engine.Audio;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;

namespace TapeToss.Game.Audio;

/// <summary>
/// Plays the pack's sounds by name through a pool of audio sources. One instance lives for the whole run: it keeps
/// itself across scene loads, so a sound started just before a level change plays to its end. The first instance
/// wins; any later one removes itself.
/// </summary>
public sealed class SoundSystem : KeptFirstInstance<SoundSystem>
{
    public const string DuplicateWarning = "SoundSystem: Multiple instances detected, destroying self.";

    /// <summary>The registered sound system, or null. One per runtime: the current runtime's.</summary>
    public static SoundSystem? Instance => Registered;

    /// <summary>Makes the component; a later copy logs <see cref="DuplicateWarning"/> as it removes itself.</summary>
    public SoundSystem()
        : base(DuplicateWarning)
    {
    }

    /// <summary>The pack the names are looked up in.</summary>
    public SoundPackSO? soundPackSO;

    /// <summary>The template every pooled source is copied from (routing, base volume and so on).</summary>
    public AudioSource? audioSourcePrefab;

    // grows to the largest number of sounds ever playing at once, never shrinks
    private List<AudioSource> audioSourcePool = [];

    /// <summary>The pooled sources, in the order they were made.</summary>
    public IReadOnlyList<AudioSource> Pool => audioSourcePool;

    /// <summary>
    /// Plays a random effect of the group <paramref name="soundName"/>. Returns the source it plays on, or null when
    /// nothing was played (no sound system, no pack, no such group, an empty group, an effect without clip).
    /// </summary>
    public static AudioSource? Play(string soundName)
    {
        var system = Instance;
        if (system is null || !system.Exists || system.soundPackSO is null || soundName is null)
        {
            return null;
        }
        var effect = system.soundPackSO.FindGroup(soundName)?.GetEffect();
        if (effect?.audioClip is not { } clip)
        {
            return null;
        }
        var source = system.GetFreeAudioSource();
        if (source is null)
        {
            return null;
        }
        float pitch = GameRandom.Range(effect.minPitch, effect.maxPitch);
        source.Pitch = pitch;
        source.PlayOneShot(clip, effect.volumeScale);
        if (Report.Enabled)
        {
            if (SoundSettings.OutputMuted)
            {
                Report.Emit(ReportEvents.Sound, ("name", soundName), ("clip", clip.Name), ("pitch", pitch), ("muted", true));
            }
            else
            {
                Report.Emit(ReportEvents.Sound, ("name", soundName), ("clip", clip.Name), ("pitch", pitch));
            }
        }
        return source;
    }

    /// <summary>The first pooled source that plays nothing, or a new one; null without <see cref="audioSourcePrefab"/>.</summary>
    public AudioSource? GetFreeAudioSource()
    {
        for (int i = 0; i < audioSourcePool.Count; i++)
        {
            var s = audioSourcePool[i];
            if (s.Exists && !s.IsPlaying)
            {
                return s;
            }
        }
        return SpawnAudioSource();
    }

    protected override void OnCreate()
    {
        if (!Register())
        {
            return;
        }
        ButtonClickSound.Register();
        audioSourcePool = [];
        // Sounds played while the first scene comes up already follow the player's setting.
        SoundSettings.Apply();
    }

    protected override void Validate(IValidationReport report)
    {
        if (audioSourcePrefab is null)
        {
            report.Problem(nameof(audioSourcePrefab), "no template audio source: the sound system cannot play anything");
        }
        if (soundPackSO is null)
        {
            report.Problem(nameof(soundPackSO), "no sound pack: the sound system plays nothing");
        }
        else if (soundPackSO.AssetPath.Length > 0 && soundPackSO.AssetPath != SoundNames.PackPath)
        {
            // the content check holds the game's names against that one pack
            report.Problem(nameof(soundPackSO), $"the game's sounds are checked against {SoundNames.PackPath}, not {soundPackSO.AssetPath}");
        }
    }

    private AudioSource? SpawnAudioSource()
    {
        if (audioSourcePrefab is null)
        {
            return null;
        }
        var copy = Templates.Instantiate(audioSourcePrefab.SceneObject, Transform).GetComponent<AudioSource>();
        if (copy is null)
        {
            return null;
        }
        audioSourcePool.Add(copy);
        return copy;
    }
}
