/*
 * Checks that the ad overlay's scene view mirrors the overlay in a running SdkWorld. The renderer
 * is set before StartSdk, an interstitial is shown through the SDK, and two steps later the active
 * children of the canvas are compared with the overlay's elements.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.UI;
using Tolvan.Local;

namespace TapeToss.Sdk.Tests.Local;

public sealed class AdOverlayViewTests
{
    /// <summary>
    /// Gives the runtime a renderer without opening a window or drawing a frame.
    /// </summary>
    private sealed class NoDrawing : IFrameRenderer
    {
        public void Render(Runtime runtime)
        {
        }
    }

    [Fact]
    public void In_a_window_the_overlay_is_a_persistent_canvas_above_the_game_that_mirrors_the_overlay()
    {
        using var world = new SdkWorld(fakes: false, advertisingId: "000", simulator: SdkWorld.ReliableSimulator());
        world.Runtime.Renderer = new NoDrawing();
        world.StartSdk();
        world.AdvanceTo(3);
        TolvanSDK.Monetization.ShowInterstitial("victory", true);
        world.Step(2);

        var view = world.Services.OverlayView!;
        Assert.Null(view.SceneObject.Transform.Parent);
        Assert.Equal(AdOverlayView.CanvasOrder, view.GetComponent<Canvas>()!.sortOrder);
        var shown = new List<string>();
        var active = 0;
        for (var i = 0; i < view.Transform.ChildCount; i++)
        {
            var child = view.Transform.GetChild(i).SceneObject;
            // Inactive children stand for no element, so they are skipped and the count of active
            // ones has to match the overlay's element count exactly.
            if (!child.ActiveSelf)
            {
                continue;
            }
            active++;
            if (child.GetComponent<Text>() is { Enabled: true } t)
            {
                shown.Add(t.Value);
            }
        }
        Assert.Equal(world.Services.Overlay.Elements.Length, active);
        Assert.Contains("AD · Advertisement", shown);
        Assert.Contains("placement: victory", shown);

        // closed: only the banner's elements stay
        world.Services.Simulator!.Close();
        world.Step(2);
        Assert.False(world.Services.Overlay.CoversScreen);
    }
}
