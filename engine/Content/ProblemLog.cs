namespace TapeToss.Engine.Content;

/// <summary>
/// Where a content read is (file, object path, field) and every problem found so far. The readers of one file share
/// one log, so one load reports all of its problems, each named by the file, object and field it was found at.
/// </summary>
internal sealed class ProblemLog(string file)
{
    private readonly List<ContentProblem> problems = [];

    /// <summary>The content path of the file being read.</summary>
    public string File { get; } = file;

    /// <summary>The path of the object being read ("Level/Board"), empty outside any object.</summary>
    public string ObjectPath { get; set; } = "";

    /// <summary>The field or setting being read ("Spinner.speed", "position"), empty between fields.</summary>
    public string Field { get; set; } = "";

    /// <summary>Problems found so far; compared before and after a read to tell whether it failed.</summary>
    public int Count => problems.Count;

    /// <summary>The problems found, in the order found.</summary>
    public IReadOnlyList<ContentProblem> Problems => problems;

    /// <summary>A problem at the current object, and at <paramref name="field"/> or else the current field.</summary>
    public void Problem(string message, string? field = null) =>
        problems.Add(new ContentProblem(File, ObjectPath, field ?? Field, message));

    /// <summary>A problem found by another read (a template's, named by its own file), kept as it stands.</summary>
    public void Add(ContentProblem problem) => problems.Add(problem);

    public void ThrowIfProblems()
    {
        if (problems.Count > 0)
        {
            throw new ContentException([.. problems]);
        }
    }
}
