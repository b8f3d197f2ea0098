using System.Globalization;
using System.Numerics;
using TapeToss.Engine.Animation;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;
using TapeToss.Engine.Haptics;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Storage;
using TapeToss.Engine.Timing;
using TapeToss.Engine.UI;
using TapeToss.Game.Audio;
using TapeToss.Game.Goals;
using TapeToss.Game.Skins;
using TapeToss.Game.Tape;
using TapeToss.Game.UI;

namespace TapeToss.Game.Flow;

/// <summary>
/// Runs one level from the moment its scene comes up until the player leaves it: the start delay, play, and the end in
/// victory or defeat when every trigger of one list has fired; it counts the throws into a star rating, writes the level
/// labels, reports start and end to tracking, advances the level index on a win and offers the operations the end
/// screens' buttons call. One per level scene.
/// </summary>
/// <remarks>
/// <para>Status only moves <see cref="Status.NotStarted"/> → <see cref="Status.Playing"/> → <see cref="Status.Victory"/> or
/// <see cref="Status.Defeat"/>. <see cref="OnCurrentStatusChanged"/> is raised before the new status is stored, so a
/// listener reading <see cref="CurrentStatus"/> still sees the old one.</para>
/// <para>Every delayed step (start, end events, presentations) and the unlock fill belong to this component: when the
/// scene is replaced they are skipped. The rewarded-video handler is taken out of the SDK's slot when this component
/// goes, so a late reward changes nothing.</para>
/// <para>The report gets <c>status</c> (value; stars on a win) and <c>screen</c> (object, shown) events.</para>
/// </remarks>
public sealed partial class FlowManager : SingleInstance<FlowManager>
{
    /// <summary>The states of a level run.</summary>
    public enum Status
    {
        /// <summary>The start delay is running; no input, triggers are not counted.</summary>
        NotStarted = 0,

        /// <summary>The player may throw; triggers count.</summary>
        Playing = 1,

        /// <summary>Every victory trigger fired.</summary>
        Victory = 2,

        /// <summary>Every defeat trigger fired.</summary>
        Defeat = 3,
    }

    /// <summary>Name of the bool set on the earned stars' animators.</summary>
    public const string StarParameter = "star";

    /// <summary>
    /// The level's stable id (short lower-case words, as in <see cref="LevelListHistory"/>): its best stars are stored
    /// under it, so reordering the list moves nothing. Every level of the list has one, unique; validation checks it.
    /// </summary>
    public string levelId = "";

    /// <summary>The chapter of the level, from 1; the map groups the levels by it.</summary>
    public int chapter;

    /// <summary>Size of the three-star tier of throws.</summary>
    public int threeStarTapeCount = 1;

    /// <summary>Size of the two-star tier.</summary>
    public int twoStarTapeCount = 2;

    /// <summary>Size of the one-star tier.</summary>
    public int oneStarTapeCount = 1;

    private readonly LevelRun run = new();

    /// <summary>
    /// Set by <see cref="ResetLevel"/>: the next level start is tracked as a restart. Kept across scene loads; one flag
    /// for the whole program, held by the current runtime (each runtime has its own).
    /// </summary>
    public static bool pressedReset
    {
        get => Runtime.CurrentLocal<RunFlags>().PressedReset;
        set => Runtime.CurrentLocal<RunFlags>().PressedReset = value;
    }

    // What a runtime keeps across its scene loads.
    private sealed class RunFlags
    {
        public bool PressedReset;
    }

    /// <summary>Seconds of real time between the scene coming up and play.</summary>
    public float gameStartDelay;

    /// <summary>Raised <see cref="victoryEventDelay"/> seconds after the win.</summary>
    public GameEvent OnVictory = new();

    public float victoryEventDelay = 1f;

    /// <summary>Seconds after the win before the victory presentation.</summary>
    public float victoryUIAppearDelay = 3f;

    /// <summary>Raised <see cref="defeatEventDelay"/> seconds after the loss.</summary>
    public GameEvent OnDefeat = new();

    public float defeatEventDelay = 1f;

    /// <summary>Seconds after the loss before the defeat screen.</summary>
    public float defeatUIAppearDelay = 3f;

    public SceneObject? victoryScreen;

    public SceneObject? defeatScreen;

    /// <summary>The in-play screen (level label, counter icons).</summary>
    public SceneObject? gameplayScreen;

    /// <summary>The in-play controls (the restart button); off from the end of play on.</summary>
    public SceneObject? gameplayControlsScreen;

    /// <summary>Receives "Level N Completed".</summary>
    public Text? levelCompletedText;

    /// <summary>Receives "Level N".</summary>
    public Text? currentLevelText;

    /// <summary>Unlock screen used without rewarded videos.</summary>
    public UIUnlockProgressionScreen? adsOffUIUnlockProgression;

    /// <summary>Unlock screen used when the player's group offers rewarded videos.</summary>
    public UIUnlockProgressionScreen? adsOnUIUnlockProgression;

    /// <summary>The "new tape" moment shown over the victory screen once a skin has been unlocked and equipped; none shows nothing.</summary>
    public NewTapeMoment? newTapeMoment;

    private UIUnlockProgressionScreen? activeUIUnlockProgression;

    /// <summary>The level's tape generator (a level sets it on the shared level flow).</summary>
    public TapeGenerator? tapeGenerator;

    /// <summary>Raised on every status change with the new status.</summary>
    public GameEvent<Status> OnCurrentStatusChanged = new();

    /// <summary>Where the counter icons are placed (a row layout lines them up).</summary>
    public SceneObject? tapeCounterContainer;

    public TapeCounter? oneStarTapeCounterPrefab;

    public TapeCounter? twoStarTapeCounterPrefab;

    public TapeCounter? threeStarTapeCounterPrefab;

    private readonly List<TapeCounter> tapeCounters = [];

    public Animator? star1Animator;

    public Animator? star2Animator;

    public Animator? star3Animator;


    /// <summary>The level's cloth solver, shared with the tape triggers.</summary>
    public ClothSolver? tapeSolver;

    /// <summary>All must fire to win.</summary>
    public List<BaseGameTrigger> victoryTriggers = [];

    /// <summary>All must fire to lose.</summary>
    public List<BaseGameTrigger> defeatTriggers = [];


    private readonly Action<TapeGameplay> onTapeThrown;
    private readonly Action onVictoryTrigger;
    private readonly Action onDefeatTrigger;
    private readonly Action startStep;
    private bool warnedEmptyEntry;
    private bool indexHeldAtWin;

    // The list position of the level when this run is a replay from the map, latched when the scene comes up.
    private int? replayOf;

    public FlowManager()
    {
        onTapeThrown = TapeGenerator_OnTapeThrown;
        onVictoryTrigger = VictoryTriggers_OnTriggered;
        onDefeatTrigger = DefeatTriggers_OnTriggered;
        startStep = () => CurrentStatus = Status.Playing;
        onReward = TolvanSDK_OnRewardedVideoSuccess;
    }

    /// <summary>The run's status; setting it runs the status transition.</summary>
    public Status CurrentStatus
    {
        get => run.Status;
        set => ChangeStatus(value);
    }

    /// <summary>True when the level was opened on its own: no <see cref="LevelManager"/> or no <see cref="SkinManager"/>.</summary>
    public static bool IsEditMode => LevelManager.I is null || SkinManager.I is null;

    /// <summary>
    /// True when this run replays a level from the map: outside the sequence, like edit mode, it neither advances nor
    /// lowers the level index, tracks design events instead of level progress, and its "next" returns to the current
    /// level.
    /// </summary>
    public bool IsReplay => replayOf is not null;

    /// <summary>Throws counted in this run.</summary>
    public int TapeCountSpent => run.TapesSpent;

    /// <summary>The counter icons, one-star tier first.</summary>
    public IReadOnlyList<TapeCounter> TapeCounters => tapeCounters;

    /// <summary>The unlock screen chosen before the first frame.</summary>
    public UIUnlockProgressionScreen? ActiveUIUnlockProgression => activeUIUnlockProgression;

    /// <summary>Victory firings still needed.</summary>
    public int VictoryTriggersLeft => run.VictoryTriggersLeft;

    /// <summary>Defeat firings still needed.</summary>
    public int DefeatTriggersLeft => run.DefeatTriggersLeft;

    /// <summary>The number shown and tracked: the level index plus one, never wrapped.</summary>
    private static int LevelNumber => LevelManager.CurrentLevelIndex + 1;

    /// <summary>Stars the throws so far earn, 0..3; each tier's bound is inclusive.</summary>
    public int GetStarCountEarned() => LevelRun.StarsFor(run.TapesSpent, threeStarTapeCount, twoStarTapeCount, oneStarTapeCount);

    protected override void OnCreate()
    {
        base.OnCreate();
        replayOf = LevelManager.I?.ReplayPosition;
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        tapeGenerator?.SceneObject.SetActive(false);
        Scheduler.Delay(gameStartDelay, startStep, realTime: true, owner: this);
        tapeGenerator?.OnTapeThrown.AddListener(onTapeThrown);

        tapeCounters.Clear();
        AddCounters(oneStarTapeCounterPrefab, oneStarTapeCount);
        AddCounters(twoStarTapeCounterPrefab, twoStarTapeCount);
        AddCounters(threeStarTapeCounterPrefab, threeStarTapeCount);
    }

    private void AddCounters(TapeCounter? prefab, int count)
    {
        if (prefab is null || tapeCounterContainer is null)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            tapeCounters.Add(Templates.Instantiate(prefab, Vector3.Zero, Quaternion.Identity, tapeCounterContainer.Transform));
        }
    }

    protected override void OnEnable()
    {
        run.CountTriggers(victoryTriggers.Count, defeatTriggers.Count);
        Listen(victoryTriggers, onVictoryTrigger, add: true);
        Listen(defeatTriggers, onDefeatTrigger, add: true);
    }

    protected override void OnDisable()
    {
        Listen(victoryTriggers, onVictoryTrigger, add: false);
        Listen(defeatTriggers, onDefeatTrigger, add: false);
    }

    // An empty entry still counts (so its list can never be completed) but has nothing to listen to: one warning.
    private void Listen(List<BaseGameTrigger> triggers, Action handler, bool add)
    {
        foreach (BaseGameTrigger trigger in triggers)
        {
            if (trigger is null)
            {
                if (add && !warnedEmptyEntry)
                {
                    warnedEmptyEntry = true;
                    Log.Warning($"FlowManager on '{SceneObject.Path}': an empty entry in its trigger lists can never fire, so its list never completes.");
                }
                continue;
            }
            if (add)
            {
                trigger.OnTriggered.AddListener(handler);
            }
            else
            {
                trigger.OnTriggered.RemoveListener(handler);
            }
        }
    }

    protected override void OnStart()
    {
        activeUIUnlockProgression = !IsEditMode && TolvanSDK.ActiveTestGroupSettings is { isRewardedVideoEnabled: true }
            ? adsOnUIUnlockProgression
            : adsOffUIUnlockProgression;

        if (replayOf is not null)
        {
            // A replay's start, restarts included, is no step of the progression; a restart flag set for it is used up here.
            pressedReset = false;
            TrackReplay("Start");
        }
        else if (pressedReset)
        {
            TolvanSDK.Tracking.TrackLevelStart(LevelNumber, "PressedReset", "");
            pressedReset = false;
        }
        else
        {
            TolvanSDK.Tracking.TrackLevelStart(LevelNumber, "", "");
        }

        // A replay shows the level's place in the list, the number on its map tile.
        string number = (replayOf is { } replayed ? replayed + 1 : LevelNumber).ToString(CultureInfo.InvariantCulture);
        if (levelCompletedText is not null)
        {
            levelCompletedText.Value = "Level " + number + " Completed";
        }
        if (currentLevelText is not null)
        {
            currentLevelText.Value = (replayOf is null ? "Level " : "Replay ") + number;
        }

        if (!IsEditMode && tapeGenerator is not null)
        {
            if (SkinManager.I!.EquippedSkin?.gameplayPrefab is { } strip)
            {
                tapeGenerator.tapePrefab = strip;
            }
            else
            {
                Log.Warning($"FlowManager on '{SceneObject.Path}': the equipped skin has no strip template; the level's own is used.");
            }
        }
    }

    protected override void OnUpdate()
    {
        if (run.Status != Status.Victory)
        {
            return;
        }
        int s = GetStarCountEarned();
        if (s >= 1)
        {
            star1Animator?.SetBool(StarParameter, true);
        }
        if (s >= 2)
        {
            star2Animator?.SetBool(StarParameter, true);
        }
        if (s >= 3)
        {
            star3Animator?.SetBool(StarParameter, true);
        }
    }

    protected override void OnDestroy()
    {
        TolvanSDK.Monetization.OnRewardedVideoSuccess.Remove(onReward);
        base.OnDestroy();
    }

    private void TapeGenerator_OnTapeThrown(TapeGameplay tape)
    {
        if (run.CountThrow(tapeCounters.Count) is var used and >= 0)
        {
            tapeCounters[used].Use();
        }
    }

    private void VictoryTriggers_OnTriggered()
    {
        if (run.VictoryTriggerFired())
        {
            CurrentStatus = Status.Victory;
        }
    }

    private void DefeatTriggers_OnTriggered()
    {
        if (run.DefeatTriggerFired())
        {
            CurrentStatus = Status.Defeat;
        }
    }

    private void ChangeStatus(Status value)
    {
        if (!run.IsMove(value))
        {
            return;
        }
        switch (value)
        {
            case Status.Defeat:
                tapeGenerator?.SceneObject.SetActive(false);
                SetScreen(gameplayControlsScreen, false);
                if (replayOf is null)
                {
                    TolvanSDK.Tracking.TrackLevelFail(LevelNumber, "", "");
                }
                else
                {
                    TrackReplay("Fail");
                }
                Scheduler.Delay(defeatEventDelay, OnDefeat.Invoke, realTime: true, owner: this);
                Scheduler.Delay(defeatUIAppearDelay, DefeatPresentation, realTime: true, owner: this);
                break;
            case Status.Victory:
                tapeGenerator?.SceneObject.SetActive(false);
                SetScreen(gameplayControlsScreen, false);
                // The level end's writes (the unlock step, the level index, the best stars) are one save: a kill keeps all or none.
                using (Preferences.BeginBatch())
                {
                    PrepareLevelEnd();
                    if (!IsEditMode)
                    {
                        if (replayOf is null)
                        {
                            TolvanSDK.Tracking.TrackLevelComplete(LevelNumber, "", "");
                            indexHeldAtWin = !LevelManager.TryAdvanceLevelIndex();
                        }
                        else
                        {
                            TrackReplay("Complete");
                        }
                        // A run at a chosen level keeps its progress in memory, so it stores no stars either.
                        if (levelId.Length > 0 && LevelManager.I is not { PlaysChosenLevel: true })
                        {
                            LevelStars.Record(levelId, GetStarCountEarned());
                        }
                    }
                }
                Scheduler.Delay(victoryEventDelay, OnVictory.Invoke, realTime: true, owner: this);
                Scheduler.Delay(victoryUIAppearDelay, VictoryPresentation, realTime: true, owner: this);
                break;
            case Status.Playing:
                tapeGenerator?.SceneObject.SetActive(true);
                SetScreen(gameplayScreen, true);
                SetScreen(gameplayControlsScreen, true);
                break;
        }

        if (Report.Enabled)
        {
            if (value == Status.Victory)
            {
                Report.Emit(ReportEvents.Status, ("value", value.ToString()), ("stars", GetStarCountEarned()));
            }
            else
            {
                Report.Emit(ReportEvents.Status, ("value", value.ToString()));
            }
        }
        OnCurrentStatusChanged.Invoke(value);
        run.Enter(value);
    }

    private void DefeatPresentation()
    {
        TolvanSDK.Monetization.ShowInterstitial("", false);
        HapticFeedback.Play(HapticType.Failure);
        SetScreen(gameplayScreen, false);
        SetScreen(defeatScreen, true);
    }

    /// <summary>
    /// Loads the next level after a win, or this one again after a loss or during play. In a replay, "next" after the
    /// win returns to the current level of the sequence; a retry or a restart replays the level again.
    /// </summary>
    public void ChangeLevel()
    {
        if (LevelManager.I is { } levels)
        {
            if (replayOf is { } position && run.Status != Status.Victory)
            {
                levels.Replay(position);
            }
            else
            {
                levels.PlayCurrentLevel();
            }
        }
        else
        {
            // Opened on its own: reload this scene, by path when it is outside the build list.
            SceneManager.ReloadActiveScene();
        }
    }

    /// <summary>The restart button: the same level again, its start tracked as a restart.</summary>
    public void ResetLevel()
    {
        pressedReset = true;
        ChangeLevel();
    }

    /// <summary>The victory screen's replay: the level just won once more.</summary>
    public void LevelCompleteResetLevel()
    {
        // A replay has no index to take back: it plays once more as a replay.
        if (replayOf is { } position && LevelManager.I is { } levels)
        {
            levels.Replay(position);
            return;
        }
        // At the last index a win does not advance it, so the replay has nothing to take back.
        if (!IsEditMode && !indexHeldAtWin)
        {
            LevelManager.CurrentLevelIndex -= 1;
        }
        ChangeLevel();
    }

    // A replay sends a design event "Replay:Level:<id>:<action>" in place of the level progress of sequence play.
    private void TrackReplay(string action) =>
        TolvanSDK.Tracking.TrackEvent("Replay", "Level", levelId.Length > 0 ? levelId : (replayOf!.Value + 1).ToString(CultureInfo.InvariantCulture), action);

    // Screens switched by the run go into the report when they change.
    private static void SetScreen(SceneObject? screen, bool shown)
    {
        if (screen is not { Exists: true } || screen.ActiveSelf == shown)
        {
            return;
        }
        screen.SetActive(shown);
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.Screen, ("object", screen.Path), ("shown", shown));
        }
    }

    protected override void Validate(IValidationReport report)
    {
        LevelListCheck.Note(this);
        if (levelId.Length > 0 && !LevelListHistory.IsWellFormedId(levelId))
        {
            report.Problem(nameof(levelId), $"'{levelId}' is not a level id (1 to 32 lower-case letters, digits and single dashes)");
        }
        if (chapter < 0)
        {
            report.Problem(nameof(chapter), "chapters count from 1");
        }
        AnimatorCheck.Parameter(report, nameof(star1Animator), star1Animator, StarParameter, AnimationParameterType.Bool);
        AnimatorCheck.Parameter(report, nameof(star2Animator), star2Animator, StarParameter, AnimationParameterType.Bool);
        AnimatorCheck.Parameter(report, nameof(star3Animator), star3Animator, StarParameter, AnimationParameterType.Bool);
        CheckCounter(report, nameof(oneStarTapeCounterPrefab), oneStarTapeCounterPrefab, oneStarTapeCount);
        CheckCounter(report, nameof(twoStarTapeCounterPrefab), twoStarTapeCounterPrefab, twoStarTapeCount);
        CheckCounter(report, nameof(threeStarTapeCounterPrefab), threeStarTapeCounterPrefab, threeStarTapeCount);
        if (threeStarTapeCount < 0 || twoStarTapeCount < 0 || oneStarTapeCount < 0)
        {
            report.Problem(nameof(threeStarTapeCount), "tier sizes must not be negative");
        }
        for (int i = 0; i < victoryTriggers.Count; i++)
        {
            if (victoryTriggers[i] is null)
            {
                report.Problem($"{nameof(victoryTriggers)}[{i}]", "empty entry: the list could never complete");
            }
        }
        for (int i = 0; i < defeatTriggers.Count; i++)
        {
            if (defeatTriggers[i] is null)
            {
                report.Problem($"{nameof(defeatTriggers)}[{i}]", "empty entry: the list could never complete");
            }
        }
        foreach ((string field, float v) in new[] { (nameof(gameStartDelay), gameStartDelay), (nameof(victoryEventDelay), victoryEventDelay), (nameof(victoryUIAppearDelay), victoryUIAppearDelay), (nameof(defeatEventDelay), defeatEventDelay), (nameof(defeatUIAppearDelay), defeatUIAppearDelay) })
        {
            if (!(v >= 0f))
            {
                report.Problem(field, "must not be negative");
            }
        }
    }

    private static void CheckCounter(IValidationReport report, string field, TapeCounter? prefab, int count)
    {
        if (prefab is not null)
        {
            AnimatorCheck.Parameter(report, field, prefab.myAnimator, TapeCounter.UsedTrigger, AnimationParameterType.Trigger);
        }
        else if (count > 0)
        {
            report.Problem(field, $"{count} icons of this tier are asked for but there is no template");
        }
    }
}
