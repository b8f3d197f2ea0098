using System.Globalization;
using System.Text.Json;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Game.Skins;

/// <summary>
/// Whether a thrown strip reads against the floor it lands on: the WCAG 2 contrast ratio between the colour of a
/// skin's tape and the colour of a floor material must be at least <see cref="MinimumRatio"/> (the contrast WCAG asks
/// of large shapes and graphics). Floors are the materials of <see cref="FloorSurface"/> objects, wherever content
/// places one; skins are the catalogue of the start-up scene's <see cref="SkinManager"/>.
/// </summary>
/// <remarks>
/// A surface's colour is what it reads as from the distance of play: its material colour times the mean of its
/// texture, averaged in linear light (a strip is a few pixels wide on a phone, so its printed pattern blends). The
/// relative luminance and the ratio are those of WCAG 2.x: sRGB channels linearised, weighted 0.2126, 0.7152 and
/// 0.0722, and (L1 + 0.05) / (L2 + 0.05) with L1 the lighter.
/// </remarks>
public static class SkinFloorContrast
{
    /// <summary>The least contrast a skin's tape must have against every floor.</summary>
    public const double MinimumRatio = 3.0;

    // The linear value of each sRGB byte: every floor's validation averages the skins' textures, so no power per pixel.
    private static readonly double[] LinearOfByte = BuildLinearTable();

    /// <summary>The WCAG relative luminance of an sRGB colour, 0 (black) to 1 (white); alpha is ignored.</summary>
    public static double RelativeLuminance(Color c) =>
        (0.2126 * ToLinear(c.R)) + (0.7152 * ToLinear(c.G)) + (0.0722 * ToLinear(c.B));

    /// <summary>The WCAG contrast ratio of two colours, 1 (the same luminance) to 21 (black on white); order does not matter.</summary>
    public static double ContrastRatio(Color a, Color b)
    {
        double la = RelativeLuminance(a), lb = RelativeLuminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The colour a material reads as from afar: its colour times the alpha-weighted mean of its texture's pixels in
    /// linear light (its colour alone without a texture).
    /// </summary>
    public static Color SeenColour(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        var c = material.color;
        if (material.texture is not { } texture)
        {
            return c with { A = 1f };
        }
        ReadOnlySpan<byte> px = texture.Pixels;
        ReadOnlySpan<double> linear = LinearOfByte;
        double r = 0, g = 0, b = 0, weight = 0;
        for (int i = 0; i + 3 < px.Length; i += 4)
        {
            double a = px[i + 3] / 255.0;
            r += linear[px[i]] * a;
            g += linear[px[i + 1]] * a;
            b += linear[px[i + 2]] * a;
            weight += a;
        }
        if (weight <= 0)
        {
            return c with { A = 1f };
        }
        return new Color(
            ToSrgb(ToLinear(c.R) * r / weight),
            ToSrgb(ToLinear(c.G) * g / weight),
            ToSrgb(ToLinear(c.B) * b / weight));
    }

    /// <summary>The material a skin's strips are drawn with (its strip template's renderer), or null when it has none.</summary>
    public static Material? TapeMaterial(SkinData skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        return skin.gameplayPrefab is { } prefab && prefab.GetComponent<MeshRenderer>() is { } renderer ? renderer.SharedMaterial : null;
    }

    /// <summary>The colour of a skin's tape (<see cref="SeenColour"/> of its strip's material), or null when it has no strip material.</summary>
    public static Color? TapeColour(SkinData skin) => TapeMaterial(skin) is { } m ? SeenColour(m) : null;

    /// <summary>
    /// Reports, under <paramref name="field"/>, every skin whose tape has less than <see cref="MinimumRatio"/> contrast
    /// against <paramref name="floor"/>. Skins without a strip material are left to their own checks.
    /// </summary>
    public static void CheckFloor(Material floor, IEnumerable<SkinData> skins, IValidationReport report, string field)
    {
        ArgumentNullException.ThrowIfNull(floor);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(report);
        var floorColour = SeenColour(floor);
        foreach (var skin in skins)
        {
            if (skin is null || TapeColour(skin) is not { } tape)
            {
                continue;
            }
            double ratio = ContrastRatio(tape, floorColour);
            if (ratio < MinimumRatio)
            {
                report.Problem(field, string.Create(CultureInfo.InvariantCulture,
                    $"the tape of skin '{Name(skin)}' ({Hex(tape)}) has a contrast of {Math.Floor(ratio * 100) / 100:0.00}:1 against the floor '{floor.Name}' ({Hex(floorColour)}); at least {MinimumRatio:0}:1 is needed for a strip to read on it"));
            }
        }
    }

    /// <summary>
    /// The game's skins: the catalogue (<see cref="SkinManager.availableSkins"/>) of the managers the start-up scene (the
    /// first of the build list) declares. Empty when there is none or it cannot be read; those problems are the scene's.
    /// </summary>
    public static List<SkinData> GameSkins(ContentDatabase content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var skins = new List<SkinData>();
        if (content.BuildScenes.Count == 0)
        {
            return skins;
        }
        try
        {
            using var doc = JsonDocument.Parse(content.ReadBytes(content.BuildScenes[0]), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var paths = new List<string>();
            CataloguePaths(doc.RootElement, paths);
            foreach (var path in paths)
            {
                try
                {
                    skins.Add(content.LoadAsset<SkinData>(path));
                }
                catch (ContentException)
                {
                    // the skin's own problems are listed under its file
                }
            }
        }
        catch (Exception ex) when (ex is ContentException or JsonException)
        {
            // the start-up scene's own problems are listed under its name
        }
        return skins;
    }

    // Every "availableSkins" entry of a SkinManager component anywhere in the scene file's object tree.
    private static void CataloguePaths(JsonElement e, List<string> paths)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                CataloguePaths(item, paths);
            }
            return;
        }
        if (e.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == nameof(SkinManager)
            && e.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object
            && fields.TryGetProperty(nameof(SkinManager.availableSkins), out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind == JsonValueKind.String && entry.GetString() is { Length: > 0 } path)
                {
                    paths.Add(path);
                }
            }
            return;
        }
        foreach (var p in e.EnumerateObject())
        {
            CataloguePaths(p.Value, paths);
        }
    }

    private static string Name(SkinData skin) => skin.AssetPath.Length > 0 ? skin.AssetPath : "skinId " + skin.skinId.ToString(CultureInfo.InvariantCulture);

    private static string Hex(Color c) => "#" + (c.ToRgba32() >> 8).ToString("X6", CultureInfo.InvariantCulture);

    private static double[] BuildLinearTable()
    {
        var table = new double[256];
        for (int i = 0; i < table.Length; i++)
        {
            table[i] = ToLinear(i / 255f);
        }
        return table;
    }

    private static double ToLinear(float channel)
    {
        double c = Math.Clamp(channel, 0f, 1f);
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static float ToSrgb(double linear)
    {
        double c = Math.Clamp(linear, 0, 1);
        return (float)(c <= 0.0031308 ? c * 12.92 : (1.055 * Math.Pow(c, 1 / 2.4)) - 0.055);
    }
}
