using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.UI;
using Tolvan.Services;

namespace Tolvan.Local;

/// <summary>
/// Shows the local ad network's <see cref="AdOverlay"/> in the window: a canvas above every other, with a fixed
/// pool of rectangles that take the overlay's panels, discs and texts each frame. Made by <see cref="OutsideServices"/>
/// in windowed runs only; kept across scene loads.
/// </summary>
/// <remarks>Updated in the late per-frame call, after the network's events of the frame; allocates nothing per frame.</remarks>
public sealed class AdOverlayView : Behaviour
{
    /// <summary>Sort order of the overlay's canvas: above the game's screens.</summary>
    public const int CanvasOrder = 30000;

    private const int PoolSize = 24;

    private readonly SceneObject?[] objects = new SceneObject?[PoolSize];
    private readonly UIRect?[] rects = new UIRect?[PoolSize];
    private readonly Image?[] images = new Image?[PoolSize];
    private readonly Text?[] texts = new Text?[PoolSize];
    private Canvas? canvas;
    private int shown;

    /// <summary>Makes the overlay's object, persistent, with its canvas and pool.</summary>
    internal static AdOverlayView Create()
    {
        var root = new SceneObject("AdOverlay");
        SceneObject.KeepAcrossLoads(root);
        return root.AddComponent<AdOverlayView>();
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        canvas = SceneObject.AddComponent<Canvas>();
        canvas.sortOrder = CanvasOrder;
        SceneObject.AddComponent<UIRect>();
        for (var i = 0; i < PoolSize; i++)
        {
            var o = new SceneObject("Element" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            o.Transform.SetParent(Transform, worldPositionStays: false);
            var r = o.AddComponent<UIRect>();
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.Zero;
            r.pivot = Vector2.Zero;
            var image = o.AddComponent<Image>();
            image.raycastTarget = true;
            var text = o.AddComponent<Text>();
            text.wrap = true;
            o.SetActive(false);
            objects[i] = o;
            rects[i] = r;
            images[i] = image;
            texts[i] = text;
        }
    }

    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        var services = OutsideServices.CurrentOrNull;
        if (services == null || canvas == null)
        {
            return;
        }
        var elements = services.Overlay.Elements;
        var scale = canvas.ScaleFactor;
        var n = Math.Min(elements.Length, PoolSize);
        for (var i = 0; i < n; i++)
        {
            ref readonly var e = ref elements[i];
            var r = rects[i]!;
            r.anchoredPosition = new Vector2(e.Rect.X, e.Rect.Y) / scale;
            r.sizeDelta = new Vector2(e.Rect.Width, e.Rect.Height) / scale;
            var image = images[i]!;
            var text = texts[i]!;
            if (e.Kind == OverlayElementKind.Text)
            {
                image.Enabled = false;
                text.Enabled = true;
                text.Value = e.Text ?? "";
                text.color = e.Color;
                text.fontSize = e.TextSize / scale;
            }
            else
            {
                text.Enabled = false;
                image.Enabled = true;
                image.color = e.Color;
                image.type = e.Kind == OverlayElementKind.Disc ? ImageType.Rounded : ImageType.Simple;
                image.cornerRadius = Math.Min(e.Rect.Width, e.Rect.Height) / 2f / scale;
            }
            if (!objects[i]!.ActiveSelf)
            {
                objects[i]!.SetActive(true);
            }
        }
        for (var i = n; i < shown; i++)
        {
            objects[i]!.SetActive(false);
        }
        shown = n;
    }
}
