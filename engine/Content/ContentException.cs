namespace TapeToss.Engine.Content;

/// <summary>One problem in a content file, named by file, object and field.</summary>
public sealed record ContentProblem(string File, string? ObjectPath, string? Field, string Message)
{
    /// <summary>The problem as one line: "file: object 'path', field 'name': message".</summary>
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
    /// <summary>Content with these problems; the message lists them one per line.</summary>
    public ContentException(IReadOnlyList<ContentProblem> problems)
        : base(string.Join(Environment.NewLine, problems))
    {
        Problems = problems;
    }

    /// <summary>Content with one problem.</summary>
    public ContentException(ContentProblem problem)
        : this([problem])
    {
    }

    /// <summary>Content with a problem nobody named.</summary>
    public ContentException()
        : this(new ContentProblem("(content)", null, null, "unknown problem"))
    {
    }

    /// <summary>Content with a problem known only by its message, not by file or field.</summary>
    public ContentException(string message)
        : this(new ContentProblem("(content)", null, null, message))
    {
    }

    /// <summary>Content that could not be loaded because of <paramref name="inner"/>.</summary>
    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
        Problems = [new ContentProblem("(content)", null, null, message)];
    }

    /// <summary>Every problem found, each naming its file and, where known, object and field.</summary>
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
