using System.Text.Json;
using System.Text.Json.Nodes;

namespace TapeToss.Game.Audio;

/// <summary>
/// Writes generated group names into a sound pack file, the way the editor names a group after its first clip. The
/// game never fills in names at load; <c>validate --fix</c> calls <see cref="Fix"/>.
/// </summary>
public static class SoundPackNames
{
    /// <summary>
    /// Gives every group of the pack file at <paramref name="packPath"/> (a file path) whose name is empty, absent or
    /// white space the asset name of its first clip, and saves the file if anything changed. Typed-in names stay.
    /// Returns the names written as (group index, name); throws <see cref="IOException"/> or
    /// <see cref="JsonException"/> for a file that cannot be read.
    /// </summary>
    public static IReadOnlyList<(int Group, string Name)> Fix(string packPath)
    {
        var text = TapeToss.Engine.Storage.CheckedFile.ReadAllText(packPath, TapeToss.Engine.Content.ContentDatabase.MaxFileBytes);
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var written = new List<(int, string)>();
        if (root?["fields"]?["soundEffectGroups"] is not JsonArray groups)
        {
            return written;
        }
        for (int i = 0; i < groups.Count; i++)
        {
            if (groups[i] is not JsonObject group)
            {
                continue;
            }
            var name = group["name"] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            if (!string.IsNullOrWhiteSpace(name))
            {
                continue;
            }
            if (group["soundEffects"] is JsonArray { Count: > 0 } effects
                && effects[0]?["audioClip"] is JsonValue clip && clip.TryGetValue(out string? clipPath)
                && !string.IsNullOrWhiteSpace(clipPath))
            {
                // a clip's asset name is its file name without folder and extension
                var generated = Path.GetFileNameWithoutExtension(clipPath.Replace('\\', '/').Split('/')[^1]);
                group["name"] = generated;
                written.Add((i, generated));
            }
        }
        if (written.Count > 0)
        {
            var json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
            var temp = packPath + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
            using (var w = new StreamWriter(fs))
            {
                w.Write(json);
                w.Flush();
                fs.Flush(true);
            }
            File.Move(temp, packPath, true);
        }
        return written;
    }
}
