/*
 * Reflects over the engine's assembly and the given ones once, in the constructor, so that later
 * lookups only consult a dictionary. That pass files classes and value types under short and full
 * name, and collects the marked static methods as start-up hooks or content checks. Find narrows
 * the types sharing a name by the base type the caller needs, and hands back an error text instead
 * of throwing. Nothing is added to the name table after construction.
 */
using System.Reflection;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Content;

/// <summary>The component, asset and plain types content may name, and the start-up hooks, of a runtime's assemblies.</summary>
internal sealed class TypeRegistry
{
    /// <summary>
    /// Several types may share a short name, hence a list per key; Find decides between them.
    /// </summary>
    private readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);

    public TypeRegistry(IReadOnlyList<Assembly> assemblies)
    {
        // The engine's assembly goes first and is skipped if the caller passes it too, since a
        // second scan would list its hooks and checks twice.
        var all = new List<Assembly> { typeof(TypeRegistry).Assembly };
        foreach (var a in assemblies)
        {
            if (!all.Contains(a))
            {
                all.Add(a);
            }
        }
        Assemblies = all;
        var hooks = new List<MethodInfo>();
        var checks = new List<MethodInfo>();
        foreach (var asm in all)
        {
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                // When some types fail to load, the exception's array holds null in their places;
                // the rest stay usable.
                types = [.. ex.Types.Where(t => t is not null).Cast<Type>()];
            }
            foreach (var t in types)
            {
                if (t.IsClass || t.IsValueType)
                {
                    Add(t.Name, t);
                    if (t.FullName is not null)
                    {
                        Add(t.FullName, t);
                    }
                }
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.GetCustomAttribute<AfterFirstSceneLoadAttribute>() is not null && m.GetParameters().Length == 0)
                    {
                        hooks.Add(m);
                    }
                    if (m.GetCustomAttribute<ContentCheckAttribute>() is not null && IsContentCheck(m))
                    {
                        checks.Add(m);
                    }
                }
            }
        }
        // Reflection promises no order, so sorting by full type name and method name, ordinally,
        // keeps the run order the same between starts.
        hooks.Sort(static (a, b) => string.CompareOrdinal(a.DeclaringType?.FullName + "." + a.Name, b.DeclaringType?.FullName + "." + b.Name));
        StartupHooks = hooks;
        checks.Sort(static (a, b) => string.CompareOrdinal(a.DeclaringType?.FullName + "." + a.Name, b.DeclaringType?.FullName + "." + b.Name));
        // CreateDelegate throws on a signature mismatch; IsContentCheck has already left out
        // methods that would not bind.
        ContentChecks = [.. checks.Select(static m => m.CreateDelegate<Action<ContentDatabase, List<ContentProblem>>>())];
    }

    public IReadOnlyList<Assembly> Assemblies { get; }

    public IReadOnlyList<MethodInfo> StartupHooks { get; }

    /// <summary>The checks over all content of the assemblies (<see cref="ContentCheckAttribute"/>), by type and method name.</summary>
    public IReadOnlyList<Action<ContentDatabase, List<ContentProblem>>> ContentChecks { get; }

    private static bool IsContentCheck(MethodInfo m)
    {
        var p = m.GetParameters();
        return m.ReturnType == typeof(void) && p.Length == 2 && p[0].ParameterType == typeof(ContentDatabase)
            && p[1].ParameterType == typeof(List<ContentProblem>);
    }

    private void Add(string key, Type t)
    {
        if (!byName.TryGetValue(key, out var list))
        {
            byName[key] = list = [];
        }
        // A type outside any namespace has equal short and full names and arrives twice under one
        // key; listed twice, it would look ambiguous to Find.
        if (!list.Contains(t))
        {
            list.Add(t);
        }
    }

    /// <summary>Finds a type derived from <paramref name="baseType"/> by short or full name.</summary>
    public Type? Find(string name, Type baseType, out string? error)
    {
        error = null;
        if (!byName.TryGetValue(name, out var list))
        {
            error = $"unknown {Describe(baseType)} type '{name}'";
            return null;
        }
        Type? found = null;
        foreach (var t in list)
        {
            // Filtering comes before the ambiguity test: a component and a data asset both named
            // 'Ball' don't clash, as each lookup sees one.
            if (baseType.IsAssignableFrom(t) && !t.IsAbstract)
            {
                if (found is not null)
                {
                    error = $"'{name}' names several types ({found.FullName}, {t.FullName}); use the full name";
                    return null;
                }
                found = t;
            }
        }
        if (found is null)
        {
            error = $"'{name}' is not a {Describe(baseType)} type";
        }
        return found;
    }

    private static string Describe(Type baseType) =>
        baseType == typeof(Component) ? "component" : baseType == typeof(DataAsset) ? "data asset" : baseType.Name;
}
