using TapeToss.Engine.Content;
using TapeToss.Engine.Hosting;
using TapeToss.Game.UI;

namespace TapeToss.App.Commands;

/// <summary>Checks every content file and lists the problems; exits 1 when there are any.</summary>
internal static class ValidateCommand
{
    /// <summary>Fixes that `validate --fix` may apply to content files, registered by game code.</summary>
    public static event Func<ContentDatabase, TextWriter, int>? Fixes;

    public static int Run(bool fix, TextWriter output, string? contentRoot = null)
    {
        using var runtime = new Runtime(new RuntimeOptions
        {
            // Fixes go into the content a designer edits (the repository's), not the copy the build puts beside the
            // program, which the next build would overwrite or, being newer, leave standing.
            ContentRoot = contentRoot ?? (fix ? ContentDatabase.FindSourceRoot() : null),
            ConsoleLog = false,
            Seed = 0,
            Assemblies = GameAssemblies.All,
            Headless = true,
        });
        if (fix && Fixes is not null)
        {
            var changed = 0;
            foreach (Func<ContentDatabase, TextWriter, int> f in Fixes.GetInvocationList())
            {
                changed += f(runtime.Content, output);
            }
            output.WriteLine($"validate --fix: {changed} change(s) written.");
            runtime.Content.ClearCache();
        }
        var problems = ContentValidator.ValidateAll(runtime);
        // Every goal of every level must show, clear of the HUD and the banner, at each window shape.
        problems.AddRange(HudCheck.CheckAllLevels(runtime));
        foreach (var p in problems)
        {
            output.WriteLine(p.ToString());
        }
        output.WriteLine(problems.Count == 0 ? $"Content is valid ({runtime.Content.Root})." : $"{problems.Count} problem(s) found.");
        return problems.Count == 0 ? ExitCodes.Success : ExitCodes.Error;
    }
}
