using TapeToss.Engine.Core;

namespace Tolvan.Services;

/// <summary>The analytics service's main component on the "GameAnalytics" object; the service does its work itself.</summary>
public sealed class GameAnalytics : Behaviour
{
}
