using TapeToss.Engine.UI;

namespace TapeToss.Game.Audio;

/// <summary>
/// Every button of the game clicks: a click of any <see cref="Button"/> (by the pointer or by its key shortcut) plays
/// the "Click" sound, before the button does its work. One listener on <see cref="Button.AnyClick"/>, so no button
/// carries a sound of its own. The sound system listens for its runtime when it is created: without one a click has
/// nothing to play on anyway.
/// </summary>
public static class ButtonClickSound
{
    /// <summary>Listens to the current runtime's button clicks (once, however often it is called).</summary>
    internal static void Register()
    {
        Button.AnyClick -= Play;
        Button.AnyClick += Play;
    }

    private static void Play(Button button) => SoundSystem.Play(SoundNames.Click);
}
