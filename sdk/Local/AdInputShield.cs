using System.Numerics;
using TapeToss.Engine.Input;

namespace Tolvan.Local;

/// <summary>
/// Stands between the host's pointer and the game while a full-screen advertisement covers the window, as the
/// phone's own advertisement view would: the game sees no pointer then, the overlay still reads the real one.
/// </summary>
public sealed class AdInputShield : IPointerSource
{
    /// <summary>Wraps the host's pointer.</summary>
    public AdInputShield(IPointerSource inner) => Inner = inner;

    /// <summary>The host's pointer.</summary>
    public IPointerSource Inner { get; }

    /// <summary>Whether the game is kept from the pointer.</summary>
    public bool Blocking { get; set; }

    /// <inheritdoc/>
    public bool Held => !Blocking && Inner.Held;

    /// <inheritdoc/>
    public bool Pressed => !Blocking && Inner.Pressed;

    /// <inheritdoc/>
    public bool Released => !Blocking && Inner.Released;

    /// <inheritdoc/>
    public Vector2 Position => Inner.Position;
}
