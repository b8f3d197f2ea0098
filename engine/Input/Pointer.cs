using System.Drawing;
using System.Numerics;
using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Input;

/// <summary>The primary pointer as a host reports it: pixels, origin at the lower-left, y up.</summary>
public interface IPointerSource
{
    /// <summary>The pointer is down (button held or finger on the screen) in this frame.</summary>
    bool Held { get; }

    /// <summary>Went down this frame.</summary>
    bool Pressed { get; }

    /// <summary>Went up this frame.</summary>
    bool Released { get; }

    /// <summary>
    /// The hold ended this frame without a release the game could see (something covered the window, such as a
    /// full-screen overlay shown by an outside service): whatever the hold was doing is abandoned, not completed.
    /// </summary>
    bool Cancelled => false;

    /// <summary>Where the pointer is this frame, in pixels from the lower-left corner, y up.</summary>
    Vector2 Position { get; }
}

/// <summary>A pointer that reports nothing (no input device).</summary>
public sealed class NoPointer : IPointerSource
{
    /// <summary>Never held.</summary>
    public bool Held => false;

    /// <summary>Never pressed.</summary>
    public bool Pressed => false;

    /// <summary>Never released.</summary>
    public bool Released => false;

    /// <summary>Always the lower-left corner.</summary>
    public Vector2 Position => Vector2.Zero;
}

/// <summary>A pointer driven by code: the headless host's scripted input, and tests.</summary>
public sealed class ScriptedPointer : IPointerSource
{
    private bool pressQueued;
    private bool releaseQueued;
    private bool cancelQueued;

    /// <inheritdoc/>
    public bool Held { get; private set; }

    /// <inheritdoc/>
    public bool Pressed { get; private set; }

    /// <inheritdoc/>
    public bool Released { get; private set; }

    /// <inheritdoc/>
    public bool Cancelled { get; private set; }

    /// <summary>Where the pointer is, in pixels from the lower-left; setting it moves the pointer at once.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Moves the pointer to <paramref name="position"/> and presses it in the next frame (no press if already held).</summary>
    public void Press(Vector2 position)
    {
        Position = position;
        pressQueued = true;
    }

    /// <summary>Moves the pointer to <paramref name="position"/> at once, held or not.</summary>
    public void MoveTo(Vector2 position) => Position = position;

    /// <summary>Moves the pointer to <paramref name="position"/> and releases it in the next frame (no release if not held).</summary>
    public void Release(Vector2 position)
    {
        Position = position;
        releaseQueued = true;
    }

    /// <summary>Releases the pointer where it is, in the next frame.</summary>
    public void Release() => releaseQueued = true;

    /// <summary>Ends the hold without a release (see <see cref="IPointerSource.Cancelled"/>).</summary>
    public void Cancel() => cancelQueued = true;

    /// <summary>Turns queued presses and releases into this frame's state; the host calls it before each frame.</summary>
    public void BeginFrame()
    {
        Pressed = false;
        Released = false;
        Cancelled = false;
        if (pressQueued)
        {
            pressQueued = false;
            Pressed = !Held;
            Held = true;
        }
        if (releaseQueued)
        {
            releaseQueued = false;
            Released = Held;
            Held = false;
        }
        if (cancelQueued)
        {
            cancelQueued = false;
            Cancelled = Held;
            Held = false;
        }
    }
}

/// <summary>The primary pointer of the current runtime: left mouse button or first touch.</summary>
public static class Pointer
{
    private static IPointerSource Source => Runtime.Current.Pointer;

    /// <summary>The pointer is down in this frame.</summary>
    public static bool Held => Source.Held;

    /// <summary>The pointer went down this frame.</summary>
    public static bool Pressed => Source.Pressed;

    /// <summary>The pointer went up this frame.</summary>
    public static bool Released => Source.Released;

    /// <summary>The hold ended this frame without a release the game could see.</summary>
    public static bool Cancelled => Source.Cancelled;

    /// <summary>Pixels from the lower-left corner of the window, y up.</summary>
    public static Vector2 Position => Source.Position;

    /// <summary>Who the current hold belongs to (see <see cref="PointerRouting"/>).</summary>
    public static PointerOwner Owner => PointerRouting.Current.Owner;
}

/// <summary>The size of the game's screen in pixels and its safe area (same origin as the pointer).</summary>
public readonly record struct ScreenInfo(int Width, int Height, RectangleF SafeArea)
{
    /// <summary>A screen whose safe area is all of it (no cut-outs).</summary>
    public static ScreenInfo Full(int width, int height) => new(width, height, new RectangleF(0, 0, width, height));
}

/// <summary>The current runtime's screen.</summary>
public static class Screen
{
    /// <summary>The screen's width in pixels.</summary>
    public static int Width => Runtime.Current.Screen.Width;

    /// <summary>The screen's height in pixels.</summary>
    public static int Height => Runtime.Current.Screen.Height;

    /// <summary>The part of the screen not covered by cut-outs, in pixels from the lower-left.</summary>
    public static RectangleF SafeArea => Runtime.Current.Screen.SafeArea;
}
