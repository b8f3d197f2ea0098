using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Core;

/// <summary>A template file's object tree ("copy this"): inactive storage that never runs, only gets copied.</summary>
public sealed class Template
{
    internal Template(string path, SceneObject root)
    {
        Path = path;
        Root = root;
    }

    /// <summary>The template's content path.</summary>
    public string Path { get; }

    /// <summary>The stored root object; it lives in no running scene.</summary>
    public SceneObject Root { get; }
}

/// <summary>Copies of objects and templates. References inside a copy point into the copy.</summary>
public static class Templates
{
    /// <summary>Loads a template by content path.</summary>
    public static Template Load(string contentPath) => Runtime.Current.Content.LoadTemplate(contentPath);

    /// <summary>
    /// Copies <paramref name="original"/> (a live object or a template's root) at a world position and rotation under
    /// <paramref name="parent"/> (null: a root of the active scene). <paramref name="active"/> overrides the copy's
    /// own active flag. The copy's components are created and enabled at once when it is active.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null, bool? active = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var runtime = Runtime.Current;
        var scene = parent?.SceneObject.Scene ?? runtime.Scenes.ActiveScene;
        var copy = Cloner.Clone(original, parent is null ? null : scene, null);
        if (active is { } a)
        {
            copy.SetActive(a);
        }
        copy.Transform.SetPositionAndRotation(position, rotation);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, true);
        }
        else
        {
            copy.AdoptScene(scene);
            scene.AddRoot(copy);
            if (copy.Awake)
            {
                runtime.Objects.ActivationChanged(copy, true);
            }
        }
        return copy;
    }

    /// <summary>Copies <paramref name="original"/> with its own local placement under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var t = original.Transform;
        if (parent is null)
        {
            return Instantiate(original, t.Position, t.Rotation, null);
        }
        var copy = Instantiate(original, Vector3.Zero, Quaternion.Identity, parent, false);
        copy.Transform.SetLocalPositionAndRotation(t.LocalPosition, t.LocalRotation);
        copy.Transform.LocalScale = t.LocalScale;
        if (original.ActiveSelf)
        {
            copy.SetActive(true);
        }
        return copy;
    }

    /// <summary>Copies the object of <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var index = IndexOf(original);
        var copy = Instantiate(original.SceneObject, position, rotation, parent);
        return (T)copy.Components[index];
    }

    /// <summary>Copies a loaded template.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Instantiate(template.Root, position, rotation, parent);
    }

    private static int IndexOf(Component c)
    {
        var list = c.SceneObject.Components;
        var live = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == c)
            {
                return live;
            }
            if (!list[i].Destroyed)
            {
                live++;
            }
        }
        throw new ArgumentException("the component is not on its object", nameof(c));
    }
}
