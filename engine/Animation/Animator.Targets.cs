using TapeToss.Engine.Core;

namespace TapeToss.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>What a clip's colour curves on <paramref name="target"/> drive.</summary>
    private static IColorAnimatable? ResolveColor(SceneObject target) => target.GetComponent<IColorAnimatable>();

    /// <summary>What a clip's named float curves on <paramref name="target"/> drive.</summary>
    private static IFloatAnimatable? ResolveFloats(SceneObject target) => target.GetComponent<IFloatAnimatable>();
}
