using TapeToss.Engine.Cloth;
using TapeToss.Engine.Content;
using TapeToss.Game.Tape;

namespace TapeToss.Game.Goals;

/// <summary>
/// The base of the goal kinds that look at where tape sticks: it listens, while enabled, to the sticking event of the
/// <see cref="CustomCollisionHandler"/> on the designer-set <see cref="tapeSolver"/>'s object and hands every newly pinned
/// particle to <see cref="OnTapeStuck"/>. It stops listening once the trigger is pending.
/// </summary>
/// <remarks>Pins made while the trigger is disabled are not seen; a strip's <see cref="TapeGameplay.StuckTo"/> and
/// <see cref="TapeGameplay.PinsOn(Engine.Core.SceneObject)"/> still know them, so a kind may look there when it is told of a later pin.</remarks>
public abstract class StuckTapeTrigger : BaseGameTrigger
{
    /// <summary>The level's tape solver (the one the strips are thrown into); its object carries the collision handler.</summary>
    [Required]
    public ClothSolver? tapeSolver;

    private readonly Action<TapeStick> onStuck;
    private CustomCollisionHandler? handler;

    protected StuckTapeTrigger() => onStuck = Handler_OnTapeStuck;

    protected override void OnEnable()
    {
        handler = tapeSolver is { Exists: true } s ? s.GetComponent<CustomCollisionHandler>() : null;
        if (handler is not null)
        {
            handler.OnTapeStuck += onStuck;
        }
    }

    protected override void OnDisable()
    {
        if (handler is not null)
        {
            handler.OnTapeStuck -= onStuck;
            handler = null;
        }
    }

    /// <summary>One particle of a strip has just been pinned; called only while the trigger is armed.</summary>
    protected abstract void OnTapeStuck(in TapeStick stick);

    private void Handler_OnTapeStuck(TapeStick stick)
    {
        if (!isTriggered && stick.Strip is { Exists: true })
        {
            OnTapeStuck(stick);
        }
    }

    protected override void Validate(IValidationReport report)
    {
        base.Validate(report);
        if (tapeSolver is not null && tapeSolver.GetComponent<CustomCollisionHandler>() is null)
        {
            report.Problem(nameof(tapeSolver), $"'{tapeSolver.SceneObject.Name}' carries no CustomCollisionHandler, so tape never sticks there");
        }
    }
}
