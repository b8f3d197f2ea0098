/*
 * Enforces a one-way dependency by reading the compiled engine through reflection. The test walks
 * the types in the rendering namespace, TypesUsedBy lists what each one's declaration and members
 * name, and TypesInBody decodes the IL of each method for what its code names. IsUI then judges
 * each type found, looking inside arrays and generics. Offenders are gathered first and reported
 * together, so one failing run shows the whole list.
 */
using System.Reflection;
using System.Reflection.Emit;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Tests.Rendering;

/// <summary>
/// Drawing knows nothing of the UI: the UI builds on Rendering (canvases are a screen layer, model views an off-screen
/// view, fonts a glyph atlas), never the other way round. Read from the compiled engine, so a UI type named anywhere in
/// a Rendering type (a field, a signature, a local, a call or cast in a body) is found however it was written.
/// </summary>
public sealed class LayeringTests
{
    private const string RenderingNamespace = "TapeToss.Engine.Rendering";
    private const string UINamespace = "TapeToss.Engine.UI";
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

    [Fact]
    public void No_rendering_type_uses_a_ui_type()
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        // Nested types share the namespace of the type around them, so they are scanned as well,
        // including those that hold lambda and iterator bodies.
        foreach (Type type in typeof(RenderSystem).Assembly.GetTypes().Where(t => t.Namespace == RenderingNamespace))
        {
            foreach ((string where, Type used) in TypesUsedBy(type))
            {
                if (IsUI(used))
                {
                    // FullName is null for some open generic types, hence the fall back to Name.
                    // The set drops repeats, so a method that uses a type many times gives one
                    // line.
                    found.Add($"{type.FullName} {where}: {used.FullName ?? used.Name}");
                }
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>
    /// Unwraps step by step: for a List of Image[] it goes to the generic argument, then to the
    /// element type, then finds the namespace. Generic definitions are skipped because their
    /// arguments are mere placeholders.
    /// </summary>
    private static bool IsUI(Type t) =>
        t.Namespace == UINamespace
        || (t.HasElementType && IsUI(t.GetElementType()!))
        || (t.IsGenericType && !t.IsGenericTypeDefinition && t.GetGenericArguments().Any(IsUI));

    private static IEnumerable<(string Where, Type Used)> TypesUsedBy(Type type)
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
        // Property and event accessors are methods too, so their bodies are read here; the static
        // flag brings in static constructors.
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
