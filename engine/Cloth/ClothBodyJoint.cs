namespace TapeToss.Engine.Cloth;

/// <summary>How a joint to the world lets a dynamic body move, as the cloth solver takes it into account.</summary>
public enum ClothBodyJoint
{
    /// <summary>Free in all six directions.</summary>
    None,

    /// <summary>Turns about <see cref="ClothColliderShape.JointAxis"/> through <see cref="ClothColliderShape.JointAnchor"/> only.</summary>
    Hinge,

    /// <summary>Slides along <see cref="ClothColliderShape.JointAxis"/> only, without turning.</summary>
    Slider,
}
