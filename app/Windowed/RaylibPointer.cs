using System.Numerics;
using Raylib_cs;
using TapeToss.Engine.Input;

namespace TapeToss.App.Windowed;

/// <summary>
/// The primary pointer from raylib: the first touch where the platform reports touches, else the left mouse
/// button. Positions are turned from the window's y-down pixels into the engine's y-up, lower-left origin.
/// </summary>
internal sealed class RaylibPointer : IPointerSource
{
    private bool wasHeld;

    public bool Held { get; private set; }

    public bool Pressed { get; private set; }

    public bool Released { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>Reads this frame's state; call once before each frame.</summary>
    public void Poll(int windowHeight)
    {
        Vector2 p;
        bool held;
        if (Raylib.GetTouchPointCount() > 0)
        {
            p = Raylib.GetTouchPosition(0);
            held = true;
        }
        else
        {
            p = Raylib.GetMousePosition();
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        Apply(held, p, windowHeight);
    }

    /// <summary>Turns a raw reading (window pixels, y down) into this frame's state.</summary>
    internal void Apply(bool held, Vector2 windowPosition, int windowHeight)
    {
        Held = held;
        Pressed = held && !wasHeld;
        Released = !held && wasHeld;
        wasHeld = held;
        Position = new Vector2(windowPosition.X, windowHeight - windowPosition.Y);
    }
}
