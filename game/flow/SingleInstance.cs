using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;

namespace TapeToss.Game.Flow;

/// <summary>
/// The singleton base of the managers: the newest created instance takes over <see cref="I"/>; destroying an instance
/// clears the registration only when it is that very instance. Earlier instances stay alive and working. The registration
/// belongs to the current runtime: each runtime has one per T.
/// </summary>
public abstract class SingleInstance<T> : Behaviour
    where T : SingleInstance<T>
{
    /// <summary>The registered instance of the current runtime, or null; throws without a current runtime.</summary>
    public static T? I => Runtime.CurrentLocal<Registration>().Instance is { Exists: true } i ? i : null;

    /// <summary>Registers this component; derived managers call the base first, then do their own creation step.</summary>
    protected override void OnCreate() => Runtime.CurrentLocal<Registration>().Instance = SceneObject.GetComponent<T>();

    protected override void OnDestroy()
    {
        var registration = Runtime.CurrentLocal<Registration>();
        if (ReferenceEquals(registration.Instance, this))
        {
            registration.Instance = null;
        }
    }

    // The registration of one runtime.
    private sealed class Registration
    {
        public T? Instance;
    }
}
