namespace TapeToss.Engine.Core;

/// <summary>
/// A component with a life cycle. The calls arrive on the main thread in the order written down in
/// docs/lifecycle.md; subsystems add their own message methods in partial files of this class.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Whether the behaviour takes part in the frame; switching it on an active object calls OnEnable/OnDisable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (Attached && !Destroyed)
            {
                SceneObject.Runtime?.Objects.EnabledChanged(this);
            }
        }
    }

    /// <summary>True while the behaviour is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && Attached && !Destroyed && IsEnabledNow;

    internal bool IsEnabledNow { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int FixedSlot { get; set; } = -1;

    internal int LateSlot { get; set; } = -1;

    /// <summary>Runs once, the first time the object is active in the hierarchy (whether or not the behaviour is enabled).</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Runs when the behaviour becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs when the behaviour stops being enabled on an active object, also just before it is destroyed.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once before the first <see cref="OnUpdate"/>, at the start of a frame.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Runs every frame while enabled.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Runs every fixed step (0.02 s of game time) while enabled, before physics and cloth step.</summary>
    protected internal virtual void OnFixedUpdate()
    {
    }

    /// <summary>Runs every frame after all <see cref="OnUpdate"/> calls and tweens.</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Runs at the end of the frame in which the behaviour or its object was destroyed, if OnCreate ran.</summary>
    protected internal virtual void OnDestroy()
    {
    }
}
