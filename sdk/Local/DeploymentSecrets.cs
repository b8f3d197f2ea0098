using System.Reflection;
using System.Text.Json;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Storage;

namespace Tolvan.Local;

/// <summary>
/// Real keys and tokens of a deployment. The committed settings assets hold placeholders; the real values come from
/// environment variables <c>TAPETOSS_SECRET_{ASSET}_{FIELD}</c> (upper case, e.g.
/// <c>TAPETOSS_SECRET_TOLVANSDK_APPSFLYERDEVKEY</c>) or from the file "secrets.json" in the data folder
/// (<c>{ "TolvanSDK": { "appsFlyerDevKey": "..." }, "JustTrack": { ... } }</c>, read like content: comments, trailing
/// commas and a byte-order mark allowed); a variable wins over the file.
/// Values are never logged: a problem names the file and the field only.
/// </summary>
public static class DeploymentSecrets
{
    /// <summary>Name of the overrides file in the data folder.</summary>
    public const string FileName = "secrets.json";

    /// <summary>Asset name of the SDK's settings in variables and in the file.</summary>
    public const string SettingsAsset = "TolvanSDK";

    /// <summary>Asset name of the second attribution service's settings in variables and in the file.</summary>
    public const string JustTrackAsset = "JustTrack";

    /// <summary>Prefix of the environment variables.</summary>
    public const string VariablePrefix = "TAPETOSS_SECRET_";

    /// <summary>
    /// Overwrites the string fields <paramref name="fields"/> of <paramref name="target"/> with the overrides found for
    /// the asset <paramref name="asset"/>.
    /// </summary>
    public static void Apply(object target, string asset, IReadOnlyList<string> fields, string? dataFolder,
        Func<string, string?> environment, Action<string> warning)
    {
        ArgumentNullException.ThrowIfNull(target);
        var fromFile = ReadFile(asset, dataFolder, warning);
        foreach (var name in fields)
        {
            var field = target.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field == null || field.FieldType != typeof(string))
            {
                continue;
            }
            var value = environment(VariablePrefix + asset.ToUpperInvariant() + "_" + name.ToUpperInvariant());
            if (value == null && fromFile != null)
            {
                fromFile.TryGetValue(name, out value);
            }
            if (value != null)
            {
                field.SetValue(target, value);
            }
        }
    }

    /// <summary>The largest secrets file read, in bytes.</summary>
    public const long MaxFileBytes = 1L << 20;

    // The file is read once for each asset that takes overrides from it; a problem of the file as a whole (unreadable,
    // not JSON) is its own, not the asset's, so it is warned about once for each version of the file: once in each
    // runtime (whose log and report must not depend on what another runtime read), and outside runtimes once in each
    // flow of execution.
    private static readonly AsyncLocal<Warned?> warnedOutsideRuntime = new();

    private sealed class Warned
    {
        public (string Path, long Length, long Written, string Message)? Last;
    }

    private static Dictionary<string, string>? ReadFile(string asset, string? dataFolder, Action<string> warning)
    {
        if (string.IsNullOrEmpty(dataFolder))
        {
            return null;
        }
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            using var doc = ContentJson.Parse(CheckedFile.ReadAllBytes(path, MaxFileBytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty(asset, out var section))
            {
                return null;
            }
            if (section.ValueKind != JsonValueKind.Object)
            {
                warning($"{path}: \"{asset}\" must be an object of field names and text; ignored.");
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in section.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    values[p.Name] = p.Value.GetString()!;
                }
                else
                {
                    warning($"{path}: {asset}.{p.Name} must be text; ignored.");
                }
            }
            return values;
        }
        catch (JsonException e)
        {
            // Only a line is named, never the content (a parser's message may quote it).
            var where = e.LineNumber is { } line ? $"line {line + 1}" : "its text is not UTF-8";
            WarnOnce(path, $"{path} is not valid JSON ({where}); deployment overrides ignored.", warning);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The checked read's own words (a device, a named pipe, too large) name no secret.
            var why = e is FileNotFoundException ? "it went away" : e.Message.Replace($"'{path}' ", "", StringComparison.Ordinal).TrimEnd('.');
            WarnOnce(path, $"Could not read {path} ({why}); deployment overrides ignored.", warning);
            return null;
        }
    }

    private static void WarnOnce(string path, string message, Action<string> warning)
    {
        long length = -1, written = -1;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists)
            {
                length = info.Length;
                written = info.LastWriteTimeUtc.Ticks;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _ = ex;
        }
        var warned = Runtime.CurrentOrNull is { } runtime ? runtime.Local<Warned>() : warnedOutsideRuntime.Value ??= new Warned();
        if (warned.Last is { } w && w.Path == path && w.Length == length && w.Written == written && w.Message == message)
        {
            return;
        }
        warned.Last = (path, length, written, message);
        warning(message);
    }
}
