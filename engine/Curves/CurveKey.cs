namespace TapeToss.Engine.Curves;

/// <summary>One key of a <see cref="Curve"/>: a value at a time, with the slopes entering and leaving it.</summary>
/// <param name="Time">Time of the key.</param>
/// <param name="Value">Value of the curve at <paramref name="Time"/>.</param>
/// <param name="InTangent">Slope (value per unit time) arriving at the key; infinity makes the span before it a step.</param>
/// <param name="OutTangent">Slope leaving the key; infinity makes the span after it a step.</param>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
