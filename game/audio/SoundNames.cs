namespace TapeToss.Game.Audio;

/// <summary>
/// Every sound name the game's code plays, in one place: callers use these constants, and the content check makes
/// sure the sound pack has a group for each.
/// </summary>
public static class SoundNames
{
    /// <summary>The drawn strip grew by a row.</summary>
    public const string Tape = "Tape";

    /// <summary>A strip was launched.</summary>
    public const string Throw = "Throw";

    /// <summary>A strip stuck to something for the first time.</summary>
    public const string TapeStick = "TapeStick";

    /// <summary>The victory presentation.</summary>
    public const string Victory = "Victory";

    /// <summary>The default sound of <see cref="HapticOnEnable"/>.</summary>
    public const string Correct = "Correct";

    /// <summary>Any button was clicked (<see cref="ButtonClickSound"/>).</summary>
    public const string Click = "Click";

    /// <summary>The defeat screen came up: its <see cref="HapticOnEnable"/> plays it (a content name, not played by code).</summary>
    public const string Defeat = "Defeat";

    /// <summary>The game's sound pack.</summary>
    public const string PackPath = "sounds/SoundPack.json";

    public static IReadOnlyList<string> All { get; } = [Tape, Throw, TapeStick, Victory, Correct, Click];
}
