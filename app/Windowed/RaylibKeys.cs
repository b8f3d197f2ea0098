using Raylib_cs;
using TapeToss.Engine.Input;

namespace TapeToss.App.Windowed;

/// <summary>The window's keyboard: which of the engine's keys went down this frame, read from raylib once per frame.</summary>
internal sealed class RaylibKeys : IKeySource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();
    private readonly bool[] pressed = new bool[Enum.GetValues<Key>().Length];

    public bool WasPressed(Key key) => (uint)key < (uint)pressed.Length && pressed[(int)key];

    /// <summary>Reads this frame's presses; call once before each frame.</summary>
    public void Poll()
    {
        foreach ((Key key, KeyboardKey code) in Map)
        {
            pressed[(int)key] = Raylib.IsKeyPressed(code);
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
