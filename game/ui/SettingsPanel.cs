using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.UI;
using TapeToss.Game.Audio;

namespace TapeToss.Game.UI;

/// <summary>
/// The settings panel behind the gear button: two <see cref="PreferenceSwitch"/>es, "Sound" (<see cref="SoundSettings"/>,
/// the master switch) and "Music" (<see cref="MusicSettings"/>), and a close button. Each switch stores its own key;
/// its <c>onChanged</c> calls <see cref="SoundChanged"/> or <see cref="MusicChanged"/> here, which apply it. The
/// panel covers the screen with an <see cref="InputBlocker"/> backdrop, so while it is open the game takes no input;
/// a tap outside the card or on its close button closes it, and that tap is the panel's. On the desktop
/// <see cref="toggleKey"/> (Esc) opens and closes it.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>The full-screen panel (backdrop and card); inactive while closed.</summary>
    [Required]
    public SceneObject? panel;

    /// <summary>The key that opens and closes the panel.</summary>
    public Key toggleKey = Key.Escape;

    /// <summary>Whether the panel is showing.</summary>
    public bool IsOpen => panel is { Exists: true, ActiveSelf: true };

    public void Open()
    {
        if (panel is null || IsOpen)
        {
            return;
        }
        panel.SetActive(true);
        Emit("open");
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        panel!.SetActive(false);
        Emit("close");
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    /// <summary>The sound switch changed the stored setting: mute or unmute the output to match.</summary>
    public void SoundChanged()
    {
        SoundSettings.Apply();
        Emit("sound");
    }

    /// <summary>The music switch changed the stored setting: start or stop the music to match.</summary>
    public void MusicChanged()
    {
        MusicSettings.Apply();
        Emit("music");
    }

    protected override void OnCreate()
    {
        panel?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (toggleKey != Key.None && Keyboard.WasPressed(toggleKey))
        {
            Toggle();
        }
    }

    private static void Emit(string action)
    {
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.Settings, ("action", action), ("soundOn", SoundSettings.SoundOn), ("musicOn", MusicSettings.MusicOn));
        }
    }
}
