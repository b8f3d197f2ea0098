using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;
using TapeToss.Engine.Storage;
using TapeToss.Engine.UI;

namespace TapeToss.Game.UI;

/// <summary>
/// An on/off switch bound to one preference key (1 on, 0 off; <see cref="onWhenAbsent"/> when the key is not stored;
/// any stored value but 0 counts as on). A click on its button calls <see cref="Toggle"/>: the new value is stored and
/// saved at once, the switch shows it, and <see cref="onChanged"/> tells whatever depends on the setting. The switch
/// shows the stored value each time it is enabled, so it is never out of date when its panel opens.
/// </summary>
public sealed class PreferenceSwitch : Behaviour
{
    /// <summary>The preference the switch stands for ("SoundOn", "MusicOn").</summary>
    public string preferenceKey = "";

    /// <summary>What the switch says while nothing is stored under the key.</summary>
    public bool onWhenAbsent = true;

    /// <summary>The track, coloured by the value.</summary>
    public Image? track;

    /// <summary>The knob: right when on, left when off.</summary>
    public UIRect? knob;

    /// <summary>Says <see cref="onText"/> or <see cref="offText"/>, in the half of the track the knob leaves free.</summary>
    public Text? stateText;

    /// <summary>The word shown while on.</summary>
    public string onText = "On";

    /// <summary>The word shown while off.</summary>
    public string offText = "Off";

    /// <summary>Track colour while on.</summary>
    public Color trackOnColor = Color.FromHex("#58C98B");

    /// <summary>Track colour while off.</summary>
    public Color trackOffColor = Color.FromHex("#B7BDC9");

    /// <summary>How far the knob sits from the track's middle, in reference units.</summary>
    public float knobTravel = 55f;

    /// <summary>Raised after each toggle, with the new value, once it is stored.</summary>
    public GameEvent<bool> onChanged = new();

    /// <summary>The stored value of <see cref="preferenceKey"/>.</summary>
    public bool IsOn => Read(preferenceKey, onWhenAbsent);

    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="whenAbsent"/> when none is.</summary>
    public static bool Read(string key, bool whenAbsent) => Preferences.GetInt(key, whenAbsent ? 1 : 0) != 0;

    /// <summary>Stores <paramref name="on"/> under <paramref name="key"/> (1 or 0) and saves the preferences.</summary>
    public static void Write(string key, bool on)
    {
        Preferences.SetInt(key, on ? 1 : 0);
        Preferences.Save();
    }

    /// <summary>Turns the setting off when on and on when off, stores it, shows it and raises <see cref="onChanged"/>.</summary>
    public void Toggle()
    {
        if (string.IsNullOrEmpty(preferenceKey))
        {
            return;
        }
        bool on = !IsOn;
        Write(preferenceKey, on);
        Show();
        onChanged.Invoke(on);
    }

    /// <summary>Shows the stored value: track colour, knob side and word.</summary>
    public void Show()
    {
        bool on = IsOn;
        if (track is not null)
        {
            track.color = on ? trackOnColor : trackOffColor;
        }
        if (knob is not null)
        {
            knob.AnchoredPosition = new Vector2(on ? knobTravel : -knobTravel, knob.AnchoredPosition.Y);
        }
        if (stateText is not null)
        {
            stateText.Value = on ? onText : offText;
            if (stateText.GetComponent<UIRect>() is { } r)
            {
                r.AnchoredPosition = new Vector2(on ? -knobTravel * 0.7f : knobTravel * 0.7f, r.AnchoredPosition.Y);
            }
        }
    }

    protected override void OnEnable() => Show();

    protected override void Validate(IValidationReport report)
    {
        if (string.IsNullOrWhiteSpace(preferenceKey))
        {
            report.Problem(nameof(preferenceKey), "no preference key: the switch would store nothing");
        }
    }
}
