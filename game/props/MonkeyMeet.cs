using TapeToss.Engine.Animation;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Tweening;

namespace TapeToss.Game.Props;

/// <summary>A short scripted scene: two characters walk to their marks in 1.5 s of game time, then jump, and an object appears.</summary>
/// <remarks>
/// The characters and marks are set as objects (their transforms are what moves and what is read). All references are
/// required (validation reports a missing one); the objects must outlive the run. Each call starts its own run.
/// </remarks>
public sealed class MonkeyMeet : Behaviour
{
    private const float WalkSeconds = 1.5f;

    /// <summary>The first character (its transform moves).</summary>
    [Required]
    public SceneObject? monkey1Transform;

    /// <summary>The second character (its transform moves).</summary>
    [Required]
    public SceneObject? monkey2Transform;

    /// <summary>The first character's state machine, with triggers "Walk" and "Jump".</summary>
    [Required]
    public Animator? monkey1Animator;

    /// <summary>The second character's state machine, with triggers "Walk" and "Jump".</summary>
    [Required]
    public Animator? monkey2Animator;

    /// <summary>Where the first character ends up and how it is turned there.</summary>
    [Required]
    public SceneObject? monkey1Target;

    /// <summary>Where the second character ends up and how it is turned there.</summary>
    [Required]
    public SceneObject? monkey2Target;

    /// <summary>Activated when the two have met.</summary>
    [Required]
    public SceneObject? meetGameObject;

    /// <summary>Runs the scene: walk triggers now, moves and turns over 1.5 s, then the jump triggers and the meet object.</summary>
    public void StartAnimation()
    {
        var m1 = monkey1Transform!.Transform;
        var m2 = monkey2Transform!.Transform;
        var a1 = monkey1Animator!;
        var a2 = monkey2Animator!;
        var meet = meetGameObject!;

        // Targets are read once, now; moving a mark during the run changes nothing.
        var sequence = Tweens.Sequence();
        a1.SetTrigger("Walk");
        a2.SetTrigger("Walk");
        sequence.Append(Tweens.Move(m1, monkey1Target!.Transform.Position, WalkSeconds))
            .Join(Tweens.Move(m2, monkey2Target!.Transform.Position, WalkSeconds))
            .Join(Tweens.Rotate(m1, monkey1Target.Transform.EulerAngles, WalkSeconds))
            .Join(Tweens.Rotate(m2, monkey2Target.Transform.EulerAngles, WalkSeconds))
            .AppendCallback(() =>
            {
                a1.SetTrigger("Jump");
                a2.SetTrigger("Jump");
                meet.SetActive(true);
            });
    }
}
