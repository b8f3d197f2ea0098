using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;

namespace Tolvan.Services;

/// <summary>
/// Content validation of the scenarios kept with the content (the levels' solutions): the engine checks what it reads
/// and hands the "services" section on unread, so the section is checked here, as the services will read it.
/// </summary>
public static class ServiceOptionsCheck
{
    /// <summary>Adds a problem for every scenario under the content folder whose services section cannot be read.</summary>
    [ContentCheck]
    public static void Check(ContentDatabase content, List<ContentProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(problems);
        var files = Directory.EnumerateFiles(content.Root, "*.scenario.json", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal);
        foreach (var path in files)
        {
            Scenario scenario;
            try
            {
                scenario = Scenario.Load(path);
            }
            catch (FormatException)
            {
                // The engine's own check reports a scenario that does not read.
                continue;
            }
            try
            {
                ServiceOptions.Read(scenario.Services);
            }
            catch (FormatException ex)
            {
                var file = ContentDatabase.NormalizePath(Path.GetRelativePath(content.Root, path));
                problems.Add(new ContentProblem(file, null, null, ex.Message));
            }
        }
    }
}
