namespace TapeToss.Game.Flow;

/// <summary>
/// The rules of one level run, apart from its scene: the status it is in, how many firings each trigger list still
/// needs, the throws spent and the stars they earn. <see cref="FlowManager"/> drives it and does what each move means
/// on screen; the rules themselves need no scene to be checked.
/// </summary>
public sealed class LevelRun
{
    /// <summary>The run's status; it starts not started.</summary>
    public FlowManager.Status Status { get; private set; } = FlowManager.Status.NotStarted;

    /// <summary>Throws counted in this run.</summary>
    public int TapesSpent { get; private set; }

    /// <summary>Victory firings still needed.</summary>
    public int VictoryTriggersLeft { get; private set; }

    /// <summary>Defeat firings still needed.</summary>
    public int DefeatTriggersLeft { get; private set; }

    /// <summary>Stars a number of throws earns, 0..3, from the sizes of the three-, two- and one-star tiers; each tier's bound is inclusive.</summary>
    public static int StarsFor(int spent, int threeStarTapes, int twoStarTapes, int oneStarTapes)
    {
        int stars = 0;
        if (spent <= threeStarTapes)
        {
            stars++;
        }
        if (spent <= threeStarTapes + twoStarTapes)
        {
            stars++;
        }
        if (spent <= threeStarTapes + twoStarTapes + oneStarTapes)
        {
            stars++;
        }
        return stars;
    }

    /// <summary>Starts counting firings afresh: each list needs as many as it has entries (an empty entry too, so a list with one never completes).</summary>
    public void CountTriggers(int victoryTriggers, int defeatTriggers)
    {
        VictoryTriggersLeft = victoryTriggers;
        DefeatTriggersLeft = defeatTriggers;
    }

    /// <summary>
    /// Counts a throw, whatever the status. Returns the index of the counter icon it uses up, counting from the first
    /// of <paramref name="counters"/> icons (the last icon goes first), or −1 once every icon is used.
    /// </summary>
    public int CountThrow(int counters)
    {
        TapesSpent++;
        return counters >= TapesSpent ? counters - TapesSpent : -1;
    }

    /// <summary>A victory trigger fired: counted only while playing; true when it was the last one needed.</summary>
    public bool VictoryTriggerFired() => Status == FlowManager.Status.Playing && --VictoryTriggersLeft <= 0;

    /// <summary>A defeat trigger fired: counted only while playing; true when it was the last one needed.</summary>
    public bool DefeatTriggerFired() => Status == FlowManager.Status.Playing && --DefeatTriggersLeft <= 0;

    /// <summary>True when <paramref name="next"/> is a move: setting the status it already has changes nothing.</summary>
    public bool IsMove(FlowManager.Status next) => next != Status;

    /// <summary>Stores <paramref name="next"/>, after whatever the move does has been done (listeners read the status before it).</summary>
    public void Enter(FlowManager.Status next) => Status = next;
}
