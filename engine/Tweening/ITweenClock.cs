namespace TapeToss.Engine.Tweening;

/// <summary>The two clocks a <see cref="TweenRunner"/> measures its tweens against.</summary>
public interface ITweenClock
{
    /// <summary>Scaled game seconds.</summary>
    float GameTime { get; }

    /// <summary>Unscaled seconds, unaffected by the time scale.</summary>
    float RealTime { get; }
}
