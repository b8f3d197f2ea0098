/*
 * Damages a copy of a content file in one randomly drawn way and returns the new bytes with a
 * label saying what was done. Mutate draws the kind and handles flips, cuts and header fields
 * itself; NotUtf8 and Structural do the JSON-only kinds. Structural parses the file, has Collect
 * list the places that can be changed, then writes the tree back as compact text, and it falls
 * back to NotUtf8 when there is nothing to change. Randomness comes only from the caller's Random,
 * so adding or reordering draws changes the damage a given seed produces.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TapeToss.App.Tests;

/// <summary>
/// Seeded damage to a content file: byte flips and cuts for every kind; for JSON also deleted keys, values swapped for
/// ones of another type (out-of-range numbers included) and bytes that are not UTF-8 inside a string; for binary files
/// header fields set to extremes.
/// </summary>
internal static class ContentMutator
{
    /// <summary>
    /// Order matters: Structural steps to the next entry when a draw has the same kind as the old
    /// value, so two arrays or two objects must not stand side by side. The nodes are shared by all
    /// calls and must stay without a parent.
    /// </summary>
    private static readonly JsonNode?[] Swaps =
    [
        JsonValue.Create("text"), JsonValue.Create(""), JsonValue.Create(0), JsonValue.Create(-1), JsonValue.Create(1e39),
        JsonValue.Create(-1e39), JsonValue.Create(2147483648L), JsonValue.Create(0.5), JsonValue.Create(true), null,
        new JsonArray(), new JsonObject(), new JsonArray(1, 2), new JsonObject { ["a"] = 1 }, JsonValue.Create("scenes/Nowhere.json"),
    ];

    public static (byte[] Bytes, string What) Mutate(byte[] original, bool json, Random r)
    {
        // JSON draws 0 to 4 and binary 0 to 2, so value 2 means broken UTF-8 for one and a header
        // field for the other.
        switch (r.Next(json ? 5 : 3))
        {
            case 0:
            {
                var b = (byte[])original.Clone();
                var n = r.Next(1, 9);
                for (var i = 0; i < n; i++)
                {
                    // Flips may hit the same bit twice and cancel out, so the label counts draws,
                    // not changed bits. The file must not be empty.
                    b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8));
                }
                return (b, $"{n} bit flips");
            }
            case 1:
            {
                // The cut point is below the length, so at least one byte of a non-empty file is
                // lost; 0 leaves nothing.
                var at = r.Next(original.Length);
                return (original[..at], $"cut at {at} of {original.Length}");
            }
            case 2 when !json:
            {
                var b = (byte[])original.Clone();
                // Stays within the first 44 bytes and leaves room for a four-byte write; the file
                // needs at least four bytes.
                var at = r.Next(Math.Min(b.Length - 4, 44));
                var v = r.Next(4) switch { 0 => 0u, 1 => 0xFFFFFFFFu, 2 => 0x7FFFFFFFu, _ => (uint)r.Next() };
                var wide = r.Next(2) == 0;
                for (var i = 0; i < (wide ? 4 : 2); i++)
                {
                    // Low byte first: 0x7FFFFFFF written narrow puts FF FF at the offset, while
                    // the label still shows the full value.
                    b[at + i] = (byte)(v >> (8 * i));
                }
                return (b, $"header field at {at} set to 0x{v:X}");
            }
            case 2:
                return NotUtf8(original, r);
            case 3:
                return Structural(original, r, delete: true);
            default:
                return Structural(original, r, delete: false);
        }
    }

    private static (byte[], string) NotUtf8(byte[] original, Random r)
    {
        var quotes = Enumerable.Range(0, original.Length).Where(i => original[i] == (byte)'"').ToList();
        // The chosen quote may open or close a string. If it is the last byte, the position equals
        // the length and the insert is appended.
        var at = quotes.Count == 0 ? r.Next(original.Length) : quotes[r.Next(quotes.Count)] + 1;
        byte[][] bad = [[0xFF], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82]];
        var insert = bad[r.Next(bad.Length)];
        return ([.. original[..at], .. insert, .. original[at..]], $"bytes that are not UTF-8 at {at}");
    }

    private static (byte[], string) Structural(byte[] original, Random r, bool delete)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return NotUtf8(original, r);
        }
        var slots = new List<(JsonNode Parent, string? Key, int Index, string Path)>();
        Collect(root, "$", slots);
        if (delete)
        {
            // Array elements have no key and are left out here, so only object properties are
            // deleted, each with its whole subtree.
            var keys = slots.Where(s => s.Key is not null).ToList();
            if (keys.Count == 0)
            {
                return NotUtf8(original, r);
            }
            var (parent, key, _, path) = keys[r.Next(keys.Count)];
            ((JsonObject)parent).Remove(key!);
            return (Encoding.UTF8.GetBytes(root!.ToJsonString()), $"deleted {path}");
        }
        if (slots.Count == 0)
        {
            return NotUtf8(original, r);
        }
        var s = slots[r.Next(slots.Count)];
        var old = s.Key is not null ? s.Parent[s.Key] : s.Parent[s.Index];
        var swap = Swaps[r.Next(Swaps.Length)];
        var kind = old?.GetValueKind();
        // A boolean, array or object must change its kind to count as damage: true drawn for true
        // moves on to null. Numbers and strings may be swapped within their kind, since 1e39 for 5
        // is damage too.
        if (kind is not null && swap?.GetValueKind() == kind && kind is not (JsonValueKind.Number or JsonValueKind.String))
        {
            swap = Swaps[(Array.IndexOf(Swaps, swap) + 1) % Swaps.Length];
        }
        // A JsonNode can have only one parent, so attaching the shared entry itself would make its
        // next use throw.
        var copy = swap?.DeepClone();
        if (s.Key is not null)
        {
            s.Parent[s.Key] = copy;
        }
        else
        {
            s.Parent[s.Index] = copy;
        }
        return (Encoding.UTF8.GetBytes(root!.ToJsonString()), $"{s.Path} set to {copy?.ToJsonString() ?? "null"}");
    }

    /// <summary>
    /// Depth first, each slot before its children: {"a":[5]} gives $.a, then $.a[0]. Slots name the
    /// parent and not the value, so null values can be replaced too; the root has no slot.
    /// </summary>
    private static void Collect(JsonNode? node, string path, List<(JsonNode, string?, int, string)> into)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o.ToList())
                {
                    into.Add((o, k, -1, path + "." + k));
                    Collect(v, path + "." + k, into);
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    into.Add((a, null, i, $"{path}[{i}]"));
                    Collect(a[i], $"{path}[{i}]", into);
                }
                break;
        }
    }
}
