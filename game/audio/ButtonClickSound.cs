using System.Runtime.CompilerServices;
using TapeToss.Engine.UI;

namespace TapeToss.Game.Audio;

/// <summary>
/// Every button of the game clicks: a click of any <see cref="Button"/> (by the pointer or by its key shortcut) plays
/// the "Click" sound, before the button does its work. One listener on <see cref="Button.AnyClick"/>, so no button
/// carries a sound of its own.
/// </summary>
public static class ButtonClickSound
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Buttons must click whenever the game's types are loaded.")]
    [ModuleInitializer]
    internal static void Register()
    {
        Button.AnyClick -= Play;
        Button.AnyClick += Play;
    }

    private static void Play(Button button) => SoundSystem.Play(SoundNames.Click);
}
