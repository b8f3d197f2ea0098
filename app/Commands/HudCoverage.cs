using TapeToss.Engine.Content;
using TapeToss.Engine.Hosting;
using TapeToss.Game.UI;

namespace TapeToss.App.Commands;

/// <summary>
/// The level checker's column "goals hidden by the HUD": the HUD's own check (the one <c>validate</c> runs) of a level's
/// goals against the HUD, the banner and the screen edge at every window shape, on a runtime made once for the content.
/// </summary>
internal sealed class HudCoverage : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions
    {
        ConsoleLog = false,
        Seed = 0,
        Assemblies = GameAssemblies.All,
        Headless = true,
    });

    /// <summary>What to print for <paramref name="levelScene"/> (a content path): "none", or each hidden goal with the window and what hides it.</summary>
    public string GoalsHidden(string levelScene)
    {
        runtime.MakeCurrent();
        try
        {
            var findings = HudCheck.CheckLevel(runtime, levelScene);
            return findings.Count == 0
                ? "none"
                : string.Join("; ", findings.Select(f => $"{f.Goal} by {f.HiddenBy} at {f.Window.Width}×{f.Window.Height}"));
        }
        catch (ContentException ex)
        {
            return $"not checked: {ex.Problems[0].Message}";
        }
    }

    public void Dispose() => runtime.Dispose();
}
