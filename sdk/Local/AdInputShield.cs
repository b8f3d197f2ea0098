using System.Numerics;
using TapeToss.Engine.Input;
using TapeToss.Engine.Timing;

namespace Tolvan.Local;

/// <summary>
/// Stands between the host's pointer and the game while a full-screen advertisement covers the window, as the
/// phone's own advertisement view would: the game sees no pointer then, the overlay still reads the real one. A hold
/// the game saw when the advertisement came up ends for the game as a cancel in the next frame, not as a release:
/// its real release happens out of the game's sight.
/// </summary>
public sealed class AdInputShield : IPointerSource
{
    private bool blocking;
    private int cancelFrame = -1;

    /// <summary>Wraps the host's pointer.</summary>
    public AdInputShield(IPointerSource inner) => Inner = inner;

    /// <summary>The host's pointer.</summary>
    public IPointerSource Inner { get; }

    /// <summary>Whether the game is kept from the pointer (set during a frame; the game sees it from the next frame on).</summary>
    public bool Blocking
    {
        get => blocking;
        set
        {
            if (value && !blocking && Inner.Held)
            {
                cancelFrame = Time.FrameCount + 1;
            }
            blocking = value;
        }
    }

    /// <inheritdoc/>
    public bool Held => !Blocking && Inner.Held;

    /// <inheritdoc/>
    public bool Pressed => !Blocking && Inner.Pressed;

    /// <inheritdoc/>
    public bool Released => !Blocking && Inner.Released;

    /// <inheritdoc/>
    public bool Cancelled => Blocking && Time.FrameCount == cancelFrame;

    /// <inheritdoc/>
    public Vector2 Position => Inner.Position;
}
