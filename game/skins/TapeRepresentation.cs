using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Game.Skins;

/// <summary>
/// A skin's display model for the unlock screen: its reveal material shows the model up to a height, so the unlock
/// progress fills it from the bottom (<see cref="minFillLevel"/>) to the top (<see cref="maxFillLevel"/>).
/// </summary>
public sealed class TapeRepresentation : Behaviour
{
    /// <summary>The material whose "_ShowAmount" reveals the model (a reveal material of the model's own).</summary>
    [Required]
    public Material? maskMaterial;

    /// <summary>"_ShowAmount" for an empty bar: the model's bottom height in its mesh's own space.</summary>
    public float minFillLevel;

    /// <summary>"_ShowAmount" for a full bar: the model's top height in its mesh's own space.</summary>
    public float maxFillLevel;

    /// <summary>Shows the model filled to <paramref name="amount"/> (clamped to 0..1; not a number counts as 0).</summary>
    public void SetMaskFill(float amount)
    {
        var t = float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
        maskMaterial?.SetFloat(Material.ShowAmount, minFillLevel + ((maxFillLevel - minFillLevel) * t));
    }

    protected override void Validate(IValidationReport report)
    {
        if (!(maxFillLevel > minFillLevel))
        {
            report.Problem(nameof(maxFillLevel), $"must be above minFillLevel ({minFillLevel}), or the model never fills");
        }

        if (maskMaterial is { shader: not ShaderKind.Reveal })
        {
            report.Problem(nameof(maskMaterial), $"'{maskMaterial.Name}' is not a reveal material, so nothing hides while the bar fills");
        }
    }
}
