using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;

namespace TapeToss.Game.Audio;

/// <summary>
/// The base of the audio services that live for the whole run: the first instance of a runtime registers itself and
/// keeps its object across scene loads; any later one logs its type's duplicate warning and removes itself.
/// Destroying the registered instance clears the registration. The registration belongs to the current runtime.
/// </summary>
public abstract class KeptFirstInstance<T> : Behaviour
    where T : KeptFirstInstance<T>
{
    /// <summary>The registered instance of the current runtime, or null.</summary>
    protected static T? Registered
    {
        get => Runtime.CurrentLocal<Registration>().Instance;
        private set => Runtime.CurrentLocal<Registration>().Instance = value;
    }

    private readonly string duplicateWarning;

    /// <summary>Makes an instance whose later copies log <paramref name="duplicateWarning"/> as they remove themselves.</summary>
    protected KeptFirstInstance(string duplicateWarning) => this.duplicateWarning = duplicateWarning;

    /// <summary>Registers this instance and keeps its object across loads; false (and the object gone) when another came first.</summary>
    protected bool Register()
    {
        if (Registered is { } first && first.Exists && first != this)
        {
            Log.Warning(duplicateWarning);
            SceneObject.Destroy(SceneObject);
            return false;
        }
        Registered = (T)this;
        SceneObject.KeepAcrossLoads(SceneObject);
        return true;
    }

    protected override void OnDestroy()
    {
        if (Registered == this)
        {
            Registered = null;
        }
    }

    // The registration of one runtime.
    private sealed class Registration
    {
        public T? Instance;
    }
}
