/*
 * Runs HudCheck over the built scenes in a headless runtime, to prove both that the real levels
 * are clean and that the check can find faults. Scenes are built for inspection and examined as
 * object trees. The fault test first requires a clean result, then spoils one setting in the built
 * objects and expects a finding that names what hides the goal. CameraOf and Collect find the
 * components to examine or spoil.
 */
using System.Drawing;
using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tests.UI;

public sealed class HudCheckTests : IDisposable
{
    /// <summary>
    /// Both assemblies are handed to the runtime along with the content root; the test class owns
    /// the runtime and disposes it after each test.
    /// </summary>
    private readonly Runtime runtime = new(new RuntimeOptions
    {
        ContentRoot = ContentDatabase.FindRoot(),
        ConsoleLog = false,
        Headless = true,
        Assemblies = [typeof(HudCheck).Assembly, typeof(Tolvan.SdkAssembly).Assembly],
    });

    public void Dispose() => runtime.Dispose();

    [Fact]
    public void Every_level_shows_every_goal_clear_of_the_hud_the_banner_and_the_edge_at_the_five_shapes()
    {
        var levels = runtime.Content.BuildScenes.Where(p => p.StartsWith("scenes/Level", StringComparison.Ordinal)).ToList();
        // Guards against an empty or shortened list, which would make the checks below pass
        // without looking at much.
        Assert.True(levels.Count >= 30, $"{levels.Count} levels");
        var findings = levels.SelectMany(l => HudCheck.CheckLevel(runtime, l)).Select(f => f.ToString()).ToList();
        // The findings are joined into the failure message, so one run names every goal that is
        // hidden.
        Assert.True(findings.Count == 0, string.Join("\n", findings));
        // The all-levels entry point must agree with the level-by-level calls above.
        Assert.Empty(HudCheck.CheckAllLevels(runtime));
    }

    [Fact]
    public void Every_level_sets_its_play_area_and_the_camera_frames_it()
    {
        foreach (var level in runtime.Content.BuildScenes.Where(p => p.StartsWith("scenes/Level", StringComparison.Ordinal)))
        {
            var (cam, framing) = CameraOf(runtime.Content.BuildForInspection(runtime, level));
            Assert.True(framing.playArea is not null, $"{level}: no play area");
            // Having a play area is not enough: the camera must frame exactly its world bounds.
            Assert.Equal(framing.playArea!.WorldBounds, framing.FramedBounds);
            Assert.NotNull(cam);
        }
    }

    private static (Camera Cam, CameraFraming Framing) CameraOf(IReadOnlyList<SceneObject> roots)
    {
        // Takes the camera under the first root that has one, and First throws if there is none.
        // The framing is expected on the camera's own object.
        var cam = roots.Select(r => r.GetComponentInChildren<Camera>(true)).First(c => c is not null)!;
        return (cam, cam.GetComponent<CameraFraming>()!);
    }

    public static TheoryData<string, int, int, string, string> Faults => new()
    {
        // level, window, what is changed, what must be reported as hiding a goal
        { "scenes/Level10.json", 540, 960, "frame only the lower boards", "the HUD's" },
        { "scenes/Level03.json", 540, 960, "banner over the middle", "the objective banner" },
        { "scenes/Level03.json", 300, 900, "no framing", "the screen's edge" },
        { "scenes/Level03.json", 1280, 1024, "hud scaled by the width", "the HUD's" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_goal_under_the_hud_the_banner_or_past_the_edge_is_reported_with_what_hides_it(string level, int w, int h, string change, string hiddenBy)
    {
        var roots = runtime.Content.BuildForInspection(runtime, level);
        // The untouched level must be clean at this window size, so that whatever is found later
        // comes from the change alone.
        Assert.Empty(HudCheck.CheckScene(level, roots, w, h, new RectangleF(0, 0, w, h)));
        var (cam, framing) = CameraOf(roots);
        var all = new List<SceneObject>();
        // The roots are only the top of each tree, while the banner and canvases may sit deeper,
        // so the trees are flattened first.
        foreach (var r in roots)
        {
            Collect(r, all);
        }
        switch (change)
        {
            case "frame only the lower boards":
                // The play area stops below the top board: the framing leaves it where it was, under the level label.
                framing.playArea!.size = new Vector3(3.4f, 0.6f, 1f);
                framing.playArea.Transform.Position = new Vector3(0f, 0.8f, 3f);
                // Margin and HUD allowance are zeroed as well, since any spare room left around
                // the smaller area could keep the top board clear of the label.
                framing.margin = 0f;
                framing.hudTop = 0f;
                break;
            case "banner over the middle":
                all.Select(o => o.GetComponent<ObjectiveShowAndHide>()).First(c => c is not null)!.objectivePosition = new Vector2(0f, -700f);
                break;
            case "no framing":
                // The camera's plain view on a narrow screen: its field of view is vertical, so the sides are cut off.
                framing.Enabled = false;
                break;
            case "hud scaled by the width":
                // The 1280 by 1024 window is wider than tall, so its shorter side is the height;
                // turning the fit off makes the HUD scale by the width instead.
                foreach (var c in all.Select(o => o.GetComponent<Canvas>()).Where(c => c is not null))
                {
                    c!.fitShorterSide = false;
                }
                break;
        }
        var findings = HudCheck.CheckScene(level, roots, w, h, new RectangleF(0, 0, w, h));
        // Matching only the beginning of the text leaves the finding free to go on and name the
        // HUD element. The window must match too.
        Assert.Contains(findings, f => f.HiddenBy.StartsWith(hiddenBy, StringComparison.Ordinal) && f.Window == new Size(w, h));
    }

    /// <summary>
    /// Adds the object before its children, depth first, without filtering out inactive ones.
    /// </summary>
    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            Collect(o.Transform.GetChild(i).SceneObject, into);
        }
    }
}
