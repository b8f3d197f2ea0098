using System.Numerics;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Rendering;

/// <summary>The scene's key light: a directional light shining along its object's forward, plus the ambient term.</summary>
public sealed class Light : Behaviour
{
    /// <summary>Light colour.</summary>
    public Color color = new(1f, 0.95f, 0.85f);
    /// <summary>Multiplies the colour.</summary>
    public float intensity = 0.7f;
    /// <summary>Ambient light on every surface.</summary>
    public Color ambient = new(0.48f, 0.5f, 0.56f);
    /// <summary>Darkness of the contact shadows under objects (0 none .. 1 black).</summary>
    public float shadowStrength = 0.55f;

    /// <summary>The lighting as the device takes it.</summary>
    public LightingInfo Info => new(Transform.Forward, color, intensity, ambient);

    /// <summary>Joins the lights; the first enabled one lights the scene.</summary>
    protected internal override void OnEnable() => RenderSystem.Current.Lights.Add(this);

    /// <summary>Leaves the lights.</summary>
    protected internal override void OnDisable() => RenderSystem.Current.Lights.Remove(this);
}
