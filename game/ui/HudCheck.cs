using System.Drawing;
using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;
using TapeToss.Game.Flow;

namespace TapeToss.Game.UI;

/// <summary>
/// Whether a player sees every goal of a level: at a window shape, each goal object's bounds are projected through the
/// level's framed camera and compared with the screen's safe area, every <see cref="HudRegion"/> rectangle and the
/// objective banner where it stops. Used by <c>validate</c> over every level and by the levels checker.
/// </summary>
public static class HudCheck
{
    /// <summary>The window shapes every level must suit: portrait 9:16 and 3:4, 5:4, landscape 16:9 and a narrow 1:3.</summary>
    public static IReadOnlyList<Size> Shapes { get; } = [new(540, 960), new(720, 960), new(1280, 1024), new(1280, 720), new(300, 900)];

    /// <summary>A goal that a player could not see at a window shape: what hides it (a HUD rectangle, the banner or the screen's edge).</summary>
    public sealed record Finding(string Level, Size Window, string Goal, string HiddenBy)
    {
        /// <inheritdoc />
        public override string ToString() => $"{Level}: '{Goal}' is hidden by {HiddenBy} at {Window.Width}×{Window.Height}";
    }

    /// <summary>
    /// Checks the level scene at <paramref name="levelPath"/> at every shape of <see cref="Shapes"/> (or those given), with
    /// the whole window as its safe area; a scene without a level flow or goals gives nothing. Throws
    /// <see cref="ContentException"/> when the scene does not load.
    /// </summary>
    public static List<Finding> CheckLevel(Runtime runtime, string levelPath, IEnumerable<Size>? shapes = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var roots = runtime.Content.BuildForInspection(runtime, levelPath);
        var findings = new List<Finding>();
        foreach (var shape in shapes ?? Shapes)
        {
            findings.AddRange(CheckScene(levelPath, roots, shape.Width, shape.Height, new RectangleF(0, 0, shape.Width, shape.Height)));
        }
        return findings;
    }

    /// <summary>The problems of every level of the build list (the scenes that hold a level flow) at every shape, for <c>validate</c>.</summary>
    public static List<ContentProblem> CheckAllLevels(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var problems = new List<ContentProblem>();
        foreach (var path in runtime.Content.BuildScenes)
        {
            try
            {
                foreach (var f in CheckLevel(runtime, path))
                {
                    problems.Add(new ContentProblem(path, f.Goal, "PlayArea", $"hidden by {f.HiddenBy} at {f.Window.Width}×{f.Window.Height}: frame the level's play area around its goals"));
                }
            }
            catch (ContentException)
            {
                // The scene's own problems are reported by content validation.
            }
        }
        return problems;
    }

    /// <summary>Checks a level's built objects at one window size and safe area (pixels, origin lower-left).</summary>
    public static List<Finding> CheckScene(string level, IReadOnlyList<SceneObject> roots, int width, int height, RectangleF safeArea)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var findings = new List<Finding>();
        var size = new Size(width, height);
        var all = new List<SceneObject>();
        foreach (var r in roots)
        {
            Flatten(r, all);
        }
        if (!all.Exists(o => o.GetComponent<FlowManager>() is not null))
        {
            return findings;
        }
        var goals = GoalObjects.Collect(roots);
        if (goals.Count == 0)
        {
            return findings;
        }
        Camera? cam = all.Find(o => o.CompareTag(Camera.MainCameraTag) && o.GetComponent<Camera>() is not null)?.GetComponent<Camera>()
            ?? all.Select(o => o.GetComponent<Camera>()).FirstOrDefault(c => c is not null);
        if (cam is null)
        {
            findings.Add(new Finding(level, size, goals[0].Path, "the lack of a camera"));
            return findings;
        }
        ViewFrame frame = cam.GetComponent<CameraFraming>() is { Enabled: true } framing ? framing.FrameFor(cam, width, height, safeArea) : ViewFrame.Full;
        CameraProjection view = cam.Projection with { Frame = frame };

        var covers = new List<(string Name, RectF Rect)>();
        foreach (var o in all)
        {
            if (o.GetComponent<HudRegion>() is not null && o.GetComponent<UIRect>() is { } rect && ShownInPlay(o)
                && ScreenRect(rect, null, width, height, safeArea) is { } r)
            {
                covers.Add(($"the HUD's '{o.Name}'", r));
            }
            if (o.GetComponent<ObjectiveShowAndHide>() is { objective: { } banner } driver && !string.IsNullOrEmpty(driver.objectiveDescription)
                && ScreenRect(banner, driver.objectivePosition, width, height, safeArea) is { } b)
            {
                covers.Add(("the objective banner", b));
            }
        }

        var edge = new RectF(safeArea.X, safeArea.Y, safeArea.Width, safeArea.Height);
        foreach (var goal in goals)
        {
            if (Project(view, goal.Bounds, width, height) is not { } g)
            {
                findings.Add(new Finding(level, size, goal.Path, "the camera (it lies behind it)"));
                continue;
            }
            const float tolerance = 1f;
            if (g.X < edge.X - tolerance || g.Y < edge.Y - tolerance || g.Max.X > edge.Max.X + tolerance || g.Max.Y > edge.Max.Y + tolerance)
            {
                findings.Add(new Finding(level, size, goal.Path, "the screen's edge"));
            }
            foreach (var (name, rect) in covers)
            {
                float ox = MathF.Min(g.Max.X, rect.Max.X) - MathF.Max(g.X, rect.X);
                float oy = MathF.Min(g.Max.Y, rect.Max.Y) - MathF.Max(g.Y, rect.Y);
                if (ox > tolerance && oy > tolerance)
                {
                    findings.Add(new Finding(level, size, goal.Path, name));
                }
            }
        }
        return findings;
    }

    /// <summary>A world box on the screen (pixels, origin lower-left); null when part of it lies behind the camera.</summary>
    public static RectF? Project(in CameraProjection view, in Bounds box, float width, float height)
    {
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        Vector3 lo = box.Min, hi = box.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            Vector3 s = view.WorldToScreenPoint(corner, width, height);
            if (!(s.Z > view.NearClip) || !float.IsFinite(s.X) || !float.IsFinite(s.Y))
            {
                return null;
            }
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return RectF.FromMinMax(min, max);
    }

    private static void Flatten(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            Flatten(o.Transform.GetChild(i).SceneObject, into);
        }
    }

    // Shown while the level plays: active itself and up to its canvas (in-play screens wait inactive until play starts).
    private static bool ShownInPlay(SceneObject o)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not null)
            {
                return true;
            }
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }
        return false;
    }

    /// <summary>
    /// A UI rectangle on a screen of the given size (pixels), laid out from its canvas down as the canvas lays it out
    /// (anchors, pivot, position and size; a safe-area rectangle takes the safe area's anchors), at
    /// <paramref name="anchoredPosition"/> when given; null when it is not under a canvas.
    /// </summary>
    public static RectF? ScreenRect(UIRect rect, Vector2? anchoredPosition, int width, int height, RectangleF safeArea)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var chain = new List<UIRect>();
        Canvas? canvas = null;
        for (Transform? t = rect.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c)
            {
                canvas = c;
                break;
            }
            if (t.SceneObject.GetComponent<UIRect>() is { } r)
            {
                chain.Add(r);
            }
        }
        if (canvas is null)
        {
            return null;
        }
        float scale = canvas.ScaleFactorFor(width, height);
        var current = new RectF(0f, 0f, width / scale, height / scale);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            UIRect r = chain[i];
            Vector2 aMin = r.anchorMin, aMax = r.anchorMax;
            if (r.GetComponent<SafeArea>() is not null && width > 0 && height > 0)
            {
                aMin = new Vector2(safeArea.X / width, safeArea.Y / height);
                aMax = new Vector2((safeArea.X + safeArea.Width) / width, (safeArea.Y + safeArea.Height) / height);
            }
            Vector2 pos = i == 0 && anchoredPosition is { } p ? p : r.anchoredPosition;
            current = RectLayout.Place(current, aMin, aMax, r.pivot, pos, r.sizeDelta);
        }
        return new RectF(current.X * scale, current.Y * scale, current.Width * scale, current.Height * scale);
    }
}
