using System.Text.Json;
using TapeToss.Engine.Events;

namespace TapeToss.Engine.Content;

/// <summary>
/// Reads the designer-wired listeners of an event: an array of <c>{"target", "component", "method", "argument"}</c>,
/// each checked against the event's argument type as it is read.
/// </summary>
internal static class ListenerReader
{
    /// <summary>Adds the listeners in <paramref name="e"/> to <paramref name="into"/>; throws at the first bad one.</summary>
    public static void Read(JsonElement e, List<PersistentListener> into, Type? eventArgument, ReferenceResolver references)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return;
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("an event's listeners must be an array");
        }
        foreach (var l in e.EnumerateArray())
        {
            if (l.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("each listener must be an object with \"target\" and \"method\"");
            }
            var listener = new PersistentListener
            {
                Target = l.TryGetProperty("target", out var target) ? references.Read(target, typeof(object)) : null,
                ComponentType = l.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null,
                Method = l.TryGetProperty("method", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "",
            };
            if (l.TryGetProperty("argument", out var arg))
            {
                listener.HasArgument = true;
                listener.Argument = arg.ValueKind switch
                {
                    JsonValueKind.Number => arg.TryGetInt32(out var i) ? i : ValueReader.Finite(arg),
                    JsonValueKind.String => arg.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Object => references.Read(arg, typeof(object)),
                    _ => null,
                };
            }
            if (listener.Check(eventArgument) is { } problem)
            {
                throw new FormatException(problem);
            }
            into.Add(listener);
        }
    }
}
