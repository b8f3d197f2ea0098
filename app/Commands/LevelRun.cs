using System.Text.Json;
using System.Text.Json.Nodes;

namespace TapeToss.App.Commands;

/// <summary>How a checker run ended.</summary>
internal enum RunOutcome
{
    /// <summary>The level was won (and played on past the win for the run's after-win time).</summary>
    Victory,

    /// <summary>The level was lost.</summary>
    Defeat,

    /// <summary>Every action was played and everything that moves came to rest without a win or a loss.</summary>
    Asleep,

    /// <summary>The run reached its time limit without a win, a loss or everything at rest.</summary>
    Timeout,

    /// <summary>The run could not be played (its process failed, its scenario was refused, or it wrote no result).</summary>
    Failed,
}

/// <summary>
/// One headless run the level checker asks for: a scenario (as JSON, loadable by the scenario runner), how long to play
/// on past a win, the time limit, and whether to watch for moving colliders.
/// </summary>
internal sealed record LevelRunJob(string Id, string ScenarioJson, double AfterWin, double Timeout, bool WatchMotion)
{
    public string ToLine() => new JsonObject
    {
        ["id"] = Id,
        ["scenario"] = ScenarioJson,
        ["afterWin"] = AfterWin,
        ["timeout"] = Timeout,
        ["watchMotion"] = WatchMotion,
    }.ToJsonString();

    public static LevelRunJob FromLine(string line)
    {
        var o = JsonNode.Parse(line)!.AsObject();
        return new LevelRunJob((string)o["id"]!, (string)o["scenario"]!, (double)o["afterWin"]!, (double)o["timeout"]!, (bool)o["watchMotion"]!);
    }
}

/// <summary>What one checker run ended with.</summary>
internal sealed record LevelRunResult
{
    /// <summary>Result lines on a worker's standard output start with this, so the game's own console output is told apart.</summary>
    public const string LinePrefix = "levelrun ";

    public string Id { get; init; } = "";

    public RunOutcome Outcome { get; init; }

    /// <summary>Stars of the win, or null without one.</summary>
    public int? Stars { get; init; }

    /// <summary>Seconds from the start of the run to the win.</summary>
    public double? WinTime { get; init; }

    /// <summary>Seconds the run was played.</summary>
    public double EndTime { get; init; }

    /// <summary>Goals (triggers that are not defeat triggers) that fired.</summary>
    public int GoalsFired { get; init; }

    /// <summary>Tapes thrown.</summary>
    public int Thrown { get; init; }

    /// <summary>The rows of each strip thrown, in order.</summary>
    public List<int> Rows { get; init; } = [];

    /// <summary>Errors logged during the run (the after-win time included).</summary>
    public int Errors { get; init; }

    /// <summary>The first few error messages.</summary>
    public List<string> ErrorMessages { get; init; } = [];

    /// <summary>The path of a collider that moved on its own during the run, when motion was watched; null when none did.</summary>
    public string? Moved { get; init; }

    /// <summary>For a run that reached its time limit: something still moving at the end (why it never came to rest).</summary>
    public string? Awake { get; init; }

    /// <summary>What went wrong when <see cref="Outcome"/> is <see cref="RunOutcome.Failed"/>.</summary>
    public string? Problem { get; init; }

    public bool Won => Outcome == RunOutcome.Victory;

    public string ToLine() => LinePrefix + JsonSerializer.Serialize(this, Json);

    public static LevelRunResult? FromLine(string line) =>
        line.StartsWith(LinePrefix, StringComparison.Ordinal) ? JsonSerializer.Deserialize<LevelRunResult>(line.AsSpan(LinePrefix.Length), Json) : null;

    public static LevelRunResult Failure(string id, string problem) => new() { Id = id, Outcome = RunOutcome.Failed, Problem = problem };

    private static readonly JsonSerializerOptions Json = new() { Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } };
}
