using TapeToss.Engine.Content;

namespace TapeToss.Engine.Animation;

/// <summary>Curves on properties of an object tree and calls at times, over a length of seconds.</summary>
/// <remarks>Content: a data asset <c>{ "type": "AnimationClip", "fields": { "length", "loop", "curves": [ { "path", "property", "curve" } ], "events": [ { "time", "function" } ] } }</c>.</remarks>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Length in seconds; 0 means the time of the latest key or event.</summary>
    public float length;

    /// <summary>Starts again from 0 at the end; otherwise it holds its last pose.</summary>
    public bool loop;

    /// <summary>The animated properties.</summary>
    public List<ClipCurve> curves = [];

    /// <summary>The calls, in any order.</summary>
    public List<ClipEvent> events = [];

    /// <summary>The playing length: <see cref="length"/>, or the latest key or event time when it is 0.</summary>
    public float Duration
    {
        get
        {
            if (length > 0f)
            {
                return length;
            }

            var end = 0f;
            foreach (var c in curves)
            {
                if (c.curve.KeyCount > 0)
                {
                    end = MathF.Max(end, c.curve.Keys[^1].Time);
                }
            }

            foreach (var e in events)
            {
                end = MathF.Max(end, e.time);
            }

            return end;
        }
    }

    /// <summary>Reports a curve whose property cannot be animated and an event without a method name.</summary>
    protected internal override void Validate(IValidationReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        for (var i = 0; i < curves.Count; i++)
        {
            if (curves[i] is null || !ClipProperty.TryParse(curves[i].property, out _))
            {
                report.Problem($"curves[{i}].property", $"'{curves[i]?.property}' is not an animatable property ({ClipProperty.Known})");
            }
        }

        for (var i = 0; i < events.Count; i++)
        {
            if (events[i] is null || string.IsNullOrWhiteSpace(events[i].function))
            {
                report.Problem($"events[{i}].function", "an animation event needs the name of the method it calls");
            }
        }
    }
}
