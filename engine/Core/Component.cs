using TapeToss.Engine.Content;

namespace TapeToss.Engine.Core;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component : ILifetime
{
    private SceneObject? sceneObject;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>The transform of the object this component sits on.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>False once this component or its object has been destroyed.</summary>
    public bool Exists => sceneObject is not null && !Destroyed && sceneObject.Exists;

    internal bool Destroyed { get; set; }

    internal bool Created { get; set; }

    internal bool TornDown { get; set; }

    internal bool Attached => sceneObject is not null;

    internal void Attach(SceneObject owner) => sceneObject = owner;

    /// <summary>A component of type <typeparamref name="T"/> on the same object.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Destroys this component at the end of the frame (its object stays).</summary>
    public static void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Destroyed || !component.Attached)
        {
            return;
        }
        component.Destroyed = true;
        component.SceneObject.Runtime?.Objects.QueueDestroy(component);
    }

    /// <summary>Checks that content validation runs on this component; report each problem with the field it concerns.</summary>
    protected internal virtual void Validate(IValidationReport report)
    {
    }

    /// <summary>The object's name and the component's type, for logs and messages.</summary>
    public override string ToString() => sceneObject is null ? GetType().Name : $"{sceneObject.Name} ({GetType().Name})";
}
