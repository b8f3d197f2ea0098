using System.Numerics;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Game.UI;

/// <summary>
/// Where the play camera's own view goes on a screen so that a level's play area shows whole, inside the part of the
/// screen the HUD leaves free. The view keeps its pose, field of view and aspect (the portrait phone's); only its frame
/// on the screen changes, so a point of the view (the coordinates of scenarios and solutions) is the same ray into the
/// scene at every window shape.
/// </summary>
/// <remarks>
/// The frame is the largest view of the reference aspect that fits the screen, centred (the whole screen at the phone's
/// 9:16; on wider screens more of the scene shows at the sides, on narrower ones more sky and floor above and below),
/// shrunk where needed so that it can stay on the screen with the play area inside the free part, then moved by the least
/// amount that puts the play area there.
/// </remarks>
public static class PlayFraming
{
    /// <summary>The aspect (width / height) of the portrait phone view that levels are made for.</summary>
    public const float PhoneAspect = 9f / 16f;

    /// <summary>The play area's rectangle as fractions of the view (x, y of the lower-left corner, width, height), projected with <paramref name="view"/> ignoring its frame.</summary>
    public static RectF AreaInView(in CameraProjection view, in Bounds area, float referenceAspect)
    {
        CameraProjection bare = view with { Frame = default };
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        Vector3 lo = area.Min, hi = area.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            Vector3 s = bare.WorldToScreenPoint(corner, referenceAspect, 1f);
            if (!(s.Z > view.NearClip) || !float.IsFinite(s.X) || !float.IsFinite(s.Y))
            {
                continue;
            }
            var p = new Vector2(s.X / referenceAspect, s.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return min.X <= max.X ? RectF.FromMinMax(min, max) : new RectF(0f, 0f, 1f, 1f);
    }

    /// <summary>
    /// The frame (fractions of the screen) for a play area (<paramref name="areaInView"/>, from <see cref="AreaInView"/>) on a
    /// screen of <paramref name="width"/> × <paramref name="height"/> pixels whose free part is <paramref name="free"/> (pixels,
    /// origin lower-left).
    /// </summary>
    public static ViewFrame Compute(RectF areaInView, float width, float height, RectF free, float referenceAspect = PhoneAspect)
    {
        if (!(width > 0f) || !(height > 0f) || !(referenceAspect > 0f))
        {
            return ViewFrame.Full;
        }
        float frameHeight = MathF.Min(height, width / referenceAspect);
        bool hasFree = free.Width > 0f && free.Height > 0f;
        if (hasFree)
        {
            // The frame stays on the screen (every point of the view can still be reached by the pointer) and the area fits the free part.
            frameHeight = MathF.Min(frameHeight, Fit(areaInView.Y, areaInView.Y + areaInView.Height, free.Y, free.Y + free.Height, height));
            frameHeight = MathF.Min(frameHeight, Fit(areaInView.X, areaInView.X + areaInView.Width, free.X, free.X + free.Width, width) / referenceAspect);
        }
        float frameWidth = frameHeight * referenceAspect;
        float x = (width - frameWidth) * 0.5f, y = (height - frameHeight) * 0.5f;
        if (hasFree)
        {
            x = Place(x, frameWidth, areaInView.X, areaInView.X + areaInView.Width, free.X, free.X + free.Width, width);
            y = Place(y, frameHeight, areaInView.Y, areaInView.Y + areaInView.Height, free.Y, free.Y + free.Height, height);
        }
        var frame = new ViewFrame(x / width, y / height, frameWidth / width, frameHeight / height);
        // Float noise must not turn the whole screen into a frame that differs from it by a hair.
        return MathF.Abs(frame.X) < 1e-5f && MathF.Abs(frame.Y) < 1e-5f && MathF.Abs(frame.Width - 1f) < 1e-5f && MathF.Abs(frame.Height - 1f) < 1e-5f
            ? ViewFrame.Full
            : frame;
    }

    // The largest frame length along one axis that holds the area's span [a0, a1] (fractions of the frame) inside the free
    // span [f0, f1] while the frame itself may be placed anywhere inside the screen's span [0, screen], were the frame not
    // wider than the screen along that axis (a wider frame cannot stay on the screen; it is only held to the free span).
    private static float Fit(float a0, float a1, float f0, float f1, float screen)
    {
        float span = MathF.Max(a1 - a0, 1e-4f);
        float length = (f1 - f0) / span;
        if (a1 > 1e-4f)
        {
            length = MathF.Min(length, f1 / a1);
        }
        if (a0 < 1f - 1e-4f)
        {
            length = MathF.Min(length, (screen - f0) / (1f - a0));
        }
        return MathF.Max(length, 1f);
    }

    // The frame's start along one axis: the centred start moved the least that keeps the area inside the free span and the
    // frame on the screen (the free span wins when both cannot hold).
    private static float Place(float start, float length, float a0, float a1, float f0, float f1, float screen)
    {
        float lo = f0 - (a0 * length), hi = f1 - (a1 * length);
        if (length <= screen)
        {
            lo = MathF.Max(lo, 0f);
            hi = MathF.Min(hi, screen - length);
        }
        else
        {
            lo = MathF.Max(lo, screen - length);
            hi = MathF.Min(hi, 0f);
        }
        return lo <= hi ? Math.Clamp(start, lo, hi) : (lo + hi) * 0.5f;
    }

    /// <summary>
    /// The free part of a screen: its safe area less the HUD's bands at the top and the bottom and a margin all round, the
    /// bands and margin in reference units of the HUD canvas (scaled by <paramref name="hudScale"/> pixels per unit).
    /// </summary>
    public static RectF FreeArea(RectF safeArea, float hudScale, float hudTop, float hudBottom, float margin)
    {
        float top = (hudTop + margin) * hudScale, bottom = (hudBottom + margin) * hudScale, side = margin * hudScale;
        return new RectF(safeArea.X + side, safeArea.Y + bottom, MathF.Max(0f, safeArea.Width - (2f * side)), MathF.Max(0f, safeArea.Height - top - bottom));
    }

    /// <summary>The HUD's pixels per reference unit at a screen size (the in-play canvases scale by the shorter side, capped at the phone's size).</summary>
    public static float HudScale(float width, float height) =>
        CanvasScaling.FitScaleFactor(width, height, CanvasScaling.ReferenceWidth, CanvasScaling.ReferenceHeight, CanvasScaling.PhoneScale);
}
