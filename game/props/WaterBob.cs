using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Timing;

namespace TapeToss.Game.Props;

/// <summary>Bobs its object up and down around where it started, as if floating; the position is set outright every frame.</summary>
public sealed class WaterBob : Behaviour
{
    /// <summary>Amplitude, world units.</summary>
    public float height = 0.1f;

    /// <summary>Multiplies the time inside the sine (an angular frequency, radians per second).</summary>
    public float period = 1f;

    private Vector3 initialPosition;
    private float offset;

    protected override void OnCreate()
    {
        initialPosition = Transform.Position;
        offset = 1f - (2f * GameRandom.Range(0f, 1f));
    }

    protected override void OnUpdate() =>
        Transform.Position = initialPosition - (MathUtil.WorldUp * MathF.Sin((Time.GameTime + offset) * period) * height);
}
