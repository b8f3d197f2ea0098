using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Curves;
using TapeToss.Engine.Timing;

namespace TapeToss.Game.Props;

/// <summary>Sways its object's local rotation along three designer curves.</summary>
/// <remarks>
/// Each curve is sampled at (game time modulo its key count) × <see cref="swaySpeed"/>: the key count, not the curve's
/// length, sets the repeat, as the levels were tuned with. With two keys the sampling time runs 0 .. 2 × speed and jumps
/// back every 2 seconds; past the last key the wrap mode decides.
/// </remarks>
public sealed class ObjectSway : Behaviour
{
    /// <summary>Sway about local x; the default is flat at 0.</summary>
    public Curve swayCurveX = Curve.EaseInOut(0f, 0f, 1f, 0f);

    /// <summary>Sway about local y; the default is flat at 0.</summary>
    public Curve swayCurveY = Curve.EaseInOut(0f, 0f, 1f, 0f);

    /// <summary>Sway about local z; the default is flat at 0.</summary>
    public Curve swayCurveZ = Curve.EaseInOut(0f, 0f, 1f, 0f);

    /// <summary>How the curves continue past their ends (before and after).</summary>
    public WrapMode wrapMode = WrapMode.PingPong;

    /// <summary>Degrees per unit of curve value, per axis.</summary>
    public Vector3 swayIntensity = Vector3.One;

    /// <summary>Multiplies the sampling time.</summary>
    public int swaySpeed = 1;

    /// <summary>Whether the object sways.</summary>
    public bool doSway = true;

    /// <summary>One frame's pose.</summary>
    public void Sway()
    {
        var t = Time.GameTime;
        var s = new Vector3(
            swayIntensity.X * Sample(swayCurveX, t),
            swayIntensity.Y * Sample(swayCurveY, t),
            swayIntensity.Z * Sample(swayCurveZ, t));
        Transform.LocalRotation = MathUtil.Euler(s);
    }

    /// <summary>Applies <see cref="wrapMode"/> to both ends of all three curves; call again after changing it.</summary>
    public void ChangeWrapMode()
    {
        foreach (var c in (ReadOnlySpan<Curve>)[swayCurveX, swayCurveY, swayCurveZ])
        {
            c.PreWrapMode = wrapMode;
            c.PostWrapMode = wrapMode;
        }
    }

    protected override void OnStart() => ChangeWrapMode();

    protected override void OnUpdate()
    {
        if (doSway)
        {
            Sway();
        }
    }

    private float Sample(Curve curve, float t) => curve.KeyCount == 0 ? 0f : curve.Evaluate((t % curve.KeyCount) * swaySpeed);
}
