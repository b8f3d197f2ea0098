using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using TapeToss.App.Rendering;
using TapeToss.Engine.Diagnostics;
using TapeToss.Engine.UI;
using EColor = TapeToss.Engine.Core.Color;
using EFont = TapeToss.Engine.UI.Font;

namespace TapeToss.App.Windowed;

/// <summary>
/// The frame stats drawn small in the window's upper-left corner (F3, or --stats from the start): frames per second,
/// frame time (mean and worst of the last second), the cloth step's time and particle count, the rigid-body step's
/// time with the bodies and colliders, and the draw calls of the frame (a step's time is the mean over the last second). Drawn over the finished frame; its text is laid out again
/// only when the figures are republished (four times a second), so the frames between allocate nothing.
/// </summary>
internal sealed class StatsOverlay
{
    private readonly TextGenerator text = new();
    private readonly StringBuilder builder = new(256);
    private int shownVersion = -1;
    private int shownHeight;

    /// <summary>Whether the overlay is drawn.</summary>
    public bool Visible { get; set; }

    /// <summary>The text last laid out (for tests).</summary>
    public string Text { get; private set; } = "";

    /// <summary>The lines of the overlay for the given figures.</summary>
    public static string Format(StringBuilder sb, FrameStats stats, int drawCalls)
    {
        ArgumentNullException.ThrowIfNull(sb);
        ArgumentNullException.ThrowIfNull(stats);
        CultureInfo c = CultureInfo.InvariantCulture;
        sb.Clear();
        sb.Append(c, $"{stats.FramesPerSecond:0} fps  {stats.MeanFrameMs:0.00} ms (worst {stats.WorstFrameMs:0.00})\n");
        sb.Append(c, $"cloth {stats.ClothStepMs:0.000} ms  {stats.Particles} particles\n");
        sb.Append(c, $"physics {stats.PhysicsStepMs:0.000} ms  {stats.Bodies} bodies\n");
        sb.Append(c, $"{stats.Colliders} colliders  {drawCalls} draw calls");
        return sb.ToString();
    }

    /// <summary>Draws the overlay over the frame just drawn, when visible; call before the buffer swap.</summary>
    public void Draw(RaylibDevice device, FrameStats stats, int drawCalls, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(stats);
        if (!Visible)
        {
            return;
        }
        float size = Math.Clamp(height / 74f, 11f, 24f);
        if (stats.Version != shownVersion || height != shownHeight)
        {
            shownVersion = stats.Version;
            shownHeight = height;
            Text = Format(builder, stats, drawCalls);
            TextSettings s = TextSettings.Default with
            {
                FontSize = size, Color = new EColor(1f, 1f, 1f), Horizontal = HorizontalAlignment.Left, Vertical = VerticalAlignment.Top,
                Wrap = false, RectSize = new Vector2(4096f, 4096f), Pivot = new Vector2(0f, 1f),
            };
            text.Generate(Text, s);
        }
        float margin = size * 0.5f;
        float panelW = text.PreferredWidth + 2 * margin;
        float panelH = text.LineCount * EFont.Default.LineHeight * size + 2 * margin;
        // raylib's own 2D drawing is y down from the upper-left; the device's overlay is y up from the lower-left.
        Raylib.DrawRectangle(0, 0, (int)panelW, (int)panelH, new Color(20, 24, 32, 170));
        device.BeginOverlay();
        device.DrawTextMesh(text.Mesh, Matrix3x2.CreateTranslation(margin, height - margin), EFont.Default.Atlas);
        device.EndFrame();
    }
}
