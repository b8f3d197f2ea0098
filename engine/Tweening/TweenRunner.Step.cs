/*
 * Moves running tweens to the current clock time and hands the resulting values to their setters.
 * Advance passes top-level slots to StepTopLevel, which turns the clock into elapsed time; Step
 * takes off the delay and either applies a value or walks a sequence's items, each on its own
 * local time. Finish and FinishChild then run completion callbacks. User code may kill tweens or
 * make the slot array grow, so after a callback slots are looked up again by index and checked
 * against the generation seen before it.
 */
using System.Numerics;

namespace TapeToss.Engine.Tweening;

public sealed partial class TweenRunner
{
    /// <summary>Steps every running tween to the clocks' current time; finished tweens run their callbacks and go back to the pool.</summary>
    /// <remarks>Callbacks may start, kill or complete tweens; tweens started here take their first step at the next call.</remarks>
    public void Advance()
    {
        advancing = true;
        try
        {
            // The count is fixed up front, so tweens that callbacks append wait for the next call.
            // Entries keep their places because nothing flushes while advancing is set.
            var count = runningCount;
            for (var r = 0; r < count; r++)
            {
                var i = running[r];
                ref var s = ref slots[i];
                if (s.State != SlotState.Active || s.Parent >= 0)
                {
                    continue;
                }

                StepTopLevel(i, s.Generation);
            }
        }
        finally
        {
            advancing = false;
        }

        Flush();
    }

    private void StepTopLevel(int i, int generation)
    {
        ref var s = ref slots[i];
        var now = s.RealTime ? clock.RealTime : clock.GameTime;
        // Infinity outlasts any finite delay, offset or duration, so a requested completion
        // carries a whole sequence to its end in one step.
        var t = s.CompleteRequested ? float.PositiveInfinity : now - s.StartStamp;
        // A callback may have killed the tween during its own step, and then it must not finish as
        // well.
        if (Step(i, generation, t) && slots[i].Generation == generation && slots[i].State == SlotState.Active)
        {
            Finish(i, generation);
        }
    }

    /// <summary>Brings slot <paramref name="i"/> to local time <paramref name="t"/> (delay included). True when it reached its end.</summary>
    private bool Step(int i, int generation, float t)
    {
        ref var s = ref slots[i];
        if (s.Owner is { Exists: false })
        {
            // The thing this tween acts on is gone: stop without touching it and without callbacks.
            if (s.Parent >= 0)
            {
                Unlink(s.Parent, i);
            }

            KillTree(i);
            return false;
        }

        // Negative means still waiting: 0.3 s elapsed with a 0.5 s delay gives -0.2, and no start
        // value is read yet.
        var local = t - s.Delay;
        if (local < 0f)
        {
            return false;
        }

        // Matters for sequence items, whose time comes from the parent. The request takes effect
        // only once the item's offset and delay have passed.
        if (s.CompleteRequested)
        {
            local = float.PositiveInfinity;
        }

        switch (s.Kind)
        {
            case TweenKind.Sequence:
                return StepSequence(i, generation, local);
            case TweenKind.Callback:
                // Marked before the call, so an exception in the callback does not make a later
                // step run it again.
                s.Finished = true;
                s.Busy = true;
                var callback = s.Callback;
                try
                {
                    callback?.Invoke();
                }
                finally
                {
                    if (slots[i].Generation == generation)
                    {
                        slots[i].Busy = false;
                    }
                }

                return true;
            case TweenKind.Interval:
                return local >= s.Duration;
            default:
                if (!s.Started)
                {
                    Begin(ref s);
                }

                var done = local >= s.Duration;
                // At 0.5 s of a 2 s tween, u is 0.25. A late frame gives 1, not more, and a zero
                // duration never reaches the division.
                var u = done || s.Duration <= 0f ? 1f : local / s.Duration;
                Apply(ref s, u);
                return done;
        }
    }

    /// <summary>
    /// Each item gets the sequence's time minus its offset. With A (0.3 s) at 0 and B (0.2 s) at
    /// 0.3, t = 0.4 finishes A and puts B at 0.1, halfway. Finished items keep their slots until
    /// the sequence ends.
    /// </summary>
    private bool StepSequence(int seq, int generation, float t)
    {
        slots[seq].Started = true;
        slots[seq].Busy = true;
        var all = true;
        try
        {
            for (var c = slots[seq].FirstChild; c >= 0;)
            {
                // Read before the step, because an item whose owner is gone unlinks itself and
                // loses its link.
                var next = slots[c].NextSibling;
                ref var child = ref slots[c];
                if (child.State == SlotState.Active && !child.Finished)
                {
                    var childGeneration = child.Generation;
                    if (Step(c, childGeneration, t - child.Offset))
                    {
                        FinishChild(c, childGeneration);
                    }
                    else if (slots[c].Generation == childGeneration && slots[c].State == SlotState.Active)
                    {
                        // Only a live, unfinished item holds the sequence back; one that died
                        // during its step does not.
                        all = false;
                    }
                }

                // A callback may have killed the sequence: stop walking its items.
                if (slots[seq].Generation != generation || slots[seq].State != SlotState.Active)
                {
                    return false;
                }

                c = next;
            }
        }
        finally
        {
            if (slots[seq].Generation == generation)
            {
                slots[seq].Busy = false;
            }
        }

        // The length counts as well, so time left by a killed item is still waited out. An empty
        // sequence ends at its first step.
        return all && t >= slots[seq].Duration;
    }

    private void FinishChild(int c, int generation)
    {
        ref var child = ref slots[c];
        child.Finished = true;
        // Cleared before the call so that it runs at most once, and skipped if the item was killed
        // during its step.
        var onComplete = child.OnComplete;
        child.OnComplete = null;
        if (onComplete is not null && child.Generation == generation)
        {
            onComplete();
        }
    }

    private void Finish(int i, int generation)
    {
        // Taken out before the kill and called after it, so inside the callback the tween's own
        // handle is already inactive. The slot is still queued, so tweens started there get other
        // slots.
        var onComplete = slots[i].OnComplete;
        KillTree(i);
        if (onComplete is not null && slots[i].Generation == generation + 1)
        {
            onComplete();
        }
    }

    /// <summary>
    /// Float tweens have no case because their From was set when they were made. A punch reads its
    /// resting value here.
    /// </summary>
    private static void Begin(ref TweenSlot s)
    {
        s.Started = true;
        var target = s.Target!;
        switch (s.Kind)
        {
            case TweenKind.Vector2:
                s.From = new Vector4(s.GetVector2!(target), 0f, 0f);
                break;
            case TweenKind.Vector3:
            case TweenKind.Punch:
                s.From = new Vector4(s.GetVector3!(target), 0f);
                break;
            case TweenKind.Rotation:
                s.RotationFrom = s.GetRotation!(target);
                break;
        }
    }

    private static void Apply(ref TweenSlot s, float u)
    {
        switch (s.Kind)
        {
            case TweenKind.Float:
                s.SetFloat!(s.Target!, Lerp(s.From.X, s.To.X, Easing.Evaluate(s.Ease, u), u));
                break;
            case TweenKind.FloatPlain:
                s.SetFloatPlain!(Lerp(s.From.X, s.To.X, Easing.Evaluate(s.Ease, u), u));
                break;
            case TweenKind.Vector2:
            {
                // At the end the target is written as given, since adding the scaled difference
                // could miss it by a rounding error.
                var e = u >= 1f ? 1f : Easing.Evaluate(s.Ease, u);
                var v = u >= 1f ? s.To : s.From + ((s.To - s.From) * e);
                s.SetVector2!(s.Target!, new Vector2(v.X, v.Y));
                break;
            }

            case TweenKind.Vector3:
            {
                var e = u >= 1f ? 1f : Easing.Evaluate(s.Ease, u);
                var v = u >= 1f ? s.To : s.From + ((s.To - s.From) * e);
                s.SetVector3!(s.Target!, new Vector3(v.X, v.Y, v.Z));
                break;
            }

            case TweenKind.Rotation:
            {
                // Easings that overshoot pass Slerp fractions outside 0 to 1; normalising keeps
                // the written rotation at unit length.
                var q = u >= 1f
                    ? s.RotationTo
                    : Quaternion.Normalize(Quaternion.Slerp(s.RotationFrom, s.RotationTo, Easing.Evaluate(s.Ease, u)));
                s.SetRotation!(s.Target!, q);
                break;
            }

            case TweenKind.Punch:
            {
                var from = new Vector3(s.From.X, s.From.Y, s.From.Z);
                s.SetVector3!(s.Target!, u >= 1f ? from : from + (s.Punch * PunchShape(u, s.Vibrato, s.Elasticity)));
                break;
            }
        }
    }

    /// <summary>
    /// From 2 to 10 with OutQuad at u = 0.5, eased is 0.75 and the result is 8.
    /// </summary>
    private static float Lerp(float from, float to, float eased, float u) => u >= 1f ? to : from + ((to - from) * eased);

    /// <summary>
    /// The punch's offset as a fraction of its strength at normalised time <paramref name="u"/>: a sine of
    /// <paramref name="vibrato"/> full swings whose first peak reaches 1, then fades linearly to 0 at the end; the swings
    /// back past the start are scaled by <paramref name="elasticity"/>. Vibrato 0 is one bump out and back.
    /// </summary>
    internal static float PunchShape(float u, int vibrato, float elasticity)
    {
        // Written as a negated test so that NaN also gives 0.
        if (!(u > 0f) || u >= 1f)
        {
            return 0f;
        }

        if (vibrato <= 0)
        {
            return MathF.Sin(MathF.PI * u);
        }

        var wave = MathF.Sin(2f * MathF.PI * vibrato * u);
        // The first crest lies a quarter of a swing in. With vibrato 2 that is u = 0.125, where
        // the result is 1. At u = 0.375 the wave is -1 and the envelope 0.625 / 0.875, about 0.71,
        // so elasticity 0.5 gives about -0.36. As vibrato is at least 1 here, peak is at most 0.25
        // and the divisor stays above 0.
        var peak = 0.25f / vibrato;
        var envelope = u <= peak ? 1f : (1f - u) / (1f - peak);
        if (wave < 0f)
        {
            wave *= elasticity;
        }

        return wave * envelope;
    }
}
