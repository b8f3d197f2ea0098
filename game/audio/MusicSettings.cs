using TapeToss.Engine.Storage;

namespace TapeToss.Game.Audio;

/// <summary>
/// The player's music setting, kept in the preferences as "MusicOn" (1 on, 0 off; on when absent). Off stops the music
/// loop (<see cref="MusicPlayer"/>); on starts it again from its beginning. The sound setting
/// (<see cref="SoundSettings"/>) is the master switch: with sound off nothing is heard, the music included, though the
/// music keeps its place.
/// </summary>
public static class MusicSettings
{
    /// <summary>The preferences key.</summary>
    public const string MusicOnKey = "MusicOn";

    /// <summary>Whether music is on: the stored value, on when absent; any value but 0 counts as on.</summary>
    public static bool MusicOn
    {
        get => Preferences.GetInt(MusicOnKey, 1) != 0;
        set
        {
            Preferences.SetInt(MusicOnKey, value ? 1 : 0);
            Preferences.Save();
            Apply();
        }
    }

    /// <summary>Starts or stops the music to match the stored setting.</summary>
    public static void Apply() => MusicPlayer.Instance?.Apply();
}
