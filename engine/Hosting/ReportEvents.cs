namespace TapeToss.Engine.Hosting;

/// <summary>
/// The type of every event a run's report can hold, in one table: a report is one format, read by scenarios' stop
/// conditions, the tests and the tools, so each type is spelled once here.
/// </summary>
public static class ReportEvents
{
    // The engine's.

    /// <summary>A line written to the log.</summary>
    public const string Log = "log";

    /// <summary>A value saved to the preferences.</summary>
    public const string Saved = "saved";

    /// <summary>A scene finished loading.</summary>
    public const string SceneLoaded = "sceneLoaded";

    /// <summary>Content changed on disk was loaded again.</summary>
    public const string Reload = "reload";

    /// <summary>A sound started.</summary>
    public const string Sound = "sound";

    /// <summary>A haptic pulse played.</summary>
    public const string Haptic = "haptic";

    /// <summary>An animator entered a state.</summary>
    public const string AnimationState = "animationState";

    /// <summary>An animator parameter was set.</summary>
    public const string AnimationParameter = "animationParameter";

    /// <summary>A particle effect emitted.</summary>
    public const string Particles = "particles";

    /// <summary>A frame's timing figures.</summary>
    public const string FrameStats = "frameStats";

    /// <summary>A scripted key press.</summary>
    public const string Key = "key";

    /// <summary>A scripted click.</summary>
    public const string Click = "click";

    // The game's.

    /// <summary>The level run's status changed.</summary>
    public const string Status = "status";

    /// <summary>A screen of the level run showed.</summary>
    public const string Screen = "screen";

    /// <summary>The tutorial was shown or hidden.</summary>
    public const string Tutorial = "tutorial";

    /// <summary>A skin was unlocked or equipped.</summary>
    public const string Skin = "skin";

    /// <summary>The level's hint was asked for or shown.</summary>
    public const string Hint = "hint";

    /// <summary>The settings panel opened, closed or switched something.</summary>
    public const string Settings = "settings";

    /// <summary>The music started or stopped.</summary>
    public const string Music = "music";

    /// <summary>A level was replayed from the map, outside the sequence.</summary>
    public const string Replay = "replay";

    /// <summary>The level map opened, closed or turned a page.</summary>
    public const string Map = "map";

    /// <summary>A stored level index was moved to its place in a new level list.</summary>
    public const string LevelListMigrated = "levelListMigrated";

    /// <summary>The new tape moment showed or went.</summary>
    public const string NewTape = "newTape";

    /// <summary>A key bound to a button pressed it.</summary>
    public const string KeyButton = "keyButton";

    /// <summary>A strip was thrown.</summary>
    public const string TapeThrown = "tapeThrown";

    /// <summary>A strip stuck to something.</summary>
    public const string TapeStuck = "tapeStuck";

    /// <summary>A strip was destroyed.</summary>
    public const string TapeDestroyed = "tapeDestroyed";

    /// <summary>A drag too short to launch showed its fading outline.</summary>
    public const string ReleaseCue = "releaseCue";

    /// <summary>A goal trigger fired.</summary>
    public const string TriggerFired = "triggerFired";

    /// <summary>A step of an ordered goal counted.</summary>
    public const string TapeOrderStep = "tapeOrderStep";

    /// <summary>An ordered goal saw tape in the wrong order.</summary>
    public const string TapeOrderWrong = "tapeOrderWrong";

    // The publisher SDK's.

    /// <summary>An analytics or attribution call.</summary>
    public const string Track = "track";

    /// <summary>An advertisement call or event.</summary>
    public const string Ad = "ad";
}
