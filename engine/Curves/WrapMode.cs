namespace TapeToss.Engine.Curves;

/// <summary>How a <see cref="Curve"/> continues before its first key or after its last key.</summary>
public enum WrapMode
{
    /// <summary>Holds the value of the nearest end key.</summary>
    Default,
    /// <summary>Holds the value of the nearest end key (same as <see cref="Clamp"/>).</summary>
    Once,
    /// <summary>Holds the value of the nearest end key.</summary>
    Clamp,
    /// <summary>Repeats the keyed span: the value at t is the value at t modulo the span.</summary>
    Loop,
    /// <summary>Runs the keyed span forwards, then backwards, and so on.</summary>
    PingPong,
    /// <summary>Holds the value of the nearest end key forever.</summary>
    ClampForever,
}
