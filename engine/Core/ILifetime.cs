namespace TapeToss.Engine.Core;

/// <summary>Anything that can go away while others still hold a reference to it.</summary>
public interface ILifetime
{
    /// <summary>False from the moment the thing was destroyed.</summary>
    bool Exists { get; }
}
