using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Core;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a transform and components. Objects made with the constructor
/// land in the active scene of the current runtime; objects built from templates and not yet placed live in no scene.
/// </summary>
public sealed class SceneObject : ILifetime
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private Scene? scene;

    /// <summary>Makes an empty active object at the origin in the active scene of the current runtime.</summary>
    public SceneObject(string name = "Object")
        : this(name, Runtime.CurrentOrNull?.Scenes.ActiveScene)
    {
    }

    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        this.scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>The object's name; one step of its <see cref="Path"/>.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag; empty when untagged.</summary>
    public string Tag { get; set; } = "";

    /// <summary>Where the object sits in the world and in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to, or null for a template's object.</summary>
    public Scene? Scene => scene;

    /// <summary>True until <see cref="Destroy"/> is called on it or an ancestor.</summary>
    public bool Exists { get; private set; } = true;

    /// <summary>The object's own active switch, whatever its ancestors' (see <see cref="ActiveInHierarchy"/>).</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The components on this object in the order they were added, including ones destroyed this frame.</summary>
    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    internal Runtime? Runtime => scene?.Runtime;

    internal bool TornDown { get; set; }

    /// <summary>True for objects that take part in a running scene (not a template's stored tree).</summary>
    internal bool IsLive => scene is not null && scene.IsLive;

    /// <summary>Whether the object's life-cycle calls have started (it is live and active in the hierarchy).</summary>
    internal bool Awake => IsLive && Exists && ActiveInHierarchy;

    /// <summary>Whether the object's tag is exactly <paramref name="tag"/> (case-sensitive).</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>The object's path from its scene root, names joined by '/'.</summary>
    public string Path
    {
        get
        {
            if (Transform.Parent is null)
            {
                return Name;
            }
            return Transform.Parent.SceneObject.Path + "/" + Name;
        }
    }

    /// <summary>Finds a descendant by a path of names relative to this object ("Child/Leaf").</summary>
    public SceneObject? Find(string relativePath)
    {
        var current = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            var list = current.Transform.ChildList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].SceneObject.Name == part)
                {
                    next = list[i].SceneObject;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Activates or deactivates the object; components below it hear about it at once.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        var was = IsLive && Exists && ActiveInHierarchy;
        activeSelf = value;
        var now = IsLive && Exists && ActiveInHierarchy;
        if (was != now)
        {
            Runtime?.Objects.ActivationChanged(this, now);
        }
    }

    /// <summary>Adds a new component of type T; a live, active object runs its creation and enable calls at once.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a new component of <paramref name="type"/>, which must be a concrete component type.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        if (Awake)
        {
            Runtime!.Objects.ComponentAdded(c);
        }
        return c;
    }

    /// <summary>Adds a component without life-cycle calls (content building and copies attach calls later).</summary>
    internal void AddComponentSilently(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>The first component on this object that is a T and not destroyed, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].Destroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component on this object that is a <paramref name="type"/> and not destroyed, or null.</summary>
    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].Destroyed)
            {
                return components[i];
            }
        }
        return null;
    }

    /// <summary>Finds the first component on this object that is a T and not destroyed; false when there is none.</summary>
    public bool TryGetComponent<T>(out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Appends every component on this object that is a T and not destroyed to <paramref name="results"/>, which is not cleared.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].Destroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of type T on this object or a descendant, depth-first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var list = Transform.ChildList;
        for (var i = 0; i < list.Count; i++)
        {
            var child = list[i].SceneObject;
            if (!includeInactive && !child.activeSelf)
            {
                continue;
            }
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Adds every component of type T on this object and its descendants, depth-first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive)
        where T : class
    {
        GetComponents(results);
        var list = Transform.ChildList;
        for (var i = 0; i < list.Count; i++)
        {
            var child = list[i].SceneObject;
            if (!includeInactive && !child.activeSelf)
            {
                continue;
            }
            child.CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Destroys the object and its descendants: <see cref="Exists"/> turns false at once, and the disable and destroy
    /// calls run at the end of the frame, when the objects go.
    /// </summary>
    public static void Destroy(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.Exists)
        {
            return;
        }
        var runtime = obj.Runtime;
        obj.MarkDestroyed();
        if (runtime is not null)
        {
            runtime.Objects.QueueDestroy(obj);
        }
        else
        {
            obj.Transform.Parent?.ChildList.Remove(obj.Transform);
        }
    }

    private void MarkDestroyed()
    {
        Exists = false;
        var list = Transform.ChildList;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].SceneObject.MarkDestroyed();
        }
    }

    /// <summary>Keeps the object's whole root tree alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.Transform.Root.SceneObject;
        var runtime = root.Runtime;
        if (runtime is null || !root.Exists)
        {
            return;
        }
        var persistent = runtime.Scenes.PersistentScene;
        if (root.scene == persistent)
        {
            return;
        }
        root.DetachFromSceneRoots();
        root.AdoptScene(persistent);
        persistent.AddRoot(root);
    }

    internal void DetachFromSceneRoots()
    {
        if (Transform.Parent is null)
        {
            scene?.RemoveRoot(this);
        }
    }

    internal void AttachToSceneRoots()
    {
        if (scene is null)
        {
            scene = Runtime.CurrentOrNull?.Scenes.ActiveScene;
        }
        scene?.AddRoot(this);
    }

    internal void AdoptScene(Scene? newScene)
    {
        scene = newScene;
        var list = Transform.ChildList;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].SceneObject.AdoptScene(newScene);
        }
    }

    internal void OnHierarchyChanged(bool wasActive)
    {
        var now = Awake;
        if (wasActive != now)
        {
            Runtime?.Objects.ActivationChanged(this, now);
        }
    }

    /// <summary>The object's name.</summary>
    public override string ToString() => Name;
}
