using System.Numerics;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Timing;

namespace TapeToss.Engine.UI;

/// <summary>
/// The UI of one runtime: the enabled canvases (they register themselves when enabled), laid out once per frame after
/// the updates; the pointer target under a screen point, which claims a press for the interface (a hold whose press
/// landed on a button, or on an image that takes the pointer, is the interface's until its release: see
/// <see cref="PointerRouting"/>).
/// It draws the canvases as the render system's screen layer, in <see cref="Canvas.sortOrder"/>.
/// </summary>
/// <remarks>
/// The layout runs in the late-update phase, in every host, so hit tests and scripted clicks see this frame's
/// rectangles whether or not anything draws; drawing lays out again for the screen it draws on. Nothing here
/// allocates per frame once the canvas lists have grown.
/// </remarks>
public sealed class UISystem : IFrameSystem, IScreenLayer, IPointerClaim
{
    internal readonly RenderList<Canvas> Canvases = new();
    private Canvas[] sorted = new Canvas[8];
    private (int Frame, Vector2 Position, UIRect? Target) pointerTarget = (-1, default, null);

    /// <summary>The runtime's UI system.</summary>
    public static UISystem Current => Runtime.Current.GetSystem<UISystem>();

    int IFrameSystem.Order => FrameOrder.UILayout;

    void IFrameSystem.Attach(Runtime runtime)
    {
        runtime.GetSystem<RenderSystem>().ScreenLayers.Add(this);
        runtime.GetSystem<PointerRouting>().AddClaim(this);
    }

    /// <summary>A press on a UI rectangle that takes the pointer is the interface's.</summary>
    bool IPointerClaim.ClaimsPress(Vector2 position) => PointerTarget(position) is not null;

    /// <summary>
    /// The UI rectangle on top under a screen point: canvases with a higher sort order win, and within a canvas what
    /// draws later wins. Rectangles come from the last layout; the answer is kept for the rest of the frame.
    /// </summary>
    public UIRect? PointerTarget(Vector2 screenPoint)
    {
        int frame = Time.FrameCount;
        if (pointerTarget.Frame == frame && pointerTarget.Position == screenPoint)
        {
            return pointerTarget.Target;
        }
        UIRect? best = null;
        int bestOrder = int.MinValue;
        for (int i = 0; i < Canvases.Count; i++)
        {
            Canvas c = Canvases[i];
            if (c.sortOrder < bestOrder)
            {
                continue;
            }
            UIRect? hit = c.HitTest(c.ScreenToCanvas(screenPoint));
            if (hit is not null)
            {
                best = hit;
                bestOrder = c.sortOrder;
            }
        }
        pointerTarget = (frame, screenPoint, best);
        return best;
    }

    /// <summary>Lays out the canvases after the frame's updates, so hit tests and scripted clicks see this frame's rectangles in every host.</summary>
    void IFrameSystem.LateUpdate()
    {
        // Before the layout changes: a press belongs to what was on screen when it came.
        PointerRouting.Current.Observe();
        for (int i = 0; i < Canvases.Count; i++)
        {
            Canvases[i].Layout();
        }
    }

    /// <summary>Lays out and draws the canvases in increasing sort order (stable: equal orders draw in the order they came).</summary>
    void IScreenLayer.DrawScreen(IRenderDevice device, int width, int height)
    {
        int n = Canvases.CopySorted(ref sorted, static c => c.sortOrder);
        try
        {
            for (int i = 0; i < n; i++)
            {
                sorted[i].Draw(device, width, height);
            }
        }
        finally
        {
            Array.Clear(sorted, 0, n);
        }
    }
}
