using System.Reflection;
using TapeToss.Engine.Core;
using TapeToss.Engine.Logging;

namespace TapeToss.Engine.Events;

/// <summary>
/// A listener wired in content: a method called by name on a target object or component, with no argument, the
/// event's own argument, or a constant argument stored with the listener.
/// </summary>
public sealed class PersistentListener
{
    private Delegate? bound;
    private bool bindFailed;

    /// <summary>The target: a <see cref="SceneObject"/> or a <see cref="Component"/>.</summary>
    public object? Target { get; set; }

    /// <summary>Name of the component type on the target object whose method is called; null for the object itself.</summary>
    public string? ComponentType { get; set; }

    /// <summary>The method's name.</summary>
    public string Method { get; set; } = "";

    /// <summary>Whether a constant argument is passed instead of the event's own argument.</summary>
    public bool HasArgument { get; set; }

    /// <summary>The constant argument (converted to the method's parameter type when bound).</summary>
    public object? Argument { get; set; }

    internal PersistentListener CloneWith(Func<object?, object?> remap) => new()
    {
        Target = remap(Target),
        ComponentType = ComponentType,
        Method = Method,
        HasArgument = HasArgument,
        Argument = remap(Argument),
    };

    internal void Invoke<T>(T arg, bool eventHasArgument)
    {
        if (!TargetAlive())
        {
            return;
        }
        var d = Bind(eventHasArgument ? typeof(T) : null);
        switch (d)
        {
            case Action a:
                a();
                break;
            case Action<T> at:
                at(arg);
                break;
            case null:
                break;
            default:
                d.DynamicInvoke(arg);
                break;
        }
    }

    private bool TargetAlive() => Target switch
    {
        ILifetime l => l.Exists,
        null => false,
        _ => true,
    };

    /// <summary>Finds the object the method runs on: the component named by <see cref="ComponentType"/>, or the target.</summary>
    public object? ResolveInstance()
    {
        if (ComponentType is null)
        {
            return Target;
        }
        var obj = Target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => null,
        };
        if (obj is null)
        {
            return null;
        }
        var list = obj.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i].GetType();
            for (var bt = t; bt is not null; bt = bt.BaseType)
            {
                if (bt.Name == ComponentType || bt.FullName == ComponentType)
                {
                    return list[i];
                }
            }
        }
        return null;
    }

    /// <summary>Explains why the listener cannot be bound, or returns null when it can.</summary>
    public string? Check(Type? eventArgument)
    {
        var instance = ResolveInstance();
        if (instance is null)
        {
            return Target is null ? "listener has no target" : $"target '{Target}' has no component '{ComponentType}'";
        }
        return FindMethod(instance.GetType(), eventArgument, out _) is null
            ? $"'{instance.GetType().Name}' has no public method '{Method}' taking {(HasArgument ? "one argument" : eventArgument is null ? "no argument" : eventArgument.Name)}"
            : null;
    }

    private MethodInfo? FindMethod(Type type, Type? eventArgument, out Type? parameterType)
    {
        parameterType = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != Method || m.ContainsGenericParameters)
            {
                continue;
            }
            var ps = m.GetParameters();
            if (HasArgument)
            {
                if (ps.Length == 1 && ArgumentFits(ps[0].ParameterType))
                {
                    parameterType = ps[0].ParameterType;
                    return m;
                }
            }
            else if (eventArgument is not null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(eventArgument))
            {
                parameterType = ps[0].ParameterType;
                return m;
            }
            else if (ps.Length == 0)
            {
                return m;
            }
        }
        return null;
    }

    private bool ArgumentFits(Type p)
    {
        if (Argument is null)
        {
            return !p.IsValueType;
        }
        if (p.IsInstanceOfType(Argument))
        {
            return true;
        }
        return Argument is IConvertible && (p.IsPrimitive || p.IsEnum || p == typeof(string));
    }

    private Delegate? Bind(Type? eventArgument)
    {
        if (bound is not null || bindFailed)
        {
            return bound;
        }
        var instance = ResolveInstance();
        var m = instance is null ? null : FindMethod(instance.GetType(), eventArgument, out _);
        if (instance is null || m is null)
        {
            bindFailed = true;
            Log.Warning($"Event listener '{Method}' on '{Target}' cannot be called: {Check(eventArgument)}");
            return null;
        }
        var ps = m.GetParameters();
        if (ps.Length == 0)
        {
            bound = m.CreateDelegate<Action>(instance);
        }
        else if (HasArgument)
        {
            var p = ps[0].ParameterType;
            object? value = Argument;
            if (value is not null && !p.IsInstanceOfType(value))
            {
                value = p.IsEnum ? Enum.ToObject(p, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture))
                    : Convert.ChangeType(value, p, System.Globalization.CultureInfo.InvariantCulture);
            }
            var call = m;
            var target = instance;
            var args = new[] { value };
            bound = new Action(() => call.Invoke(target, args));
        }
        else
        {
            var delegateType = typeof(Action<>).MakeGenericType(ps[0].ParameterType);
            bound = m.CreateDelegate(delegateType, instance);
        }
        return bound;
    }
}
