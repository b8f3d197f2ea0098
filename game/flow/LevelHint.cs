using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Timing;
using TapeToss.Engine.UI;
using TapeToss.Game.Tape;

namespace TapeToss.Game.Flow;

/// <summary>
/// The hint button's ghost: it plays the level's solution (its scenario in <see cref="solutionFolder"/>, found by the
/// level's scene path) as a translucent hand that follows each recorded drag in order, with a translucent preview strip
/// growing under it, twice, then fades. Nothing is thrown and nothing is counted. Each drag is mapped through the world
/// points the solution's screen size gives it, so the ghost shows the same throw at any window size. Any press ends the
/// ghost and goes on to the game as the player's own.
/// </summary>
/// <remarks>
/// <para>With rewarded videos on for the player's group and one ready, the hint costs a video ("hint", "levelHint"): the
/// handler is set in the reward slot and takes itself out when the reward comes. The ghost then waits until the
/// advertisement no longer covers the screen (<see cref="TolvanSDK.Monetization.IsAdCoveringScreen"/>) and starts on
/// that frame. A reward that arrives after the level was left (or won) shows nothing. Without a ready video, in edit
/// mode or with rewarded videos off it is free, and once a video has paid for it it stays free for that level through
/// its restarts until the level is won (<see cref="HintPayments"/>).</para>
/// <para>The report gets <c>hint</c> (level, paid "video" or "free", and why it was free). Playing the ghost allocates
/// nothing per frame.</para>
/// </remarks>
public sealed class LevelHint : Behaviour
{
    /// <summary>The rewarded-video type and placement of a paid hint.</summary>
    public const string RewardedType = "hint";

    /// <summary>The placement name the video is shown with.</summary>
    public const string Placement = "levelHint";

    /// <summary>The level run: the ghost plays only while it is <see cref="FlowManager.Status.Playing"/>.</summary>
    [Required]
    public FlowManager? flow;

    /// <summary>The ghost hand: an image whose pivot is its fingertip, anchored at its canvas's lower-left corner.</summary>
    [Required]
    public UIRect? hand;

    /// <summary>The ghost strip: a mesh holder and renderer drawn in a translucent material.</summary>
    [Required]
    public MeshHolder? ghostStrip;

    /// <summary>The hint button's object; hidden in levels that have no solution.</summary>
    public SceneObject? hintButton;

    /// <summary>Where the levels' solutions are kept (content path).</summary>
    public string solutionFolder = "solutions";

    /// <summary>Times the whole solution is shown.</summary>
    public int passes = 2;

    /// <summary>Shortest time one drag takes in the ghost, seconds; faster recorded drags are slowed to it.</summary>
    public float minDragSeconds = 0.9f;

    /// <summary>Seconds the hand takes to appear before a drag.</summary>
    public float appearSeconds = 0.3f;

    /// <summary>Seconds the finished strip stays before it fades.</summary>
    public float holdSeconds = 0.35f;

    /// <summary>Seconds the strip and the hand take to fade after a drag.</summary>
    public float fadeSeconds = 0.3f;

    /// <summary>Opacity of the hand while it drags.</summary>
    public float handAlpha = 0.85f;

    /// <summary>Opacity of the ghost strip.</summary>
    public float stripAlpha = 0.45f;

    // The solutions looked up so far, by level, in the current runtime's content.
    private static Dictionary<string, Solution?> Found => Runtime.CurrentLocal<FoundSolutions>();

    private readonly Action<string> onReward;
    private readonly Mesh ghostMesh = new(TapeGenerator.TapeMeshName) { Dynamic = true };
    private Solution? solution;
    private bool showing;
    private bool awaitingScreen;
    private float elapsed;
    private int startFrame;
    private Image? handImage;
    private Color handColor = Color.White;
    private MeshRenderer? stripRenderer;
    private Material? stripMaterial;
    private Color stripColor = Color.White;

    public LevelHint() => onReward = TolvanSDK_OnRewardedVideoSuccess;

    /// <summary>Whether the ghost is playing.</summary>
    public bool IsShowing => showing;

    /// <summary>Whether a paid hint has its reward and waits for the advertisement to leave the screen.</summary>
    public bool AwaitsScreen => awaitingScreen;

    /// <summary>Whether a paid hint waits for its reward.</summary>
    public bool AwaitsReward => TolvanSDK.Monetization.OnRewardedVideoSuccess.Contains(onReward);

    /// <summary>The drags of the level's solution, or none when it has no solution.</summary>
    public IReadOnlyList<Drag>? Drags => solution?.Drags;

    /// <summary>Seconds into the current pass.</summary>
    public float Elapsed => elapsed;

    /// <summary>
    /// The hint button: shows the ghost, after a rewarded video where the player's group offers one and one is ready.
    /// Does nothing while the ghost plays, outside play, or in a level without a solution.
    /// </summary>
    public void ShowHint()
    {
        if (showing || awaitingScreen || flow is not { Exists: true } || flow.CurrentStatus != FlowManager.Status.Playing
            || TolvanSDK.Monetization.IsAdCoveringScreen)
        {
            return;
        }
        if (solution is null)
        {
            Log.Warning($"LevelHint on '{SceneObject.Path}': no solution in '{solutionFolder}' names '{LevelPath}'; there is no hint to show.");
            return;
        }
        if (FlowManager.IsEditMode)
        {
            Begin("free", "editMode");
            return;
        }
        if (TolvanSDK.ActiveTestGroupSettings is not { isRewardedVideoEnabled: true })
        {
            Begin("free", "rewardedOff");
            return;
        }
        if (HintPayments.IsPaid(LevelPath))
        {
            // One video buys the hint of this level until it is won: showing it again, after a restart too, costs nothing.
            Begin("free", "paidBefore");
            return;
        }
        if (!TolvanSDK.Monetization.IsRewardedVideoAvailable)
        {
            Begin("free", "noVideo");
            return;
        }
        // Set, not added: pressing again after a video closed without reward never holds the handler twice. Set before
        // the show, so a network that rewards at once is heard too.
        TolvanSDK.Monetization.OnRewardedVideoSuccess.Set(onReward);
        TolvanSDK.Monetization.ShowRewardedVideo(RewardedType, Placement);
    }

    /// <summary>Ends the ghost at once (a press does this).</summary>
    public void StopHint()
    {
        if (!showing)
        {
            return;
        }
        showing = false;
        hand?.SceneObject.SetActive(false);
        ghostStrip?.SceneObject.SetActive(false);
    }

    protected override void OnCreate()
    {
        handImage = hand?.GetComponent<Image>();
        if (handImage is not null)
        {
            handColor = handImage.color;
        }
        stripRenderer = ghostStrip?.GetComponent<MeshRenderer>();
        if (stripRenderer?.SharedMaterial is not null)
        {
            stripMaterial = stripRenderer.Material;   // a private copy, faded without touching the shared asset
            stripColor = stripMaterial!.color;
        }
        hand?.SceneObject.SetActive(false);
        ghostStrip?.SceneObject.SetActive(false);
    }

    protected override void OnStart()
    {
        solution = Find(LevelPath, solutionFolder);
        if (solution is null && hintButton is not null)
        {
            hintButton.SetActive(false);
        }
    }

    protected override void OnDestroy() => TolvanSDK.Monetization.OnRewardedVideoSuccess.Remove(onReward);

    // After the frame's updates and the outside services' step (where an advertisement closes), before the frame is
    // drawn: a won level gives up its paid hint, and a paid ghost starts on the first frame the advertisement is gone.
    protected override void OnLateUpdate()
    {
        if (flow is not { Exists: true })
        {
            awaitingScreen = false;
            return;
        }
        var status = flow.CurrentStatus;
        if (status == FlowManager.Status.Victory)
        {
            HintPayments.Won(LevelPath);
        }
        if (!awaitingScreen || TolvanSDK.Monetization.IsAdCoveringScreen)
        {
            return;
        }
        awaitingScreen = false;
        if (status == FlowManager.Status.Playing && SceneObject.ActiveInHierarchy)
        {
            Begin("video", null);
        }
    }

    protected override void OnUpdate()
    {
        if (!showing)
        {
            return;
        }
        // A press is the player's: the ghost makes way (the press that opened it came before it started).
        if ((Pointer.Pressed && Time.FrameCount != startFrame) || flow is not { Exists: true } || flow.CurrentStatus != FlowManager.Status.Playing)
        {
            StopHint();
            return;
        }
        elapsed += Time.UnscaledDeltaTime;
        Pose();
    }

    private string LevelPath => SceneObject.Scene?.Path ?? "";

    private void TolvanSDK_OnRewardedVideoSuccess(string type)
    {
        TolvanSDK.Monetization.OnRewardedVideoSuccess.Remove(onReward);
        // A reward after the level was left or won buys nothing; one that comes after a defeat still pays for the hint
        // of the level's next try.
        if (!Exists || flow is not { Exists: true } || flow.CurrentStatus == FlowManager.Status.Victory)
        {
            return;
        }
        HintPayments.Pay(LevelPath);
        if (flow.CurrentStatus != FlowManager.Status.Playing || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (TolvanSDK.Monetization.IsAdCoveringScreen)
        {
            // The video is still on screen (the reward comes as it ends, before the player closes it).
            awaitingScreen = true;
            return;
        }
        Begin("video", null);
    }

    private void Begin(string paid, string? reason)
    {
        if (solution is null || solution.Drags.Count == 0)
        {
            return;
        }
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.Hint, ("level", LevelPath), ("paid", paid), ("reason", reason));
        }
        showing = true;
        elapsed = 0f;
        passIndex = 0;
        startFrame = Time.FrameCount;
        Pose();
    }

    private int passIndex;

    private float DragSeconds(Drag d) => MathF.Max(d.Duration, minDragSeconds);

    private float StepSeconds(Drag d) => appearSeconds + DragSeconds(d) + holdSeconds + fadeSeconds;

    // Where the ghost stands after `elapsed` seconds of the current pass.
    private void Pose()
    {
        var drags = solution!.Drags;
        float t = elapsed;
        int i = 0;
        while (i < drags.Count && t >= StepSeconds(drags[i]))
        {
            t -= StepSeconds(drags[i]);
            i++;
        }
        if (i >= drags.Count)
        {
            passIndex++;
            if (passIndex >= passes)
            {
                StopHint();
                return;
            }
            elapsed = t;
            i = 0;
        }
        Drag d = drags[i];
        float dragSeconds = DragSeconds(d);
        float handOpacity, stripOpacity = 1f, along;
        bool pressed;
        if (t < appearSeconds)
        {
            float k = t / appearSeconds;
            handOpacity = EaseOut(k);
            along = 0f;
            pressed = false;
        }
        else if (t < appearSeconds + dragSeconds)
        {
            handOpacity = 1f;
            along = (t - appearSeconds) / dragSeconds;
            pressed = true;
        }
        else if (t < appearSeconds + dragSeconds + holdSeconds)
        {
            handOpacity = 1f;
            along = 1f;
            pressed = false;
        }
        else
        {
            float k = (t - appearSeconds - dragSeconds - holdSeconds) / fadeSeconds;
            handOpacity = stripOpacity = 1f - EaseOut(Math.Clamp(k, 0f, 1f));
            along = 1f;
            pressed = false;
        }

        var generator = flow!.tapeGenerator;
        var cam = generator?.RaycastCamera is { Exists: true } c ? c : Camera.Main;
        if (cam is null || generator is null)
        {
            return;
        }
        float distance = generator.tapeGenerationDistanceFromPlayer;
        Vector3 start = WorldPoint(cam, d.PointAt(0f), distance);
        Vector3 end = WorldPoint(cam, d.PointAtFraction(along), distance);

        if (hand is not null)
        {
            hand.SceneObject.SetActive(true);
            Vector3 screen = cam.WorldToScreenPoint(end);
            float scale = hand.Canvas?.ScaleFactor ?? 1f;
            hand.AnchoredPosition = new Vector2(screen.X, screen.Y) / MathF.Max(scale, 1e-6f);
            float s = pressed ? 0.88f : 1f;
            hand.Transform.LocalScale = new Vector3(s, s, 1f);
            if (handImage is not null)
            {
                handImage.color = handColor.WithAlpha(handColor.A * handAlpha * handOpacity);
            }
        }

        if (ghostStrip is not null)
        {
            Vector3 delta = end - start;
            int rows = (int)MathF.Floor(delta.Length() / generator.quadSize);
            bool visible = rows >= generator.minimumQuadCountForLaunch && generator.quadSize > 0f && generator.widthQuadCount >= 1;
            ghostStrip.SceneObject.SetActive(visible);
            if (visible)
            {
                TapeGenerator.GenerateTapeMesh(generator.quadSize, generator.widthQuadCount, rows, ghostMesh);
                ghostStrip.SharedMesh = ghostMesh;
                ghostStrip.Transform.Position = start;
                ghostStrip.Transform.Rotation = MathUtil.LookRotation(-cam.Transform.Forward, delta);
                if (stripMaterial is not null)
                {
                    stripMaterial.color = stripColor.WithAlpha(stripColor.A * stripAlpha * stripOpacity);
                }
            }
        }
    }

    private Vector3 WorldPoint(Camera cam, Vector2 normalized, float distance)
    {
        // Solution points are points of the play view, as scripted drags are: the same mapping places them on the screen.
        var ray = cam.ScreenPointToRay(cam.ViewToScreen(normalized));
        return ray.Origin + (Vector3.Normalize(ray.Direction) * distance);
    }

    private static float EaseOut(float k) => 1f - ((1f - k) * (1f - k));

    /// <summary>The solution of the level at <paramref name="levelPath"/>: its conventional file first, else any that names it.</summary>
    private static Solution? Find(string levelPath, string folder)
    {
        var content = Runtime.Current.Content;
        string key = content.Root + "|" + levelPath;
        if (Found.TryGetValue(key, out var known))
        {
            return known;
        }
        Solution? result = null;
        try
        {
            string dir = content.FullPath(folder);
            if (Directory.Exists(dir))
            {
                string conventional = Path.Combine(dir, Path.GetFileNameWithoutExtension(levelPath) + ".scenario.json");
                var files = Directory.GetFiles(dir, "*.scenario.json").Order(StringComparer.Ordinal).ToList();
                if (files.Remove(conventional))
                {
                    files.Insert(0, conventional);
                }
                foreach (string file in files)
                {
                    Scenario s;
                    try
                    {
                        // Through the content folder's check: a link out of the folder is not followed.
                        s = Scenario.Load(content.FullPath(Path.GetRelativePath(content.Root, file)));
                    }
                    catch (Exception ex) when (ex is FormatException or ContentException)
                    {
                        continue;   // validation reports broken solutions
                    }
                    if (string.Equals(s.Level, levelPath, StringComparison.Ordinal))
                    {
                        result = Solution.From(s);
                        break;
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"LevelHint: the solutions in '{folder}' cannot be read: {ex.Message}");
        }
        Found[key] = result;
        return result;
    }

    /// <summary>One recorded drag: normalized points (0..1 from the lower left) at seconds from its press.</summary>
    public sealed class Drag
    {
        public Drag(Vector2[] points, float[] times)
        {
            Points = points;
            Times = times;
        }

        public Vector2[] Points { get; }

        public float[] Times { get; }

        /// <summary>Seconds from the press to the release.</summary>
        public float Duration => Times[^1];

        /// <summary>The pointer <paramref name="fraction"/> (0..1) of the way through the drag's time.</summary>
        public Vector2 PointAtFraction(float fraction) =>
            Duration > 0f ? PointAt(fraction * Duration) : Vector2.Lerp(Points[0], Points[^1], Math.Clamp(fraction, 0f, 1f));

        /// <summary>The pointer at <paramref name="seconds"/> after the press, moving straight between recorded points.</summary>
        public Vector2 PointAt(float seconds)
        {
            if (seconds <= Times[0])
            {
                return Points[0];
            }
            for (int i = 1; i < Times.Length; i++)
            {
                if (seconds <= Times[i])
                {
                    float span = Times[i] - Times[i - 1];
                    float k = span > 0f ? (seconds - Times[i - 1]) / span : 1f;
                    return Vector2.Lerp(Points[i - 1], Points[i], k);
                }
            }
            return Points[^1];
        }
    }

    private sealed class FoundSolutions : Dictionary<string, Solution?>
    {
        public FoundSolutions()
            : base(StringComparer.Ordinal)
        {
        }
    }

    /// <summary>A solution's drags and the screen size it was recorded at.</summary>
    public sealed class Solution
    {
        private Solution(List<Drag> drags, Vector2 screen)
        {
            Drags = drags;
            Screen = screen;
        }

        public IReadOnlyList<Drag> Drags { get; }

        public Vector2 Screen { get; }

        /// <summary>The drags of a scenario: its drag actions and its press, move, release runs; clicks, keys and presses that
        /// do not move are left out.</summary>
        public static Solution From(Scenario scenario)
        {
            var drags = new List<Drag>();
            List<Vector2>? points = null;
            List<float>? times = null;
            float pressedAt = 0f;
            foreach (var a in scenario.Actions)
            {
                switch (a.Kind)
                {
                    case ScenarioActionKind.Drag:
                        Add(drags, [a.Position, a.To], [0f, MathF.Max(a.Duration, 0f)]);
                        points = null;
                        break;
                    case ScenarioActionKind.Press:
                        points = [a.Position];
                        times = [0f];
                        pressedAt = a.At;
                        break;
                    case ScenarioActionKind.Move when points is not null:
                        points.Add(a.Position);
                        times!.Add(a.At - pressedAt);
                        break;
                    case ScenarioActionKind.Release when points is not null:
                        points.Add(float.IsNaN(a.Position.X) ? points[^1] : a.Position);
                        times!.Add(a.At - pressedAt);
                        Add(drags, [.. points], [.. times]);
                        points = null;
                        break;
                }
            }
            return new Solution(drags, new Vector2(scenario.ScreenWidth ?? 540, scenario.ScreenHeight ?? 960));
        }

        private static void Add(List<Drag> drags, Vector2[] points, float[] times)
        {
            float moved = 0f;
            for (int i = 1; i < points.Length; i++)
            {
                moved = MathF.Max(moved, Vector2.Distance(points[0], points[i]));
            }
            if (moved >= 0.01f)
            {
                drags.Add(new Drag(points, times));
            }
        }
    }
}
