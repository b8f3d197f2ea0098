using TapeToss.Engine.Content;
using TapeToss.Game.Tape;

namespace TapeToss.Game.Skins;

/// <summary>
/// One skin of the tape, a data asset: its strip template, its display model for the unlock screen, and its identity in
/// the preferences store.
/// </summary>
public sealed class SkinData : DataAsset
{
    /// <summary>The skin's identity in the preferences store; unique in the catalogue and not negative.</summary>
    public int skinId;

    /// <summary>The template of the thrown tape strips in this skin.</summary>
    [Required]
    public TapeGameplay? gameplayPrefab;

    /// <summary>The display model of the unlock screen.</summary>
    [Required]
    public TapeRepresentation? representationPrefab;

    /// <summary>Progress steps the skin needs to unlock.</summary>
    public int stepsToUnlock = 4;

    /// <summary>The skin equipped when nothing else is; exactly one skin of the catalogue has it.</summary>
    public bool isDefaultSkin;

    protected override void Validate(IValidationReport report)
    {
        if (skinId < 0)
        {
            report.Problem(nameof(skinId), "must not be negative: a negative stored id reads as the default skin, so this skin could never stay equipped");
        }

        if (stepsToUnlock < 1)
        {
            report.Problem(nameof(stepsToUnlock), "must be at least 1");
        }
    }
}
