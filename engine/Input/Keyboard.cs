using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Input;

/// <summary>The keys the game can ask about (desktop shortcuts); hosts map their own key codes onto these.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Tab,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>Key presses as a host reports them, once per frame.</summary>
public interface IKeySource
{
    /// <summary>The key went down this frame.</summary>
    bool WasPressed(Key key);
}

/// <summary>No keyboard (the default, and headless runs without a scenario).</summary>
public sealed class NoKeys : IKeySource
{
    /// <inheritdoc/>
    public bool WasPressed(Key key) => false;
}

/// <summary>Key presses driven by code: scenarios and tests. Presses queued before a frame count in that frame.</summary>
public sealed class ScriptedKeys : IKeySource
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] queued = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];

    /// <inheritdoc/>
    public bool WasPressed(Key key) => (uint)key < (uint)pressed.Length && pressed[(int)key];

    /// <summary>Presses <paramref name="key"/> in the next frame.</summary>
    public void Press(Key key)
    {
        if (key != Key.None && (uint)key < (uint)queued.Length)
        {
            queued[(int)key] = true;
        }
    }

    /// <summary>Turns queued presses into this frame's; the host calls it before each frame.</summary>
    public void BeginFrame()
    {
        for (var i = 0; i < pressed.Length; i++)
        {
            pressed[i] = queued[i];
            queued[i] = false;
        }
    }
}

/// <summary>The keyboard of the current runtime.</summary>
public static class Keyboard
{
    /// <summary>Whether <paramref name="key"/> went down this frame.</summary>
    public static bool WasPressed(Key key) => Runtime.Current.Keys.WasPressed(key);
}
