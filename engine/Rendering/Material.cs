using TapeToss.Engine.Core;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// The look of a surface: base colour, optional texture, shading kind, transparency, culling and named
/// float and colour properties (the reveal shader reads "_ShowAmount"). Shared by every renderer that uses
/// it, so a change shows on all of them.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = [];
    private readonly Dictionary<string, Color> colors = [];

    /// <summary>Name of the float property the reveal shader reads.</summary>
    public const string ShowAmount = "_ShowAmount";

    /// <summary>Content path or a name for logs.</summary>
    public string Name { get; set; } = "Material";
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
    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out float v) ? v : fallback;
    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => floats[name] = value;
    /// <summary>True when the float property was set.</summary>
    public bool HasFloat(string name) => floats.ContainsKey(name);
    /// <summary>A colour property; <paramref name="fallback"/> when unset ("_Color" is the base colour).</summary>
    public Color GetColor(string name, Color fallback = default) => name == "_Color" ? color : colors.TryGetValue(name, out Color v) ? v : fallback;
    /// <summary>Sets a colour property ("_Color" sets the base colour).</summary>
    public void SetColor(string name, Color value)
    {
        if (name == "_Color")
        {
            color = value;
        }
        else
        {
            colors[name] = value;
        }
    }

    /// <summary>A copy with its own properties (for per-object tweaks of a shared look).</summary>
    public Material Clone()
    {
        var m = new Material { Name = Name, color = color, texture = texture, shader = shader, transparent = transparent, doubleSided = doubleSided, gloss = gloss };
        foreach (KeyValuePair<string, float> kv in floats) m.floats[kv.Key] = kv.Value;
        foreach (KeyValuePair<string, Color> kv in colors) m.colors[kv.Key] = kv.Value;
        return m;
    }

    /// <summary>The white lit material used when a renderer has none.</summary>
    public static Material Default { get; } = new() { Name = "Default" };
}
