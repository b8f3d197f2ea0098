using Raylib_cs;

namespace TapeToss.App.Audio;

/// <summary>
/// The desktop stand-in for a vibration: a soft glow that swells in from the screen edges with the pulse's strength.
/// Drawn over the finished frame in screen space, so the game's cameras never move.
/// </summary>
public static class HapticPulseOverlay
{
    /// <summary>Draws the glow for a pulse of <paramref name="strength"/> (0..1) over a <paramref name="width"/> by <paramref name="height"/> frame; nothing at 0.</summary>
    public static void Draw(int width, int height, float strength)
    {
        if (!(strength > 0.001f) || width <= 0 || height <= 0)
        {
            return;
        }
        strength = Math.Min(strength, 1f);
        int edge = (int)(Math.Min(width, height) * (0.035f + 0.06f * strength));
        // warm white, strongest at the edge, fading to nothing inwards
        var outer = new Color(255, 246, 225, (int)(230 * strength));
        var inner = new Color(255, 246, 225, 0);
        Raylib.DrawRectangleGradientV(0, 0, width, edge, outer, inner);
        Raylib.DrawRectangleGradientV(0, height - edge, width, edge, inner, outer);
        Raylib.DrawRectangleGradientH(0, 0, edge, height, outer, inner);
        Raylib.DrawRectangleGradientH(width - edge, 0, edge, height, inner, outer);
    }
}
