/*
 * Gives unnamed sound groups a name when the validate command applies its fixes. The module
 * initializer subscribes Apply to the command's Fixes before other code of this assembly runs.
 * Apply walks the JSON files under the content root, keeps those IsSoundPack accepts and reports
 * each name SoundPackNames.Fix yields.
 */
using System.Runtime.CompilerServices;
using TapeToss.App.Commands;
using TapeToss.Engine.Content;
using TapeToss.Game.Audio;

namespace TapeToss.App.Audio;

/// <summary><c>validate --fix</c>: writes generated names into every sound pack file whose groups lack one.</summary>
internal static class SoundPackFix
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Registers with the validate command before it runs.")]
    [ModuleInitializer]
    internal static void Register()
    {
        // Removing first keeps a repeated call from subscribing Apply twice; removing an absent
        // handler does nothing.
        ValidateCommand.Fixes -= Apply;
        ValidateCommand.Fixes += Apply;
    }

    /// <summary>
    /// Returns the number of names set, not of files: two groups named in one pack count 2. A file
    /// that fails is reported and the walk goes on.
    /// </summary>
    internal static int Apply(ContentDatabase content, TextWriter output)
    {
        int changed = 0;
        foreach (var file in Directory.EnumerateFiles(content.Root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (!IsSoundPack(file))
            {
                continue;
            }
            try
            {
                foreach (var (group, name) in SoundPackNames.Fix(file))
                {
                    output.WriteLine($"{ContentDatabase.NormalizePath(Path.GetRelativePath(content.Root, file))}: soundEffectGroups[{group}].name set to '{name}'");
                    changed++;
                }
            }
            catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
            {
                output.WriteLine($"{file}: cannot fix: {ex.Message}");
            }
        }
        return changed;
    }

    private static bool IsSoundPack(string file)
    {
        try
        {
            var text = Engine.Storage.CheckedFile.ReadAllText(file, Engine.Content.ContentDatabase.MaxFileBytes);
            // The text search spares most files a parse; the parse then rejects those that only
            // mention the type below the root.
            return text.Contains("\"SoundPackSO\"", StringComparison.Ordinal)
                && System.Text.Json.Nodes.JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })?["type"]?.GetValue<string>() == "SoundPackSO";
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            // A root array or a non-string type also lands here, so such files are skipped without
            // a message.
            return false;
        }
    }
}
