using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// The look of a surface: base colour, optional texture, shading kind, transparency, culling and named
/// float and colour properties (the reveal shader reads "_ShowAmount"). Shared by every renderer that uses
/// it, so a change shows on all of them. A data asset: <c>{ "type": "Material", "fields": { "color": "#FFAA88",
/// "shader": "Reveal", "floats": [ { "name": "_ShowAmount", "value": 0.25 } ] } }</c>.
/// </summary>
public sealed class Material : DataAsset
{
    private readonly Dictionary<string, float> floatValues = [];
    private readonly Dictionary<string, Color> colorValues = [];
    private bool contentRead;

    static Material() => RenderingContent.Register();

    /// <summary>Float properties as set in content (read into the property table on first use).</summary>
    public NamedFloat[] floats = [];
    /// <summary>Colour properties as set in content.</summary>
    public NamedColor[] colors = [];

    /// <summary>Name of the float property the reveal shader reads.</summary>
    public const string ShowAmount = "_ShowAmount";

    /// <summary>A name for logs (the content path for loaded materials).</summary>
    public string Name
    {
        get => name ?? (AssetPath.Length > 0 ? AssetPath : "Material");
        set => name = value;
    }

    private string? name;
    /// <summary>Base colour (multiplies the texture).</summary>
    public Color color = Color.White;
    /// <summary>Optional texture, sampled with the mesh's texture coordinates.</summary>
    public Texture? texture;
    /// <summary>How the surface is shaded.</summary>
    public ShaderKind shader = ShaderKind.Lit;
    /// <summary>Blend with what is behind (drawn after opaque surfaces, far to near).</summary>
    public bool transparent;
    /// <summary>Draw both sides of each triangle (the back side lit as if it faced the viewer).</summary>
    public bool doubleSided;
    /// <summary>Specular highlight strength (0 matte .. 1 glossy).</summary>
    public float gloss = 0.15f;

    /// <summary>A float property; <paramref name="fallback"/> when unset.</summary>
    public float GetFloat(string name, float fallback = 0f) => Table().TryGetValue(name, out float v) ? v : fallback;
    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => Table()[name] = value;
    /// <summary>True when the float property was set.</summary>
    public bool HasFloat(string name) => Table().ContainsKey(name);
    /// <summary>A colour property; <paramref name="fallback"/> when unset ("_Color" is the base colour).</summary>
    public Color GetColor(string name, Color fallback = default)
    {
        Table();
        return name == "_Color" ? color : colorValues.TryGetValue(name, out Color v) ? v : fallback;
    }
    /// <summary>Sets a colour property ("_Color" sets the base colour).</summary>
    public void SetColor(string name, Color value)
    {
        if (name == "_Color")
        {
            color = value;
        }
        else
        {
            Table();
            colorValues[name] = value;
        }
    }

    /// <summary>A copy with its own properties (for per-object tweaks of a shared look).</summary>
    public Material Clone()
    {
        var m = new Material { Name = Name, color = color, texture = texture, shader = shader, transparent = transparent, doubleSided = doubleSided, gloss = gloss, contentRead = true };
        foreach (KeyValuePair<string, float> kv in Table()) m.floatValues[kv.Key] = kv.Value;
        foreach (KeyValuePair<string, Color> kv in colorValues) m.colorValues[kv.Key] = kv.Value;
        return m;
    }

    private Dictionary<string, float> Table()
    {
        if (!contentRead)
        {
            contentRead = true;
            foreach (NamedFloat f in floats) floatValues[f.name] = f.value;
            foreach (NamedColor c in colors) colorValues[c.name] = c.value;
        }
        return floatValues;
    }

    /// <summary>Reports float properties written without a name.</summary>
    protected internal override void Validate(IValidationReport report)
    {
        foreach (NamedFloat f in floats)
        {
            if (string.IsNullOrEmpty(f.name))
            {
                report.Problem("floats", "a float property needs a name");
            }
        }
    }

    /// <summary>The white lit material used when a renderer has none.</summary>
    public static Material Default { get; } = new() { Name = "Default" };
}

/// <summary>A named float material property as written in content.</summary>
[Serializable]
public sealed class NamedFloat
{
    /// <summary>Property name, e.g. "_ShowAmount".</summary>
    public string name = "";
    /// <summary>The float the property is set to.</summary>
    public float value;
}

/// <summary>A named colour material property as written in content.</summary>
[Serializable]
public sealed class NamedColor
{
    /// <summary>Property name, e.g. "_Tint".</summary>
    public string name = "";
    /// <summary>The colour the property is set to.</summary>
    public Color value = Color.White;
}
