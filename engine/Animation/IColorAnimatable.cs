using TapeToss.Engine.Core;

namespace TapeToss.Engine.Animation;

/// <summary>A component whose colour clips can drive with <c>color.r|g|b|a</c> curves.</summary>
public interface IColorAnimatable
{
    /// <summary>The colour a clip reads and writes.</summary>
    Color AnimatedColor { get; set; }
}
