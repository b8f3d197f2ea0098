using System.Text;
using System.Text.Json;

namespace TapeToss.Engine.Content;

/// <summary>
/// How the game reads the JSON it is given (content files, and the player's preferences and secrets): comments and
/// trailing commas allowed, a UTF-8 byte-order mark skipped, and text that is not UTF-8 refused with where it breaks,
/// before any string is read. What the game writes stays plain strict JSON.
/// </summary>
public static class ContentJson
{
    /// <summary>The reader's tolerance: comments skipped, trailing commas allowed.</summary>
    public static JsonDocumentOptions Options { get; } = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Parses <paramref name="bytes"/>; throws <see cref="JsonException"/> whose message says where the text is not
    /// JSON or not UTF-8 (line and byte), never what it holds.
    /// </summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Span.StartsWith(Bom))
        {
            bytes = bytes[Bom.Length..];
        }
        if (FindInvalidUtf8(bytes.Span) is { } bad)
        {
            throw new JsonException($"not valid UTF-8 text at byte {bad} (line {LineOf(bytes.Span, bad)})");
        }
        return JsonDocument.Parse(bytes, Options);
    }

    /// <summary>The offset of the first byte that breaks UTF-8, or null when the text is valid.</summary>
    public static int? FindInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes))
        {
            return null;
        }
        try
        {
            StrictUtf8.GetCharCount(bytes);
        }
        catch (DecoderFallbackException ex)
        {
            return Math.Max(0, ex.Index);
        }
        return 0;
    }

    private static int LineOf(ReadOnlySpan<byte> bytes, int offset)
    {
        var line = 1;
        foreach (var b in bytes[..Math.Min(offset, bytes.Length)])
        {
            if (b == (byte)'\n')
            {
                line++;
            }
        }
        return line;
    }
}
