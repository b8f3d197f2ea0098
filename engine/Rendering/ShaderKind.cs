namespace TapeToss.Engine.Rendering;

/// <summary>How a material shades its surface.</summary>
public enum ShaderKind
{
    /// <summary>Directional key light plus ambient (the default).</summary>
    Lit,
    /// <summary>Colour and texture only.</summary>
    Unlit,
    /// <summary>Lit, but every fragment above the float property "_ShowAmount" (model-local height) is hidden.</summary>
    Reveal,
}
