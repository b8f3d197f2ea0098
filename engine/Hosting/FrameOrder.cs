namespace TapeToss.Engine.Hosting;

/// <summary>
/// The places of the frame systems within each phase of a frame (<see cref="IFrameSystem.Order"/>): lower runs
/// first, and systems of equal order run in the order they were created. Every system takes its place from here, so
/// the whole run order reads in one table (also in docs/lifecycle.md).
/// </summary>
/// <remarks>
/// Only the order within one phase counts: the rigid-body step and rendering never meet, since one runs in
/// <see cref="IFrameSystem.FixedStep"/> and the other in <see cref="IFrameSystem.EndOfFrame"/>. The frame-stats probes sit one below or above the step they time.
/// </remarks>
public static class FrameOrder
{
    /// <summary>Fixed step: the frame stats note that a step begins, before the rigid bodies move.</summary>
    public const int StatsBeforePhysics = PhysicsStep - 1;

    /// <summary>Fixed step: the rigid-body world steps and writes the bodies' poses back.</summary>
    public const int PhysicsStep = -200;

    /// <summary>
    /// Systems whose place among the others does not matter (tweens, particles, haptics, live reload, the collider
    /// registry, the scene meshes, the game's input blocker); the interface's default.
    /// </summary>
    public const int Default = 0;

    /// <summary>Fixed step: the frame stats note that the rigid-body step is done, before the cloth steps.</summary>
    public const int StatsBeforeCloth = ClothStep - 1;

    /// <summary>Fixed step: the cloth solvers step and report their collisions; late update: the strips' meshes are written.</summary>
    public const int ClothStep = 100;

    /// <summary>Fixed step: the frame stats note that the cloth step is done.</summary>
    public const int StatsAfterCloth = ClothStep + 1;

    /// <summary>Update: the outside services the game is built with (the SDK's) deliver their callbacks on the main thread.</summary>
    public const int OutsideServices = 100;

    /// <summary>Fixed step: trigger enter and exit calls reach the behaviours, after bodies and cloth have moved.</summary>
    public const int TriggerReports = 1000;

    /// <summary>
    /// Late update: the UI settles who owns a new pointer press and lays out every canvas, after everything that moves.
    /// </summary>
    public const int UILayout = 1000;

    /// <summary>End of frame: the audio device is updated, after everything that may start a sound.</summary>
    public const int Audio = 1000;

    /// <summary>End of frame: the buffers of meshes that went away during the frame are freed.</summary>
    public const int Rendering = 1000;
}
