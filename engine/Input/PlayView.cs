using System.Numerics;
using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Input;

/// <summary>Maps points of the play view to screen pixels: the drawing side's part of <see cref="PlayView"/>.</summary>
public interface IPlayViewFrame
{
    /// <summary>A point of the play view (fractions of the play camera's frame, y up) in pixels of a screen of this size.</summary>
    Vector2 ViewToScreen(Vector2 viewPoint, int screenWidth, int screenHeight);
}

/// <summary>
/// The one mapping from points of the play view (the coordinates of scenarios, solutions, the hint and the tutorial) to
/// screen pixels, for code that must not know how the view is drawn, such as the scenario player. The drawing side
/// gives the frame (<see cref="Frame"/>: the main camera's); without one the view is the whole screen.
/// </summary>
public sealed class PlayView : IFrameSystem
{
    /// <summary>The frame the play view is drawn in; null maps to the whole screen.</summary>
    public IPlayViewFrame? Frame { get; set; }

    /// <summary>A point of the play view in pixels of the runtime's screen.</summary>
    public Vector2 ToScreen(Vector2 viewPoint, ScreenInfo screen) =>
        Frame?.ViewToScreen(viewPoint, screen.Width, screen.Height) ?? viewPoint * new Vector2(screen.Width, screen.Height);
}
