using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Particles;
using TapeToss.Engine.Rendering;

namespace TapeToss.Game.Flow;

/// <summary>
/// Confetti at the win: when the level run turns to <see cref="FlowManager.Status.Victory"/>, this object goes
/// <see cref="distance"/> in front of the main camera, turned as it is, and its <see cref="effects"/> (emitters below it,
/// at the bottom corners of the view) play once.
/// </summary>
public sealed class VictoryConfetti : Behaviour
{
    /// <summary>The level run whose win this celebrates.</summary>
    [Required]
    public FlowManager? flow;

    /// <summary>The confetti emitters, children of this object.</summary>
    [NoEmptyEntries]
    public List<ParticleEffect> effects = [];

    /// <summary>How far in front of the camera the confetti is thrown, world units.</summary>
    public float distance = 2.5f;

    private readonly Action<FlowManager.Status> onStatus;
    private FlowManager? listened;

    public VictoryConfetti() => onStatus = Flow_OnCurrentStatusChanged;

    protected override void OnEnable()
    {
        listened = flow;
        listened?.OnCurrentStatusChanged.AddListener(onStatus);
    }

    protected override void OnDisable()
    {
        listened?.OnCurrentStatusChanged.RemoveListener(onStatus);
        listened = null;
    }

    private void Flow_OnCurrentStatusChanged(FlowManager.Status status)
    {
        if (status != FlowManager.Status.Victory)
        {
            return;
        }
        if (Camera.Main is { Exists: true } cam)
        {
            var t = cam.Transform;
            Transform.Position = t.Position + (t.Forward * distance);
            Transform.Rotation = t.Rotation;
        }
        foreach (var effect in effects)
        {
            if (effect is { Exists: true })
            {
                effect.Play(withChildren: false);
            }
        }
    }
}
