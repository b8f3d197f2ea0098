using TapeToss.Engine.Curves;

namespace TapeToss.Engine.Animation;

/// <summary>One animated property of a clip: a curve driving a property of the object at <see cref="path"/>.</summary>
/// <remarks>
/// Properties: <c>position.x|y|z</c> (local position), <c>rotation.x|y|z</c> (local Euler angles, degrees),
/// <c>scale.x|y|z</c> (local scale), <c>active</c> (the object is active while the value is above 0.5),
/// <c>color.r|g|b|a</c> (the renderer's material colour, or an image's or text's colour), and
/// <c>material.NAME</c> (a float property of the renderer's material, such as <c>material._ShowAmount</c>).
/// Axes of one vector property that no curve drives keep the value the object had when the clip was bound.
/// </remarks>
[Serializable]
public sealed class ClipCurve
{
    /// <summary>The animated object, relative to the animated root ("" is the root itself, "Arm/Hand" a descendant).</summary>
    public string path = "";

    /// <summary>The property name, see the remarks.</summary>
    public string property = "";

    /// <summary>Value over clip time.</summary>
    public Curve curve = new();
}
