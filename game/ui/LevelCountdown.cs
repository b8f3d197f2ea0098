using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.UI;
using TapeToss.Game.Audio;
using TapeToss.Game.Flow;
using TapeToss.Game.Props;

namespace TapeToss.Game.UI;

/// <summary>
/// The HUD countdown of a timed level: a bar and a seconds label read every frame from the level's defeat timer, so it
/// never keeps a time of its own. Hidden when the level has no timer; in the last <see cref="tickSeconds"/> seconds it
/// pulses and ticks once a second; it freezes when the run ends.
/// </summary>
public sealed class LevelCountdown : Behaviour
{
    private static readonly string[] SecondLabels = BuildLabels(100);

    /// <summary>The timer whose event ends the run; none hides the countdown (set by timed levels).</summary>
    public GenericActionAfterSeconds? timer;

    /// <summary>The bar's fill; its right anchor follows the share of time left.</summary>
    public UIRect? fill;

    /// <summary>The fill's image, recoloured in the last seconds.</summary>
    public Image? fillImage;

    /// <summary>Whole seconds left, rounded up.</summary>
    public Text? label;

    /// <summary>What pulses in the last seconds.</summary>
    public UIRect? pulseTarget;

    /// <summary>Seconds left from which the countdown pulses and ticks.</summary>
    public float tickSeconds = 3f;

    /// <summary>Extra scale at the start of each pulse.</summary>
    public float pulseScale = 0.25f;

    /// <summary>The fill's colour with time to spare.</summary>
    public Color calmColor = new(0.55f, 0.85f, 0.75f);

    /// <summary>The fill's colour in the last seconds.</summary>
    public Color urgentColor = new(0.95f, 0.42f, 0.42f);

    /// <summary>Sound name played on each of the last seconds; empty plays none.</summary>
    public string tickSound = SoundNames.Click;

    private int lastWhole = -1;
    private bool frozen;

    /// <summary>Seconds left as shown (the timer's, frozen at the end of the run).</summary>
    public float Shown { get; private set; }

    /// <summary>True while the last seconds tick.</summary>
    public bool IsTicking { get; private set; }

    /// <summary>Ticks played so far.</summary>
    public int TickCount { get; private set; }

    protected override void OnStart()
    {
        if (timer is null || !(timer.delay > 0f))
        {
            SceneObject.SetActive(false);
            return;
        }
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (frozen || timer is null)
        {
            return;
        }
        FlowManager? flow = FlowManager.I;
        if (flow is not null && flow.CurrentStatus is FlowManager.Status.Victory or FlowManager.Status.Defeat)
        {
            // The run is over: the clock stops where it was and stops pulsing.
            frozen = true;
            IsTicking = false;
            SetPulse(1f);
            return;
        }
        bool running = timer.Exists && timer.IsWaiting;
        Shown = running ? timer.SecondsLeft : (lastWhole < 0 ? timer.delay : 0f);
        float share = timer.delay > 0f ? Math.Clamp(Shown / timer.delay, 0f, 1f) : 0f;
        if (fill is not null)
        {
            fill.AnchorMax = new Vector2(share, fill.AnchorMax.Y);
        }
        int whole = (int)MathF.Ceiling(Shown);
        if (label is not null && whole != lastWhole)
        {
            label.Value = SecondLabels[Math.Clamp(whole, 0, SecondLabels.Length - 1)];
        }
        IsTicking = running && Shown <= tickSeconds && Shown > 0f;
        if (IsTicking && whole != lastWhole && lastWhole >= 0)
        {
            TickCount++;
            if (!string.IsNullOrEmpty(tickSound))
            {
                SoundSystem.Play(tickSound);
            }
        }
        lastWhole = whole;
        // Each tick starts a pulse that decays over its second.
        float phase = Shown - MathF.Floor(Shown);
        SetPulse(IsTicking ? 1f + (pulseScale * phase) : 1f);
        if (fillImage is not null)
        {
            fillImage.color = IsTicking ? urgentColor : calmColor;
        }
    }

    private void SetPulse(float scale)
    {
        if (pulseTarget is not null)
        {
            pulseTarget.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    private static string[] BuildLabels(int count)
    {
        var labels = new string[count];
        for (int i = 0; i < count; i++)
        {
            labels[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return labels;
    }
}
