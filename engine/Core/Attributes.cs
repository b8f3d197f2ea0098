namespace TapeToss.Engine.Core;

/// <summary>Marks a non-public field that content sets by name, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FieldAttribute : Attribute;

/// <summary>Marks a public field that content never sets and copies never carry (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotInContentAttribute : Attribute;

/// <summary>
/// Marks a static parameterless method that runs once per application start, after the first scene's objects are
/// created and before their first frame.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AfterFirstSceneLoadAttribute : Attribute;

/// <summary>
/// Marks a static method <c>(ContentDatabase, List&lt;ContentProblem&gt;)</c> that checks all content as a whole: content
/// validation runs it in every runtime built with its assembly, after the checks of single files.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ContentCheckAttribute : Attribute;
