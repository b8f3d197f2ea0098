using System.Collections;
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Tweening;

namespace TapeToss.Game.UI;

/// <summary>Reveals a list of objects one after another, each with a punch of its scale.</summary>
/// <remarks>Its direct children join <see cref="items"/> when it is created, after the ones the designer listed.
/// Item i shows i × <see cref="delay"/> seconds of game time after <see cref="LoadList"/>.</remarks>
public sealed class ShowWithDelay : Behaviour
{
    /// <summary>The objects revealed, in order.</summary>
    public List<SceneObject> items = [];

    /// <summary>Seconds of game time waited after each revealed item.</summary>
    public float delay = 1f;

    /// <summary>Strength of the scale punch.</summary>
    public Vector3 punch = new(0.5f, 0.5f, 0.5f);

    /// <summary>Seconds the punch lasts.</summary>
    public float duration = 1f;

    /// <summary>Swings of the punch.</summary>
    public int vibrato = 1;

    /// <summary>How far the punch swings back past the start, 0 to 1.</summary>
    public float elasticity = 1f;

    /// <summary>Deactivates every item.</summary>
    public void HideItems()
    {
        foreach (var item in items)
        {
            item?.SetActive(false);
        }
    }

    /// <summary>Starts a reveal; each call starts its own, independent of any running one.</summary>
    public void LoadList() => StartRoutine(ShowAndWait(delay));

    /// <summary>The reveal: show an item, punch its scale, wait <paramref name="sec"/> seconds of game time; next item.</summary>
    public IEnumerator ShowAndWait(float sec)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item is { Exists: true })
            {
                item.SetActive(true);
                Tweens.PunchScale(item.Transform, punch, duration, vibrato, elasticity);
            }

            yield return new WaitSeconds(sec);
        }
    }

    protected override void OnCreate()
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            items.Add(t.GetChild(i).SceneObject);
        }
    }
}
