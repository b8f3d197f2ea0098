using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Input;

/// <summary>The keys the game can ask about (desktop shortcuts); hosts map their own key codes onto these.</summary>
public enum Key
{
    /// <summary>No key; pressing it does nothing and asking about it is always false.</summary>
    None,
    /// <summary>The Escape key.</summary>
    Escape,
    /// <summary>The Enter (Return) key.</summary>
    Enter,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>The Tab key.</summary>
    Tab,
    /// <summary>The Backspace key.</summary>
    Backspace,
    /// <summary>The left arrow key.</summary>
    Left,
    /// <summary>The right arrow key.</summary>
    Right,
    /// <summary>The up arrow key.</summary>
    Up,
    /// <summary>The down arrow key.</summary>
    Down,
    /// <summary>The A letter key.</summary>
    A,
    /// <summary>The B letter key.</summary>
    B,
    /// <summary>The C letter key.</summary>
    C,
    /// <summary>The D letter key.</summary>
    D,
    /// <summary>The E letter key.</summary>
    E,
    /// <summary>The F letter key.</summary>
    F,
    /// <summary>The G letter key.</summary>
    G,
    /// <summary>The H letter key.</summary>
    H,
    /// <summary>The I letter key.</summary>
    I,
    /// <summary>The J letter key.</summary>
    J,
    /// <summary>The K letter key.</summary>
    K,
    /// <summary>The L letter key.</summary>
    L,
    /// <summary>The M letter key.</summary>
    M,
    /// <summary>The N letter key.</summary>
    N,
    /// <summary>The O letter key.</summary>
    O,
    /// <summary>The P letter key.</summary>
    P,
    /// <summary>The Q letter key.</summary>
    Q,
    /// <summary>The R letter key.</summary>
    R,
    /// <summary>The S letter key.</summary>
    S,
    /// <summary>The T letter key.</summary>
    T,
    /// <summary>The U letter key.</summary>
    U,
    /// <summary>The V letter key.</summary>
    V,
    /// <summary>The W letter key.</summary>
    W,
    /// <summary>The X letter key.</summary>
    X,
    /// <summary>The Y letter key.</summary>
    Y,
    /// <summary>The Z letter key.</summary>
    Z,
    /// <summary>The 0 key of the number row above the letters.</summary>
    Digit0,
    /// <summary>The 1 key of the number row above the letters.</summary>
    Digit1,
    /// <summary>The 2 key of the number row above the letters.</summary>
    Digit2,
    /// <summary>The 3 key of the number row above the letters.</summary>
    Digit3,
    /// <summary>The 4 key of the number row above the letters.</summary>
    Digit4,
    /// <summary>The 5 key of the number row above the letters.</summary>
    Digit5,
    /// <summary>The 6 key of the number row above the letters.</summary>
    Digit6,
    /// <summary>The 7 key of the number row above the letters.</summary>
    Digit7,
    /// <summary>The 8 key of the number row above the letters.</summary>
    Digit8,
    /// <summary>The 9 key of the number row above the letters.</summary>
    Digit9,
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
