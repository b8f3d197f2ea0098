namespace TapeToss.Engine.Content;

/// <summary>One problem in a content file, named by file, object and field.</summary>
public sealed record ContentProblem(string File, string? ObjectPath, string? Field, string Message)
{
    public override string ToString()
    {
        var where = File;
        if (!string.IsNullOrEmpty(ObjectPath))
        {
            where += $": object '{ObjectPath}'";
        }
        if (!string.IsNullOrEmpty(Field))
        {
            where += $", field '{Field}'";
        }
        return $"{where}: {Message}";
    }
}

/// <summary>Content that cannot be loaded; <see cref="Problems"/> lists every problem found.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentProblem> problems)
        : base(string.Join(Environment.NewLine, problems))
    {
        Problems = problems;
    }

    public ContentException(ContentProblem problem)
        : this([problem])
    {
    }

    public ContentException()
        : this(new ContentProblem("(content)", null, null, "unknown problem"))
    {
    }

    public ContentException(string message)
        : this(new ContentProblem("(content)", null, null, message))
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
        Problems = [new ContentProblem("(content)", null, null, message)];
    }

    public IReadOnlyList<ContentProblem> Problems { get; }
}

/// <summary>Where a component's or asset's own checks report what is wrong.</summary>
public interface IValidationReport
{
    /// <summary>Reports a problem with <paramref name="field"/>.</summary>
    void Problem(string field, string message);
}

/// <summary>Validation reports a null value of this field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute;

/// <summary>Validation reports empty entries in this list or array field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoEmptyEntriesAttribute : Attribute;
