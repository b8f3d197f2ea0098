/*
 * Copies an object tree in two passes that share one map from originals to copies. CopyTree builds
 * the objects and bare components and fills the map; CopyFields then sets the content fields, with
 * CopyValue deciding for each value whether to copy, redirect or share it. The first pass must
 * finish before the second, because a field may point to a component anywhere in the tree,
 * including one created later.
 */
using System.Collections;
using System.Reflection;
using TapeToss.Engine.Core;
using TapeToss.Engine.Curves;
using TapeToss.Engine.Events;

namespace TapeToss.Engine.Content;

/// <summary>
/// Copies an object tree: objects, transforms and every content field of every component. References to objects and
/// components inside the copied tree point to their copies; references outside it stay as they are. Lists, arrays,
/// plain [Serializable] data, curves, gradients and events' stored listeners are copied; assets are shared.
/// </summary>
internal static class Cloner
{
    /// <summary>Copies <paramref name="original"/> into <paramref name="scene"/> under <paramref name="parent"/>, without life-cycle calls.</summary>
    public static SceneObject Clone(SceneObject original, Scene? scene, Transform? parent)
    {
        // Keys compare by identity, so a type that overrides Equals cannot make two originals
        // share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // With a parent given, the scene argument is not used: the root is created without a scene
        // and attached through SetParent, as CopyTree does for children.
        var copy = CopyTree(original, parent is null ? scene : null, map);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, false);
        }
        // CopyFields only looks things up in the map; adding an entry during this loop would
        // invalidate the enumeration. Object pairs are skipped because CopyTree has already copied
        // their state.
        foreach (var pair in map)
        {
            if (pair.Key is Component from)
            {
                CopyFields(from, (Component)pair.Value, map);
            }
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, Scene? scene, Dictionary<object, object> map)
    {
        var copy = new SceneObject(original.Name, scene) { Tag = original.Tag };
        if (!original.ActiveSelf)
        {
            copy.SetActive(false);
        }
        var t = original.Transform;
        copy.Transform.SetLocalPositionAndRotation(t.LocalPosition, t.LocalRotation);
        copy.Transform.LocalScale = t.LocalScale;
        map[original] = copy;
        foreach (var c in original.Components)
        {
            // A destroyed component gets no copy and no map entry.
            if (c.Destroyed)
            {
                continue;
            }
            // Needs a public parameterless constructor on the component type. Field values follow
            // in the second pass.
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            if (c is Behaviour b)
            {
                ((Behaviour)nc).Enabled = b.Enabled;
            }
            copy.AddComponentSilently(nc);
            map[c] = nc;
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.Exists)
            {
                continue;
            }
            var cc = CopyTree(child, null, map);
            cc.Transform.SetParent(copy.Transform, false);
        }
        return copy;
    }

    /// <summary>
    /// The copy was created from the same runtime type, so one field list fits both sides.
    /// </summary>
    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in SerializedFields.Of(from.GetType()))
        {
            f.SetValue(to, CopyValue(f.GetValue(from), map));
        }
    }

    /// <summary>
    /// Works recursively through containers. Only objects and components are looked up in the map,
    /// so a list held by two fields becomes two separate lists in the copy.
    /// </summary>
    private static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null:
                return null;
            case string:
                return v;
            // Curves and gradients are plain data that components change in place (wrap modes, keys): each copy
            // gets its own, so changing one never reaches the other copies or the cached template.
            case Curve curve:
                return curve.Clone();
            case Gradient gradient:
                return gradient.Clone();
            // Must come before the final fallback, which would share the same instance; here the
            // asset itself supplies the one to use.
            case ISceneScopedAsset scoped:
                return scoped.ForCurrentScenes();
            case SceneObject or Component:
                // If a door's field points to its own handle, the copied door gets the copied
                // handle; a field pointing to a player outside the tree keeps that player.
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case GameEvent ge:
                {
                    var copy = new GameEvent();
                    foreach (var l in ge.Persistent)
                    {
                        // Passing CopyValue in gives the values CloneWith hands to it the same
                        // redirection as fields.
                        copy.Persistent.Add(l.CloneWith(x => CopyValue(x, map)));
                    }
                    return copy;
                }
        }
        var t = v.GetType();
        // A type pattern cannot match GameEvent<> with an unknown argument, so the generic
        // definition is compared and the lists are reached by reflection.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(GameEvent<>))
        {
            var copy = Activator.CreateInstance(t)!;
            var from = (List<PersistentListener>)t.GetProperty(nameof(GameEvent.Persistent))!.GetValue(v)!;
            var to = (List<PersistentListener>)t.GetProperty(nameof(GameEvent.Persistent))!.GetValue(copy)!;
            foreach (var l in from)
            {
                to.Add(l.CloneWith(x => CopyValue(x, map)));
            }
            return copy;
        }
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (var i = 0; i < arr.Length; i++)
            {
                copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            }
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)v;
            // The argument is the capacity, not a length: the new list starts empty and is filled
            // by Add.
            var copy = (IList)Activator.CreateInstance(t, list.Count)!;
            foreach (var item in list)
            {
                copy.Add(CopyValue(item, map));
            }
            return copy;
        }
        if (SerializedFields.IsPlainData(t))
        {
            var copy = Activator.CreateInstance(t)!;
            // Only the fields SerializedFields lists are carried over; others keep their
            // constructor values.
            foreach (var f in SerializedFields.Of(t))
            {
                f.SetValue(copy, CopyValue(f.GetValue(v), map));
            }
            return copy;
        }
        // What remains is returned as it is: numbers, enums and other boxed values, and assets,
        // which stay shared.
        return v;
    }
}
