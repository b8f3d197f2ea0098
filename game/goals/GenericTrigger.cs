namespace TapeToss.Game.Goals;

/// <summary>A goal trigger with no condition of its own: designers wire another event of the scene to <see cref="BaseGameTrigger.Trigger"/>.</summary>
public sealed class GenericTrigger : BaseGameTrigger;
