using TapeToss.Engine.Core;

namespace Tolvan.Services;

/// <summary>The analytics service's special-events component on the "GameAnalytics" object.</summary>
public sealed class GameAnalyticsSpecialEvents : Behaviour
{
}
