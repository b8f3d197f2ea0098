using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Haptics;
using TapeToss.Engine.Hosting;

namespace TapeToss.Game.Audio;

/// <summary>Plays a haptic pulse and then a sound each time it is enabled (also the first time).</summary>
public sealed class HapticOnEnable : Behaviour
{
    public HapticType hapticToPlay = HapticType.HeavyImpact;

    /// <summary>A sound name of the pack.</summary>
    public string soundToPlay = SoundNames.Correct;

    protected override void OnEnable()
    {
        HapticFeedback.Play(hapticToPlay);
        SoundSystem.Play(soundToPlay);
    }

    protected override void Validate(IValidationReport report)
    {
        if (!Enum.IsDefined(hapticToPlay))
        {
            report.Problem(nameof(hapticToPlay), $"{(int)hapticToPlay} is not a haptic preset");
        }
        if (string.IsNullOrEmpty(soundToPlay))
        {
            return;
        }
        SoundPackSO pack;
        try
        {
            pack = Runtime.Current.Content.LoadAsset<SoundPackSO>(SoundNames.PackPath);
        }
        catch (ContentException)
        {
            // the pack's own problems are reported where it is used
            return;
        }
        if (pack.FindGroup(soundToPlay) is null)
        {
            report.Problem(nameof(soundToPlay), $"no group named '{soundToPlay}' in {SoundNames.PackPath}");
        }
    }
}
