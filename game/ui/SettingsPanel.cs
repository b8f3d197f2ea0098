using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.UI;
using TapeToss.Game.Audio;

namespace TapeToss.Game.UI;

/// <summary>
/// The settings panel behind the gear button: sound on and off (<see cref="SoundSettings"/>) and a close button. The
/// panel covers the screen with an <see cref="InputBlocker"/> backdrop, so while it is open the game takes no input;
/// a tap outside the card or on its close button closes it, and that tap is the panel's. On the desktop
/// <see cref="toggleKey"/> (Esc) opens and closes it.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>The full-screen panel (backdrop and card); inactive while closed.</summary>
    [Required]
    public SceneObject? panel;

    /// <summary>The track of the sound switch, coloured by the setting.</summary>
    public Image? soundSwitchTrack;

    /// <summary>The knob of the sound switch: right when on, left when off.</summary>
    public UIRect? soundSwitchKnob;

    /// <summary>Says "On" or "Off".</summary>
    public Text? soundStateText;

    /// <summary>Track colour with sound on.</summary>
    public Color trackOnColor = Color.FromHex("#58C98B");

    /// <summary>Track colour with sound off.</summary>
    public Color trackOffColor = Color.FromHex("#B7BDC9");

    /// <summary>How far the knob sits from the track's middle, in reference units.</summary>
    public float knobTravel = 55f;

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
        ShowSoundSetting();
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

    /// <summary>Turns sound off when on and on when off; stored at once.</summary>
    public void ToggleSound()
    {
        SoundSettings.SoundOn = !SoundSettings.SoundOn;
        ShowSoundSetting();
        Emit("sound");
    }

    protected override void OnCreate()
    {
        panel?.SetActive(false);
        ShowSoundSetting();
    }

    protected override void OnUpdate()
    {
        if (toggleKey != Key.None && Keyboard.WasPressed(toggleKey))
        {
            Toggle();
        }
    }

    private void ShowSoundSetting()
    {
        bool on = SoundSettings.SoundOn;
        if (soundSwitchTrack is not null)
        {
            soundSwitchTrack.color = on ? trackOnColor : trackOffColor;
        }
        if (soundSwitchKnob is not null)
        {
            soundSwitchKnob.AnchoredPosition = new Vector2(on ? knobTravel : -knobTravel, soundSwitchKnob.AnchoredPosition.Y);
        }
        if (soundStateText is not null)
        {
            soundStateText.Value = on ? "On" : "Off";
            // The word sits in the half of the track the knob leaves free.
            if (soundStateText.GetComponent<UIRect>() is { } r)
            {
                r.AnchoredPosition = new Vector2(on ? -knobTravel * 0.7f : knobTravel * 0.7f, r.AnchoredPosition.Y);
            }
        }
    }

    private static void Emit(string action)
    {
        if (Report.Enabled)
        {
            Report.Emit("settings", ("action", action), ("soundOn", SoundSettings.SoundOn));
        }
    }
}
