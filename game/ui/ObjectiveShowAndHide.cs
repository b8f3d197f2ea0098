using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Tweening;
using TapeToss.Engine.UI;

namespace TapeToss.Game.UI;

/// <summary>Slides the level's objective banner in, holds it, slides it out and hides it.</summary>
/// <remarks>
/// Before the first frame: the banner text becomes <see cref="objectiveDescription"/>; an empty description stops there.
/// Otherwise the banner slides to <see cref="objectivePosition"/>; after <see cref="showObjectiveDuration"/> seconds of
/// real time it slides up out of view; after the three durations together it is deactivated, unless this component no
/// longer exists by then. The slides themselves run in game time.
/// </remarks>
public sealed class ObjectiveShowAndHide : Behaviour
{
    private static readonly Vector2 OutOfView = new(0f, 1300f);

    /// <summary>The banner that moves.</summary>
    public UIRect? objective;

    /// <summary>Seconds the slide in takes.</summary>
    public float easeInDuration = 0.25f;

    /// <summary>Seconds from the start of the slide in to the start of the slide out.</summary>
    public float showObjectiveDuration = 1f;

    /// <summary>Seconds the slide out takes.</summary>
    public float easeOutDuration = 0.25f;

    /// <summary>The anchored position the banner slides to.</summary>
    public Vector2 objectivePosition;

    /// <summary>The banner's text.</summary>
    public Text? objectiveText;

    /// <summary>The objective of this level.</summary>
    public string objectiveDescription = "";

    protected override void OnStart()
    {
        if (objectiveText is { Exists: true })
        {
            objectiveText.Value = objectiveDescription ?? "";
        }

        if (string.IsNullOrEmpty(objectiveDescription) || objective is null)
        {
            return;
        }

        Tweens.AnchorPos(objective, objectivePosition, easeInDuration);
        // Not owned by this component: the steps run even if it goes away; only the last one checks.
        Tweens.Delay(showObjectiveDuration, SlideOut, realTime: true);
        Tweens.Delay(easeInDuration + showObjectiveDuration + easeOutDuration, Hide, realTime: true);
    }

    private void SlideOut()
    {
        if (objective is { Exists: true })
        {
            Tweens.AnchorPos(objective, OutOfView, easeOutDuration);
        }
    }

    private void Hide()
    {
        if (Exists && objective is { Exists: true })
        {
            objective.SceneObject.SetActive(false);
        }
    }
}
