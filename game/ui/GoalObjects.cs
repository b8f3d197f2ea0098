using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Goals;

namespace TapeToss.Game.UI;

/// <summary>
/// The goal objects of a level and their world bounds: what the player must see to win. A goal trigger's own object
/// (its meshes and colliders), the segment of a tape trigger or order step, the two objects a bridge joins, the object a
/// leave-area trigger waits for and the body an arrive trigger carries; groups add nothing of their own.
/// </summary>
public static class GoalObjects
{
    /// <summary>One goal: a name for messages and its world bounds.</summary>
    public readonly record struct Goal(string Path, Bounds Bounds);

    /// <summary>Every goal of the scene's objects, inactive ones included (a later step of a sequence waits inactive until armed).</summary>
    public static List<Goal> Collect(IEnumerable<SceneObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var goals = new List<Goal>();
        var seen = new HashSet<SceneObject>();
        foreach (var root in roots)
        {
            Visit(root, goals, seen);
        }
        return goals;
    }

    /// <summary>The box around every goal, or null when there is none.</summary>
    public static Bounds? Union(IReadOnlyList<Goal> goals)
    {
        ArgumentNullException.ThrowIfNull(goals);
        if (goals.Count == 0)
        {
            return null;
        }
        Vector3 min = goals[0].Bounds.Min, max = goals[0].Bounds.Max;
        foreach (var g in goals)
        {
            min = Vector3.Min(min, g.Bounds.Min);
            max = Vector3.Max(max, g.Bounds.Max);
        }
        return Bounds.FromMinMax(min, max);
    }

    private static void Visit(SceneObject obj, List<Goal> goals, HashSet<SceneObject> seen)
    {
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case TapeTrigger t:
                    AddSegment(goals, obj, t.Transform.Position, t.EndPoint, t.raycastWidth);
                    break;
                case TapeOrderStep step when step.target is not null:
                    AddObject(goals, seen, step.target);
                    break;
                case TapeOrderStep step:
                    AddSegment(goals, obj, step.Transform.Position, step.EndPoint, step.raycastWidth);
                    break;
                case BridgeTrigger b:
                    AddObject(goals, seen, b.objectA);
                    AddObject(goals, seen, b.objectB);
                    break;
                case ObjectNotThereAnymoreTrigger leave:
                    AddObject(goals, seen, leave.targetCollider?.SceneObject);
                    break;
                case ArriveTrigger arrive:
                    AddObject(goals, seen, obj);
                    AddObject(goals, seen, arrive.target?.SceneObject);
                    break;
                case TapeOrderGroup:
                    break;
                case BaseGameTrigger trigger when !IsGroup(trigger):
                    AddObject(goals, seen, obj);
                    break;
            }
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            Visit(obj.Transform.GetChild(i).SceneObject, goals, seen);
        }
    }

    private static bool IsGroup(BaseGameTrigger t)
    {
        for (var type = t.GetType(); type is not null; type = type.BaseType)
        {
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(TriggerGroup<>))
            {
                return true;
            }
        }
        return false;
    }

    private static void AddSegment(List<Goal> goals, SceneObject obj, Vector3 a, Vector3 b, float width)
    {
        var r = new Vector3(MathF.Max(0f, width) * 0.5f);
        goals.Add(new Goal(obj.Path, Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r)));
    }

    private static void AddObject(List<Goal> goals, HashSet<SceneObject> seen, SceneObject? obj)
    {
        if (obj is null || !seen.Add(obj) || ObjectBounds(obj) is not { } b)
        {
            return;
        }
        goals.Add(new Goal(obj.Path, b));
    }

    /// <summary>The world box around an object's own meshes and colliders and those of its active children; null when it has none.</summary>
    public static Bounds? ObjectBounds(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        Grow(obj, ref min, ref max);
        return min.X <= max.X ? Bounds.FromMinMax(min, max) : null;
    }

    private static void Grow(SceneObject obj, ref Vector3 min, ref Vector3 max)
    {
        foreach (var c in obj.Components)
        {
            Bounds? b = c switch
            {
                MeshHolder { SharedMesh: { } mesh } h => mesh.Bounds.Transformed(h.Transform.LocalToWorld),
                Collider col => col.Bounds,
                _ => null,
            };
            if (b is { } box && float.IsFinite(box.Center.X + box.Extents.X + box.Center.Y + box.Extents.Y + box.Center.Z + box.Extents.Z))
            {
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                Grow(child, ref min, ref max);
            }
        }
    }
}
