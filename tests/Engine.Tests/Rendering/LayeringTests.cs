using System.Reflection;
using System.Reflection.Emit;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Tests.Rendering;

/// <summary>
/// How the engine's folders may depend on each other. Drawing knows nothing of the UI: the UI builds on Rendering (canvases are a screen layer, model views an off-screen
/// view, fonts a glyph atlas), never the other way round. Read from the compiled engine, so a UI type named anywhere in
/// a Rendering type (a field, a signature, a local, a call or cast in a body) is found however it was written.
/// </summary>
public sealed class LayeringTests
{
    private const string RenderingNamespace = "TapeToss.Engine.Rendering";
    private const string UINamespace = "TapeToss.Engine.UI";


    [Fact]
    public void No_rendering_type_uses_a_ui_type()
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Type type in typeof(RenderSystem).Assembly.GetTypes().Where(t => t.Namespace == RenderingNamespace))
        {
            foreach ((string where, Type used) in TypeUses.Of(type))
            {
                if (IsUI(used))
                {
                    found.Add($"{type.FullName} {where}: {used.FullName ?? used.Name}");
                }
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>
    /// Which engine folders each folder may use. A use outside this table fails: widen it on purpose, never so that two
    /// folders use each other.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Animation"] = ["Content", "Core", "Curves", "Hosting", "Logging", "Rendering", "Timing", "UI"],
        ["Audio"] = ["Content", "Core", "Hosting", "Storage", "Timing"],
        ["Cloth"] = ["Content", "Core", "Hosting", "Logging", "Rendering", "Timing"],
        ["Content"] = ["Core", "Curves", "Events", "Hosting", "Logging", "Physics", "Storage", "UI"],
        ["Core"] = ["Content", "Hosting", "Logging", "Physics", "Rendering", "Timing"],
        ["Curves"] = ["Content", "Core"],
        ["Diagnostics"] = ["Cloth", "Content", "Core", "Hosting", "Logging", "Physics"],
        ["Events"] = ["Core", "Logging"],
        ["Haptics"] = ["Hosting", "Timing"],
        ["Hosting"] = ["Content", "Core", "Diagnostics", "Input", "Logging", "Storage", "Timing"],
        ["Input"] = ["Hosting", "Timing"],
        ["Logging"] = ["Hosting", "Storage"],
        ["Particles"] = ["Core", "Curves", "Hosting", "Rendering", "Timing"],
        ["Physics"] = ["Cloth", "Content", "Core", "Hosting", "Logging", "Rendering", "Timing"],
        ["Rendering"] = ["Content", "Core", "Hosting", "Input", "Logging"],
        ["Storage"] = ["Content", "Hosting", "Logging"],
        ["Timing"] = ["Core", "Hosting", "Logging"],
        ["Tweening"] = ["Core", "Hosting", "Timing", "UI"],
        ["UI"] = ["Animation", "Content", "Core", "Events", "Hosting", "Input", "Logging", "Rendering", "Storage", "Timing"],

    };

    /// <summary>Pairs of folders that still use each other, to be taken apart; none may join this list.</summary>
    private static readonly (string, string)[] TwoWayStill =
    [
        ("Animation", "UI"),
        ("Content", "Core"),
        ("Content", "Curves"),
        ("Content", "Hosting"),
        ("Content", "Physics"),
        ("Content", "Storage"),
        ("Content", "UI"),
        ("Core", "Hosting"),
        ("Core", "Physics"),
        ("Core", "Rendering"),
        ("Core", "Timing"),
        ("Diagnostics", "Hosting"),
        ("Hosting", "Input"),
        ("Hosting", "Logging"),
        ("Hosting", "Storage"),
        ("Hosting", "Timing"),
        ("Logging", "Storage"),
    ];

    [Fact]
    public void Every_use_between_engine_folders_is_in_the_table_of_allowed_dependencies()
    {
        var outside = FolderDependencies.Of(typeof(RenderSystem).Assembly)
            .Where(e => !(Allowed.TryGetValue(e.Key.From, out string[]? to) && to.Contains(e.Key.To)))
            .Select(e => $"{e.Key.From} -> {e.Key.To}: {e.Value}")
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(outside.Count == 0, "uses the table does not allow:\n" + string.Join("\n", outside));
    }

    [Fact]
    public void The_table_allows_no_new_pair_of_folders_that_use_each_other()
    {
        var known = TwoWayStill.Select(p => Key(p.Item1, p.Item2)).ToHashSet();
        var twoWay = Allowed
            .SelectMany(a => a.Value.Select(to => (From: a.Key, To: to)))
            .Where(e => Allowed.TryGetValue(e.To, out string[]? back) && back.Contains(e.From))
            .Select(e => Key(e.From, e.To))
            .ToHashSet();
        Assert.Empty(twoWay.Except(known).Order(StringComparer.Ordinal));

        // A pair taken apart leaves the list (and one of its two table entries), so it cannot quietly come back.
        var edges = FolderDependencies.Of(typeof(RenderSystem).Assembly).Keys.ToHashSet();
        var broken = TwoWayStill.Where(p => !(edges.Contains((p.Item1, p.Item2)) && edges.Contains((p.Item2, p.Item1))))
            .Select(p => Key(p.Item1, p.Item2));
        Assert.Empty(broken);
    }

    private static string Key(string a, string b) => string.CompareOrdinal(a, b) < 0 ? $"{a} <-> {b}" : $"{b} <-> {a}";

    /// <summary>
    /// Unwraps step by step: for a List of Image[] it goes to the generic argument, then to the
    /// element type, then finds the namespace. Generic definitions are skipped because their
    /// arguments are mere placeholders.
    /// </summary>
    private static bool IsUI(Type t) =>
        t.Namespace == UINamespace
        || (t.HasElementType && IsUI(t.GetElementType()!))
        || (t.IsGenericType && !t.IsGenericTypeDefinition && t.GetGenericArguments().Any(IsUI));
}

/// <summary>Every type one compiled type names: its base, interfaces, members' signatures, locals, and what its IL names.</summary>
internal static class TypeUses
{
    /// <summary>
    /// DeclaredOnly leaves out inherited members, which would otherwise be reported again for each
    /// derived type; the base type is listed separately.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Looks up an opcode by its numeric value. Two-byte opcodes have negative keys, since the
    /// value is a signed short: 0xFE01 is stored as -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static IEnumerable<(string Where, Type Used)> Of(Type type)
    {
        if (type.BaseType is { } b)
        {
            yield return ("base", b);
        }
        foreach (Type i in type.GetInterfaces())
        {
            yield return ("interface", i);
        }
        foreach (FieldInfo f in type.GetFields(Declared))
        {
            yield return (f.Name, f.FieldType);
        }
        foreach (PropertyInfo p in type.GetProperties(Declared))
        {
            yield return (p.Name, p.PropertyType);
        }
        foreach (MethodBase m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi)
            {
                yield return (m.Name, mi.ReturnType);
            }
            foreach (ParameterInfo p in m.GetParameters())
            {
                yield return (m.Name, p.ParameterType);
            }
            foreach (Type used in TypesInBody(m))
            {
                yield return (m.Name, used);
            }
        }
    }

    /// <summary>The locals of a method and every type, field and method its instructions name.</summary>
    private static IEnumerable<Type> TypesInBody(MethodBase m)
    {
        MethodBody? body = m.GetMethodBody();
        // Abstract and extern methods, among others, have no IL body.
        if (body is null)
        {
            yield break;
        }
        foreach (LocalVariableInfo local in body.LocalVariables)
        {
            yield return local.LocalType;
        }
        byte[] il = body.GetILAsByteArray()!;
        // Inside generic code a token may refer to a type parameter by position, and ResolveMember
        // needs these arguments to resolve it. Constructors are never generic methods, so they
        // take the null branch.
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        // Has no increment because instructions differ in length: the body moves past the opcode
        // and then its operand. One wrong size would make operand bytes be read as opcodes from
        // there on.
        for (int i = 0; i < il.Length;)
        {
            // The byte 0xFE introduces a two-byte opcode: FE 01 becomes 0xFE01, cast to short to
            // match the dictionary's keys.
            OpCode op = OpCodesByValue[il[i] == 0xFE ? unchecked((short)(0xFE00 | il[i + 1])) : il[i]];
            i += op.Size;
            // These operand kinds hold a four-byte metadata token that names a type, field or
            // method; i now points at that token.
            if (op.OperandType is OperandType.InlineType or OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok)
            {
                switch (m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs))
                {
                    case Type t:
                        yield return t;
                        break;
                    case FieldInfo f:
                        yield return f.DeclaringType!;
                        yield return f.FieldType;
                        break;
                    case MethodBase called:
                        // A call counts for its owner, its generic arguments, its parameters and
                        // its return type, so a UI type is caught even if it is only passed
                        // through.
                        yield return called.DeclaringType!;
                        foreach (Type g in called.IsGenericMethod ? called.GetGenericArguments() : [])
                        {
                            yield return g;
                        }
                        foreach (ParameterInfo p in called.GetParameters())
                        {
                            yield return p.ParameterType;
                        }
                        if (called is MethodInfo ci)
                        {
                            yield return ci.ReturnType;
                        }
                        break;
                }
            }
            // Operand sizes in bytes. A switch stores a count and then that many four-byte
            // targets, so three targets take 4 + 12 = 16; the default of 4 covers tokens, 32-bit
            // numbers and long branches.
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, i)),
                _ => 4,
            };
        }
    }
}

/// <summary>Which engine folder uses which, read from the compiled engine: a folder is a namespace under the engine's.</summary>
internal static class FolderDependencies
{
    private const string EnginePrefix = "TapeToss.Engine.";

    /// <summary>Every (from, to) pair of different folders, with one use that shows it.</summary>
    public static Dictionary<(string From, string To), string> Of(Assembly engine)
    {
        var edges = new Dictionary<(string From, string To), string>();
        foreach (Type type in engine.GetTypes())
        {
            if (FolderOf(type) is not { } from)
            {
                continue;
            }
            foreach ((string where, Type used) in TypeUses.Of(type))
            {
                foreach (Type named in Flatten(used))
                {
                    if (named.Assembly == engine && FolderOf(named) is { } to && to != from)
                    {
                        edges.TryAdd((from, to), $"{OuterName(type)}.{where} uses {named.FullName ?? named.Name}");
                    }
                }
            }
        }
        return edges;
    }

    /// <summary>The folder of a type in the engine: the first namespace segment under the engine's.</summary>
    public static string? FolderOf(Type t) =>
        t.Namespace is { } ns && ns.StartsWith(EnginePrefix, StringComparison.Ordinal)
            ? ns[EnginePrefix.Length..].Split('.')[0]
            : null;

    private static string OuterName(Type t) => t.DeclaringType is { } d ? OuterName(d) : t.FullName ?? t.Name;

    private static IEnumerable<Type> Flatten(Type t)
    {
        if (t.HasElementType)
        {
            foreach (Type e in Flatten(t.GetElementType()!))
            {
                yield return e;
            }
            yield break;
        }
        yield return t.IsGenericType && !t.IsGenericTypeDefinition ? t.GetGenericTypeDefinition() : t;
        if (t.IsGenericType)
        {
            foreach (Type g in t.GetGenericArguments())
            {
                foreach (Type e in Flatten(g))
                {
                    yield return e;
                }
            }
        }
    }
}
