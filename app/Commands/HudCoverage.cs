namespace TapeToss.App.Commands;

/// <summary>
/// The level checker's column "goals hidden by the HUD at the four window shapes": the one place where the HUD's own
/// check of a level's goals against its safe area is called.
/// </summary>
internal static class HudCoverage
{
    /// <summary>What to print for <paramref name="levelScene"/> (a content path): "n/a" until the HUD check is wired here.</summary>
    public static string GoalsHidden(string levelScene)
    {
        _ = levelScene;
        return "n/a";
    }
}
