using TapeToss.Engine.Core;

namespace TapeToss.Engine.Hosting;

/// <summary>
/// An engine subsystem that takes part in the frame loop (physics, cloth, tweens, audio, ...). A runtime creates each
/// kind once, on first use through <see cref="Runtime.GetSystem{T}"/>; within a phase, lower <see cref="Order"/> runs first.
/// </summary>
public interface IFrameSystem
{
    /// <summary>Position within each phase; lower runs first. Every system takes its value from <see cref="FrameOrder"/>.</summary>
    int Order => FrameOrder.Default;

    /// <summary>Called once when the runtime creates the system.</summary>
    void Attach(Runtime runtime)
    {
    }

    /// <summary>At the start of each frame, after a pending scene load was taken up and before anything else runs.</summary>
    void BeginFrame()
    {
    }

    /// <summary>One fixed step of <paramref name="dt"/> seconds, after the behaviours' fixed-step calls.</summary>
    void FixedStep(float dt)
    {
    }

    /// <summary>After the behaviours' per-frame calls and routines.</summary>
    void Update()
    {
    }

    /// <summary>After the behaviours' late per-frame calls.</summary>
    void LateUpdate()
    {
    }

    /// <summary>After the objects destroyed during the frame went away.</summary>
    void EndOfFrame()
    {
    }

    /// <summary>After a scene was replaced by a load.</summary>
    void SceneUnloaded(Scene scene)
    {
    }

    /// <summary>When the runtime shuts down.</summary>
    void Shutdown()
    {
    }
}

/// <summary>Draws a frame; the windowed host sets one, the headless host draws nothing.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the runtime's scene and UI, once a frame after the late updates; a throw costs only that frame's drawing.</summary>
    void Render(Runtime runtime);
}
