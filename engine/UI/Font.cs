using System.Numerics;
using StbTrueTypeSharp;

namespace TapeToss.Engine.UI;

/// <summary>
/// A TrueType font read by the engine itself, so that text layout and text meshes work without a window.
/// Metrics are in em units (multiply by the font size). The font also lays out its signed-distance atlas;
/// the backend fills and uploads the atlas pixels (<see cref="FontAtlas"/>) only when it draws.
/// </summary>
public sealed class Font
{
    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly float unitsToEm;
    private readonly Dictionary<int, GlyphInfo> glyphsByCodepoint = [];
    private readonly Lock gate = new();
    private readonly int glyphCount;
    private readonly BitmapGlyphs? bitmap;
    // The default font of each content folder, read once for the process, with what was wrong with it (null when nothing).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (Font Font, string? Problem)> Defaults = new(StringComparer.Ordinal);
    // Outside any runtime a bad font is logged once for the process; each runtime logs it once in its own log.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> ProblemLoggedOutsideRuntimes = new(StringComparer.Ordinal);
    private static Font? builtIn, blank;

    private Font(string name, BitmapFontSource source)
    {
        Name = name;
        info = null!;
        unitsToEm = 1f;
        float em = Math.Max(1, source.BaseSize);
        Ascent = source.Ascent / em;
        Descent = -(source.BaseSize - source.Ascent) / em;
        LineGap = 0.2f;
        Atlas = new FontAtlas(this);
        bitmap = new BitmapGlyphs(source, Atlas);
    }

    private Font(string name, byte[] data)
    {
        Name = name;
        // The glyph reader trusts the file's offsets; it only sees a font whose every offset it follows was checked.
        glyphCount = TrueTypeCheck.Check(data);
        info = StbTrueType.CreateFont(data, 0) ?? throw new InvalidDataException("not a TrueType font");
        unsafe
        {
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            unitsToEm = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
            Ascent = ascent * unitsToEm;
            Descent = descent * unitsToEm;
            LineGap = lineGap * unitsToEm;
        }
        Atlas = new FontAtlas(this);
    }

    /// <summary>The file or resource name.</summary>
    public string Name { get; }
    /// <summary>Height above the baseline of the tallest glyphs, in em.</summary>
    public float Ascent { get; }
    /// <summary>Depth below the baseline (negative), in em.</summary>
    public float Descent { get; }
    /// <summary>Extra gap between lines, in em.</summary>
    public float LineGap { get; }
    /// <summary>Baseline-to-baseline distance at line spacing 1, in em.</summary>
    public float LineHeight => Ascent - Descent + LineGap;
    /// <summary>The signed-distance atlas of this font.</summary>
    public FontAtlas Atlas { get; }

    internal StbTrueType.stbtt_fontinfo Info => info;
    internal float UnitsToEm => unitsToEm;

    /// <summary>Reads a font from TrueType data; throws <see cref="InvalidDataException"/> for a font that is not sound.</summary>
    public static Font FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new Font(name, data);
    }

    /// <summary>Reads a font file (only a regular file); content errors name the file.</summary>
    public static Font Load(string path)
    {
        try
        {
            return Read(Storage.CheckedFile.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Font file '{path}': {e.Message}", e);
        }
    }

    /// <summary>Reads a font from the bytes of the file <paramref name="path"/>; content errors name the file.</summary>
    public static Font Read(byte[] data, string path)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return new Font(System.IO.Path.GetFileName(path), data);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"Font file '{path}': {e.Message}", e);
        }
    }

    /// <summary>Makes a font of a bitmap font's glyphs (a window library's built-in font).</summary>
    public static Font FromBitmap(BitmapFontSource source, string name)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new Font(name, source);
    }

    /// <summary>
    /// Makes the window library's built-in font; the windowed host sets it once its window is open. Until then (and
    /// without a window) <see cref="BuiltIn"/> is a font of blank glyphs that still lays text out.
    /// </summary>
    public static Func<Font>? BuiltInSource { get; set; }

    /// <summary>The font text falls back to when the default font cannot be used.</summary>
    public static Font BuiltIn => BuiltInSource is { } source
        ? builtIn ??= source()
        : blank ??= new Font("built-in", BitmapGlyphs.Blank());

    /// <summary>
    /// The game's font: <see cref="DefaultFontPath"/> in the content folder in use (the current runtime's, which
    /// honours TAPETOSS_CONTENT_DIR), else the one shipped beside the program or above it. A missing, empty or damaged
    /// font logs one error and falls back to <see cref="BuiltIn"/>.
    /// </summary>
    public static Font Default
    {
        get
        {
            if (Hosting.Runtime.CurrentOrNull is { } runtime)
            {
                // Looked up once per runtime, whose own log (and report) gets a bad font's error, whatever other
                // runtimes of the process read before; kept by the runtime, so lookups in a frame allocate nothing.
                var slot = runtime.Local<DefaultSlot>();
                return slot.Font ??= Resolve(runtime.Content.Root, inRuntime: true);
            }
            return Resolve(null, inRuntime: false);
        }
    }

    private static Font Resolve(string? root, bool inRuntime)
    {
        var (font, problem) = Defaults.GetOrAdd(root ?? "", static r => LoadDefault(r.Length == 0 ? null : r));
        if (problem is not null && (inRuntime || ProblemLoggedOutsideRuntimes.TryAdd(root ?? "", true)))
        {
            Logging.Log.Error($"{problem}; text is drawn with the built-in font.");
        }
        return font;
    }

    // The default font of one runtime's content folder.
    private sealed class DefaultSlot
    {
        public Font? Font;
    }

    /// <summary>The default font's file for a content folder: the folder's own, else the program's; null when neither exists.</summary>
    public static string? DefaultFontFile(string? contentRoot)
    {
        if (contentRoot is not null)
        {
            string own = System.IO.Path.Combine(contentRoot, DefaultFontPath);
            if (File.Exists(own))
            {
                return own;
            }
        }
        return FindContentFile(DefaultFontPath);
    }

    private static (Font Font, string? Problem) LoadDefault(string? root)
    {
        Font? font = TryLoadDefault(root, out string problem);
        return font is not null ? (font, null) : (BuiltIn, problem);
    }

    private static Font? TryLoadDefault(string? root, out string problem)
    {
        problem = "";
        string? path = DefaultFontFile(root);
        if (path is null)
        {
            problem = root is null
                ? $"The default font '{DefaultFontPath}' is not in any content folder"
                : $"The default font '{DefaultFontPath}' is neither in the content folder '{root}' nor beside the program";
            return null;
        }
        try
        {
            // Content is read only from inside its folder, the default font as any other file of it.
            string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetDirectoryName(path))!;
            if (!Storage.CheckedFile.IsInside(path, folder))
            {
                problem = $"The default font '{path}' leads out of its content folder through a symbolic link";
                return null;
            }
            byte[] data = Storage.CheckedFile.ReadAllBytes(path, Content.ContentDatabase.MaxFileBytes);
            if (data.Length > 0)
            {
                var font = new Font(System.IO.Path.GetFileName(path), data);
                // The glyph reader finds some faults only when it is first asked for a glyph: ask now, not mid-frame.
                _ = font.GetGlyph('A');
                return font;
            }
            problem = $"The default font '{path}' is empty";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = $"The default font '{path}' cannot be used: {e.Message.TrimEnd('.')}";
        }
        return null;
    }

    /// <summary>Whether the default font that a content folder would play with can be used: the problem in words, or null.</summary>
    public static string? CheckDefault(string contentRoot) => TryLoadDefault(contentRoot, out string problem) is null ? problem : null;

    /// <summary>Content path of the default font.</summary>
    public const string DefaultFontPath = "fonts/Quicksand-Bold.ttf";

    /// <summary>Looks for content/<paramref name="contentPath"/> beside the program and in each folder above it.</summary>
    public static string? FindContentFile(string contentPath)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = System.IO.Path.Combine(d.FullName, "content", contentPath);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The metrics of a character (glyph 0, the font's missing glyph, when the font lacks it).</summary>
    public GlyphInfo GetGlyph(int codepoint)
    {
        lock (gate)
        {
            if (glyphsByCodepoint.TryGetValue(codepoint, out GlyphInfo g))
            {
                return g;
            }
            g = bitmap is null ? Build(codepoint) : bitmap.Get(codepoint);
            glyphsByCodepoint[codepoint] = g;
            return g;
        }
    }

    /// <summary>Kerning between two glyphs, in em (usually negative or zero).</summary>
    public float GetKerning(int leftGlyph, int rightGlyph) =>
        leftGlyph == 0 || rightGlyph == 0 || bitmap is not null ? 0f : StbTrueType.stbtt_GetGlyphKernAdvance(info, leftGlyph, rightGlyph) * unitsToEm;

    /// <summary>Whether the font has its own glyph for a character.</summary>
    public bool HasGlyph(int codepoint) => bitmap?.Has(codepoint) ?? GlyphIndex(codepoint) != 0;

    /// <summary>The glyph of a character; a map entry past the font's glyphs counts as missing.</summary>
    private int GlyphIndex(int codepoint)
    {
        int glyph = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        return glyph >= 0 && glyph < glyphCount ? glyph : 0;
    }

    private unsafe GlyphInfo Build(int codepoint)
    {
        int glyph = GlyphIndex(codepoint);
        int advance, lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advance, &lsb);
        bool control = codepoint < 32 || (codepoint >= 0x7F && codepoint < 0xA0);
        bool visible = !control && StbTrueType.stbtt_IsGlyphEmpty(info, glyph) == 0;
        var g = new GlyphInfo { GlyphIndex = glyph, Advance = control ? 0f : advance * unitsToEm, Visible = visible };
        return visible ? Atlas.Place(g) : g;
    }
}
