namespace TapeToss.Engine.Animation;

/// <summary>A component whose named float properties clips can drive with <c>material.NAME</c> curves.</summary>
public interface IFloatAnimatable
{
    /// <summary>Sets the float property <paramref name="name"/>; false if there is none of that name.</summary>
    bool SetAnimatedFloat(string name, float value);
}
