using TapeToss.Engine.Core;

namespace TapeToss.Game.UI;

/// <summary>
/// Marks a rectangle of the in-play HUD (level label, counter icons, buttons, countdown) that must not cover a goal:
/// <see cref="HudCheck"/> lays out every marked rectangle at each window shape and fails a level whose goal lies under one.
/// </summary>
public sealed class HudRegion : Behaviour;
