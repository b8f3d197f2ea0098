using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// The editor overlay's walks over the current runtime's scenes: which behaviours get their gizmo calls, and which
/// object the selection steps to next. Both walk depth-first and allocate nothing.
/// </summary>
public static class GizmoTraversal
{
    /// <summary>
    /// Runs the overlay passes into <paramref name="gizmos"/>: <see cref="Behaviour.OnDrawGizmos"/> for every
    /// enabled behaviour of every active object (active scene, then the objects kept across loads), then
    /// <see cref="Behaviour.OnDrawGizmosSelected"/> for <paramref name="selected"/>'s. Each call starts from the identity
    /// matrix; a call that throws is logged and the walk goes on.
    /// </summary>
    public static void Collect(Gizmos gizmos, SceneObject? selected)
    {
        ArgumentNullException.ThrowIfNull(gizmos);
        Runtime rt = Runtime.Current;
        VisitScene(rt.Scenes.ActiveScene, gizmos);
        VisitScene(rt.Scenes.PersistentScene, gizmos);
        if (selected is { Exists: true, ActiveInHierarchy: true })
        {
            IReadOnlyList<Component> comps = selected.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour { IsActiveAndEnabled: true } b)
                {
                    gizmos.Matrix = Matrix4x4.Identity;
                    Safe(b, gizmos, selected: true);
                }
            }
        }
        gizmos.Matrix = Matrix4x4.Identity;
    }

    /// <summary>
    /// The object after <paramref name="current"/> in a depth-first walk of the active scene, wrapping around to the
    /// first; the first object when <paramref name="current"/> is null or gone; null in an empty scene.
    /// </summary>
    public static SceneObject? NextAfter(SceneObject? current)
    {
        SceneObject? first = null;
        bool takeNext = current is null;
        foreach (SceneObject root in SceneManager.ActiveScene.RootObjects)
        {
            SceneObject? found = Walk(root.Transform, current, ref first, ref takeNext);
            if (found is not null)
            {
                return found;
            }
        }
        return first;
    }

    private static SceneObject? Walk(Transform t, SceneObject? current, ref SceneObject? first, ref bool takeNext)
    {
        SceneObject o = t.SceneObject;
        if (o.Exists)
        {
            first ??= o;
            if (takeNext)
            {
                return o;
            }
            if (ReferenceEquals(o, current))
            {
                takeNext = true;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject? r = Walk(t.GetChild(i), current, ref first, ref takeNext);
            if (r is not null)
            {
                return r;
            }
        }
        return null;
    }

    private static void VisitScene(Scene scene, Gizmos gizmos)
    {
        IReadOnlyList<SceneObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            VisitObject(roots[i].Transform, gizmos);
        }
    }

    private static void VisitObject(Transform t, Gizmos gizmos)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveSelf || !o.Exists)
        {
            return;
        }
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { IsActiveAndEnabled: true } b)
            {
                gizmos.Matrix = Matrix4x4.Identity;
                Safe(b, gizmos, selected: false);
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            VisitObject(t.GetChild(i), gizmos);
        }
    }

    private static void Safe(Behaviour b, Gizmos gizmos, bool selected)
    {
        try
        {
            if (selected)
            {
                b.OnDrawGizmosSelected(gizmos);
            }
            else
            {
                b.OnDrawGizmos(gizmos);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Logging.Log.Exception(ex, $"{b} overlay");
        }
    }
}
