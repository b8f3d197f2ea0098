using System.Reflection;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Animation;

/// <summary>A public method, found by name, that an animation event calls on a component.</summary>
internal sealed class EventReceiver
{
    private readonly MethodInfo method;
    private readonly Type? parameter;

    private EventReceiver(MethodInfo method, Type? parameter)
    {
        this.method = method;
        this.parameter = parameter;
    }

    /// <summary>The public instance method <paramref name="name"/> of <paramref name="type"/> taking nothing or one
    /// float, int, bool or string; the parameterless one wins if both exist. Null if there is none.</summary>
    public static EventReceiver? Find(Type type, string name)
    {
        EventReceiver? withArgument = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition)
            {
                continue;
            }

            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                return new EventReceiver(m, null);
            }

            if (ps.Length == 1 && withArgument is null
                && (ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(int)
                    || ps[0].ParameterType == typeof(bool) || ps[0].ParameterType == typeof(string)))
            {
                withArgument = new EventReceiver(m, ps[0].ParameterType);
            }
        }

        return withArgument;
    }

    public void Invoke(Component target, ClipEvent e)
    {
        if (parameter is null)
        {
            method.Invoke(target, null);
            return;
        }

        object arg = parameter == typeof(float) ? e.floatArgument
            : parameter == typeof(int) ? e.intArgument
            : parameter == typeof(bool) ? e.intArgument != 0
            : e.stringArgument;
        method.Invoke(target, [arg]);
    }
}
