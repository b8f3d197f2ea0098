using System.Numerics;
using Raylib_cs;
using TapeToss.Engine.Input;

namespace TapeToss.App.Windowed;

/// <summary>
/// The primary pointer from raylib: the first touch where the platform reports touches, else the left mouse
/// button. Positions are turned from the window's y-down pixels into the engine's y-up, lower-left origin.
/// </summary>
/// <remarks>
/// raylib samples the button once per frame, so a press and its release between two frames would be lost. Where the
/// platform reports every press and release (<see cref="X11ButtonEvents"/>), those events are queued as they came and
/// handed to the game one change per frame: a quick click is a press in one frame and a release in the next, so a
/// button sees its click and the tape sees a press that ends as a release without a drag. raylib's sampled state is
/// the only source where there is no such stream, and corrects the stream when the two disagree two polls running
/// (a press the stream did not report, such as one that reached the window before the pointer was known to be on it).
/// </remarks>
internal sealed class RaylibPointer : IPointerSource, IDisposable
{
    /// <summary>Changes waiting to be handed to the game; further ones are dropped until there is room (the sampled state then puts the pointer right).</summary>
    public const int QueueCapacity = 16;

    private readonly bool[] queue = new bool[QueueCapacity];
    private readonly X11ButtonEvents? events;
    private readonly bool hasStream;
    private int head, count;

    /// <summary>Whether the pointer is down once every queued change has been handed over.</summary>
    private bool queuedHeld;

    /// <summary>Polls in a row where the sampled state and the stream disagreed.</summary>
    private int disagreements;

    /// <summary>The window went out of sight during a hold: the next frame reports it cancelled.</summary>
    private bool cancelPending;

    /// <summary>A pointer on raylib's sampled state, with the platform's stream of button events when given (it is then owned and disposed).</summary>
    public RaylibPointer(X11ButtonEvents? events = null)
        : this(events is not null) => this.events = events;

    /// <summary>A pointer fed through <see cref="Apply(bool, Vector2, int)"/> and <see cref="Observe"/> (tests); <paramref name="hasStream"/> as if a stream of button events came with it.</summary>
    internal RaylibPointer(bool hasStream) => this.hasStream = hasStream;

    public bool Held { get; private set; }

    public bool Pressed { get; private set; }

    public bool Released { get; private set; }

    public bool Cancelled { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>Whether presses and releases come from a stream of button events as well as from raylib's sampled state.</summary>
    public bool HasEventStream => hasStream;

    /// <summary>Reads this frame's state; call once before each frame, after the window polled its events.</summary>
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
        bool streamed = false;
        if (events is not null)
        {
        }
        bool visible = !RaylibWindow.Hidden;
        if (events is not null)
        {
            // The stream reports the whole screen: a press is the game's only on its visible window; a release always
            // ends a hold, wherever the pointer went.
            bool onWindow = visible && Raylib.IsCursorOnScreen();
            while (events.TryNext(out bool down))
            {
                streamed = true;
                Observe(down, onWindow);
            }
        }
        Reconcile(held, streamed, pressAllowed: visible);
        Step(p, windowHeight);
    }

    /// <summary>Turns a sampled reading (window pixels, y down) into this frame's state, after any streamed events of this poll.</summary>
    internal void Apply(bool held, Vector2 windowPosition, int windowHeight, bool streamed = false, bool pressAllowed = true)
    {
        Reconcile(held, streamed, pressAllowed);
        Step(windowPosition, windowHeight);
    }

    /// <summary>
    /// The window went out of sight: a hold in progress is abandoned (the next frame reports it
    /// <see cref="Cancelled"/>, not released, so a strip being laid out is not thrown), and waiting changes are dropped.
    /// </summary>
    public void CancelHold()
    {
        cancelPending = Held || queuedHeld;
        head = 0;
        count = 0;
        queuedHeld = false;
        disagreements = 0;
    }

    /// <summary>One streamed press (<paramref name="down"/>) or release, in the order it happened; a press counts only when <paramref name="pressAllowed"/>.</summary>
    internal void Observe(bool down, bool pressAllowed)
    {
        if (down != queuedHeld && (!down || pressAllowed))
        {
            Enqueue(down);
        }
    }

    private void Reconcile(bool sampledHeld, bool streamed, bool pressAllowed)
    {
        if (sampledHeld && !queuedHeld && !pressAllowed)
        {
            disagreements = 0;
            return;
        }
        if (!hasStream)
        {
            if (sampledHeld != queuedHeld)
            {
                Enqueue(sampledHeld);
            }
            return;
        }
        // The sampled state may lag the stream by one poll: only a disagreement that lasts is corrected.
        if (streamed || sampledHeld == queuedHeld)
        {
            disagreements = 0;
            return;
        }
        if (++disagreements >= 2)
        {
            disagreements = 0;
            Enqueue(sampledHeld);
        }
    }

    private void Enqueue(bool down)
    {
        if (count == QueueCapacity)
        {
            return;
        }
        queue[(head + count) % QueueCapacity] = down;
        count++;
        queuedHeld = down;
    }

    /// <summary>Hands the game the oldest waiting change, if any: at most one per frame.</summary>
    private void Step(Vector2 windowPosition, int windowHeight)
    {
        Pressed = false;
        Released = false;
        Cancelled = false;
        if (cancelPending)
        {
            cancelPending = false;
            Cancelled = Held;
            Held = false;
        }
        else if (count > 0)
        {
            bool down = queue[head];
            head = (head + 1) % QueueCapacity;
            count--;
            Held = down;
            Pressed = down;
            Released = !down;
        }
        Position = new Vector2(windowPosition.X, windowHeight - windowPosition.Y);
    }

    public void Dispose() => events?.Dispose();
}
