using TapeToss.Engine.Core;

namespace TapeToss.Engine.Curves;

/// <summary>A colour key of a <see cref="Gradient"/>: a colour (its alpha is ignored; alpha keys give it) at a time in 0..1.</summary>
public readonly record struct GradientColorKey(float Time, Color Color);

/// <summary>An alpha key of a <see cref="Gradient"/>: opacity in 0..1 at a time in 0..1.</summary>
public readonly record struct GradientAlphaKey(float Time, float Alpha);
