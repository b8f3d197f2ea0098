using TapeToss.Engine.Core;

namespace Tolvan;

/// <summary>Starts the publisher SDK by itself; no game code creates or configures it.</summary>
public static class TolvanSDKInitializer
{
    /// <summary>
    /// The engine's start-up hook: once per application start, after the first scene's objects were created and
    /// before their first frame, makes the "TolvanSDK" object with its <see cref="TolvanSDKBehavior"/>.
    /// </summary>
    [AfterFirstSceneLoad]
    public static void OnRuntimeMethodLoad()
    {
        var sdkObject = new SceneObject("TolvanSDK");
        sdkObject.AddComponent<TolvanSDKBehavior>();
    }
}
