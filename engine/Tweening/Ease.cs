namespace TapeToss.Engine.Tweening;

/// <summary>The shape of a tween's progress over its duration.</summary>
/// <remarks>
/// Every easing maps 0 to 0 and 1 to 1. <c>Back</c> and <c>Elastic</c> overshoot in between, <c>Bounce</c> stays inside [0, 1].
/// The default of every tween is <see cref="OutQuad"/>: presentation motion in this game is short and settles softly.
/// </remarks>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    /// <summary>Starts fast and slows down: 1 − (1 − t)². The default easing.</summary>
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}
