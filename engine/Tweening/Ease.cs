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
    /// <summary>Sine ease-in: starts slow, speeds up gently (a quarter sine wave).</summary>
    InSine,
    /// <summary>Sine ease-out: starts fast, slows down gently.</summary>
    OutSine,
    /// <summary>Sine ease-in-out: slow at both ends, fastest in the middle.</summary>
    InOutSine,
    /// <summary>Quadratic ease-in: starts slow, speeds up (t²).</summary>
    InQuad,
    /// <summary>Starts fast and slows down: 1 − (1 − t)². The default easing.</summary>
    OutQuad,
    /// <summary>Quadratic ease-in-out: slow at both ends, fastest in the middle.</summary>
    InOutQuad,
    /// <summary>Cubic ease-in: starts slower than quadratic, speeds up harder (t³).</summary>
    InCubic,
    /// <summary>Cubic ease-out: starts fast, slows down harder than quadratic.</summary>
    OutCubic,
    /// <summary>Cubic ease-in-out: slow at both ends, fastest in the middle.</summary>
    InOutCubic,
    /// <summary>Quartic ease-in: starts very slow, speeds up sharply (t⁴).</summary>
    InQuart,
    /// <summary>Quartic ease-out: starts very fast, slows down sharply.</summary>
    OutQuart,
    /// <summary>Quartic ease-in-out: slow at both ends, a sharp rush in the middle.</summary>
    InOutQuart,
    /// <summary>Quintic ease-in: barely moves at first, then rushes to the end (t⁵).</summary>
    InQuint,
    /// <summary>Quintic ease-out: rushes off at once, then creeps into place.</summary>
    OutQuint,
    /// <summary>Quintic ease-in-out: still at both ends, a sharp rush in the middle.</summary>
    InOutQuint,
    /// <summary>Exponential ease-in: almost still at first, then shoots to the end.</summary>
    InExpo,
    /// <summary>Exponential ease-out: shoots off at once, then settles into place.</summary>
    OutExpo,
    /// <summary>Exponential ease-in-out: almost still at both ends, a steep rush in the middle.</summary>
    InOutExpo,
    /// <summary>Circular ease-in: starts slow, ends at full speed (a quarter circle).</summary>
    InCirc,
    /// <summary>Circular ease-out: starts at full speed, ends slow.</summary>
    OutCirc,
    /// <summary>Circular ease-in-out: slow at both ends, steep in the middle.</summary>
    InOutCirc,
    /// <summary>Back ease-in: pulls back below 0 before moving forward.</summary>
    InBack,
    /// <summary>Back ease-out: overshoots past 1 and settles back.</summary>
    OutBack,
    /// <summary>Back ease-in-out: pulls back at the start and overshoots at the end.</summary>
    InOutBack,
    /// <summary>Elastic ease-in: a growing wobble around 0 before snapping to the end.</summary>
    InElastic,
    /// <summary>Elastic ease-out: snaps past the end and wobbles into place like a spring.</summary>
    OutElastic,
    /// <summary>Elastic ease-in-out: wobbles at the start and at the end.</summary>
    InOutElastic,
    /// <summary>Bounce ease-in: small growing hops off the start before it leaves.</summary>
    InBounce,
    /// <summary>Bounce ease-out: lands and bounces a few times, each hop smaller, like a dropped ball.</summary>
    OutBounce,
    /// <summary>Bounce ease-in-out: hops off the start and bounces into the end.</summary>
    InOutBounce,
}
