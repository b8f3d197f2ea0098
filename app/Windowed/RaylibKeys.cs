using Raylib_cs;
using TapeToss.Engine.Input;

namespace TapeToss.App.Windowed;

/// <summary>
/// The window's keyboard: which keys went down since the previous frame, read from raylib's queue of pressed keys once
/// per frame. The queue keeps every press as it arrives, so a key pressed and released between two frames (a quick
/// tap) still counts; raylib's per-frame key state would show it neither down nor pressed.
/// </summary>
internal sealed class RaylibKeys : IKeySource
{
    /// <summary>raylib's key codes stay below this (the highest is the keyboard menu key, 348).</summary>
    internal const int CodeCount = 512;

    /// <summary>
    /// At most this many presses are read in one frame: raylib's queue holds fewer, so the bound only matters for a
    /// queue that never reports empty.
    /// </summary>
    internal const int MaxReadPerFrame = 64;

    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();
    private static readonly Func<int> NextQueued = static () => Raylib.GetKeyPressed();
    private readonly bool[] pressed = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] pressedCodes = new bool[CodeCount];

    public bool WasPressed(Key key) => (uint)key < (uint)pressed.Length && pressed[(int)key];

    /// <summary>Whether the raylib key <paramref name="code"/> went down since the previous frame (the window's own keys: F1, F2, F3, F11).</summary>
    public bool WasPressed(KeyboardKey code) => (uint)code < CodeCount && pressedCodes[(int)code];

    /// <summary>Reads the presses raylib queued since the previous frame; call once before each frame, after the window polled its events.</summary>
    public void Poll() => Read(NextQueued);

    /// <summary>
    /// Takes this frame's presses from <paramref name="next"/>, which returns one queued key code per call and 0 once
    /// the queue is empty (as raylib's <c>GetKeyPressed</c> does). Codes of no known key are ignored.
    /// </summary>
    internal void Read(Func<int> next)
    {
        Array.Clear(pressed);
        Array.Clear(pressedCodes);
        for (int i = 0; i < MaxReadPerFrame; i++)
        {
            int code = next();
            if (code == 0)
            {
                break;
            }
            if ((uint)code >= CodeCount)
            {
                continue;
            }
            pressedCodes[code] = true;
            if (KeyOf((KeyboardKey)code) is { } key)
            {
                pressed[(int)key] = true;
            }
        }
    }

    /// <summary>The raylib key behind an engine key; null for keys the window does not report.</summary>
    internal static KeyboardKey? CodeOf(Key key)
    {
        foreach ((Key k, KeyboardKey code) in Map)
        {
            if (k == key)
            {
                return code;
            }
        }
        return null;
    }

    /// <summary>The engine key behind a raylib key; null for keys the game does not know.</summary>
    internal static Key? KeyOf(KeyboardKey code)
    {
        foreach ((Key k, KeyboardKey c) in Map)
        {
            if (c == code)
            {
                return k;
            }
        }
        return null;
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        };
        for (int i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }
        return [.. map];
    }
}
