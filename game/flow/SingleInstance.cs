using TapeToss.Engine.Core;

namespace TapeToss.Game.Flow;

/// <summary>
/// The singleton base of the managers: the newest created instance takes over <see cref="I"/>; destroying an instance
/// clears the registration only when it is that very instance. Earlier instances stay alive and working.
/// </summary>
public abstract class SingleInstance<T> : Behaviour
    where T : SingleInstance<T>
{
    private static T? instance;

    static SingleInstance() => ProcessState.RegisterReset(static () => instance = null);

    /// <summary>The registered instance, or null.</summary>
    public static T? I => instance is { Exists: true } ? instance : null;

    /// <summary>Registers this component; derived managers call the base first, then do their own creation step.</summary>
    protected override void OnCreate() => instance = SceneObject.GetComponent<T>();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
