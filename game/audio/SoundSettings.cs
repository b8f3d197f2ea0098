using TapeToss.Engine.Audio;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Storage;

namespace TapeToss.Game.Audio;

/// <summary>
/// The player's sound setting, kept in the preferences as "SoundOn" (1 on, 0 off; on when absent). Off mutes the audio
/// output itself: <see cref="SoundSystem.Play"/> still picks, starts and returns its source, and the report marks such
/// sounds <c>muted</c>.
/// </summary>
public static class SoundSettings
{
    /// <summary>The preferences key.</summary>
    public const string SoundOnKey = "SoundOn";

    /// <summary>Whether sound is on: the stored value, on when absent; any value but 0 counts as on.</summary>
    public static bool SoundOn
    {
        get => Preferences.GetInt(SoundOnKey, 1) != 0;
        set
        {
            Preferences.SetInt(SoundOnKey, value ? 1 : 0);
            Preferences.Save();
            Apply();
        }
    }

    /// <summary>Whether the audio output is muted right now.</summary>
    public static bool OutputMuted => Runtime.CurrentOrNull?.FindSystem<AudioSystem>()?.Muted ?? false;

    /// <summary>Mutes or unmutes the audio output to match the stored setting.</summary>
    public static void Apply() => Runtime.Current.GetSystem<AudioSystem>().Muted = !SoundOn;

    /// <summary>The stored setting holds from the start of play, whatever the first scene holds.</summary>
    [AfterFirstSceneLoad]
    public static void ApplyAtStart() => Apply();
}
