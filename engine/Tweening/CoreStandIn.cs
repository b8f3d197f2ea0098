// Temporary: the object model's lifetime contract, until the engine core is merged into this branch.
namespace TapeToss.Engine.Core;

/// <summary>Something that can stop existing (an object or a component).</summary>
public interface ILifetime
{
    /// <summary>False once destroyed.</summary>
    bool Exists { get; }
}
