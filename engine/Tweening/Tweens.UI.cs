using System.Numerics;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Tweening;

public static partial class Tweens
{
    private static readonly Func<object, Vector2> GetAnchoredPosition = static o => ((UIRect)o).AnchoredPosition;
    private static readonly Action<object, Vector2> SetAnchoredPosition = static (o, v) => ((UIRect)o).AnchoredPosition = v;
    private static readonly Action<object, Vector2> SetAnchoredPositionSnapped =
        static (o, v) => ((UIRect)o).AnchoredPosition = new Vector2(MathF.Round(v.X), MathF.Round(v.Y));

    /// <summary>Slides a UI rectangle's anchored position to <paramref name="to"/> (reference units).</summary>
    /// <param name="rect">The rectangle moved.</param>
    /// <param name="to">The anchored position reached.</param>
    /// <param name="duration">Seconds (game time unless set to real time).</param>
    /// <param name="snapping">Round every step to whole units.</param>
    public static Tween AnchorPos(UIRect rect, Vector2 to, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Runner.Vector2(rect, GetAnchoredPosition, snapping ? SetAnchoredPositionSnapped : SetAnchoredPosition, to, duration, rect.SceneObject);
    }
}
