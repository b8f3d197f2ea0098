// Stand-in for the engine core's component base until the core lands on main; removed at that merge.
namespace TapeToss.Engine.Core;

/// <summary>Stand-in.</summary>
public abstract class Component
{
}
