using System.Numerics;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Timing;

namespace TapeToss.Engine.Input;

/// <summary>Who a hold of the primary pointer belongs to.</summary>
public enum PointerOwner
{
    /// <summary>The pointer is not held.</summary>
    None = 0,

    /// <summary>The game: code that reads the pointer for itself (drawing tape) may use the hold.</summary>
    Game = 1,

    /// <summary>The interface: a button, an image that takes the pointer, or a panel over the game.</summary>
    Interface = 2,
}

/// <summary>A layer over the game that can take a press for the interface (the UI's elements, an open panel).</summary>
public interface IPointerClaim
{
    /// <summary>True when a press made at <paramref name="position"/> (pixels from the lower-left) is this layer's.</summary>
    bool ClaimsPress(Vector2 position);
}

/// <summary>
/// The one decision of who owns each hold of the primary pointer, made once when the press comes (or when a hold is
/// first seen, such as one already down at start) from the layers that can claim it, and kept until the frame after
/// its release. A layer opening over a hold under way takes it (<see cref="TakeHold"/>), never the other way round.
/// </summary>
/// <remarks>
/// What the pointer source shows is already the host's answer: a window out of sight ends its hold, and a full-screen
/// advertisement keeps the pointer from the game as a phone's own advertisement view does. The decision is made at
/// the first reading in a frame and at the start of the UI's layout at the latest, against the rectangles the player
/// saw, so every reader in a frame gets one answer.
/// </remarks>
public sealed class PointerRouting : IFrameSystem
{
    private readonly List<IPointerClaim> claims = [];
    private int seenFrame = -1;
    private PointerOwner owner;

    /// <summary>The current runtime's routing.</summary>
    public static PointerRouting Current => Runtime.Current.GetSystem<PointerRouting>();

    /// <summary>The owner of the current hold; <see cref="PointerOwner.None"/> when the pointer is up (from the frame after its release).</summary>
    public PointerOwner Owner
    {
        get
        {
            Observe();
            return owner;
        }
    }

    int IFrameSystem.Order => FrameOrder.Default;

    /// <summary>Adds a layer that can claim presses; adding one twice has no effect.</summary>
    public void AddClaim(IPointerClaim claim)
    {
        ArgumentNullException.ThrowIfNull(claim);
        if (!claims.Contains(claim))
        {
            claims.Add(claim);
        }
    }

    /// <summary>Removes a layer; later presses no longer ask it.</summary>
    public void RemoveClaim(IPointerClaim claim) => claims.Remove(claim);

    /// <summary>Gives a hold under way to the interface until its release (a panel opening over a drag).</summary>
    public void TakeHold()
    {
        Observe();
        if (Pointer.Held)
        {
            owner = PointerOwner.Interface;
        }
    }

    /// <summary>Decides for this frame's press, if it has not been decided yet.</summary>
    public void Observe()
    {
        int frame = Time.FrameCount;
        if (seenFrame == frame)
        {
            return;
        }
        seenFrame = frame;
        if (Pointer.Pressed || (Pointer.Held && owner == PointerOwner.None))
        {
            owner = Decide(Pointer.Position);
        }
        else if (!Pointer.Held && !Pointer.Released)
        {
            owner = PointerOwner.None;
        }
    }

    void IFrameSystem.BeginFrame() => Observe();

    void IFrameSystem.EndOfFrame()
    {
        Observe();
        if (!Pointer.Held)
        {
            owner = PointerOwner.None;
        }
    }

    private PointerOwner Decide(Vector2 at)
    {
        // Every layer is asked, so each can note a press it took.
        bool taken = false;
        for (int i = 0; i < claims.Count; i++)
        {
            taken |= claims[i].ClaimsPress(at);
        }
        return taken ? PointerOwner.Interface : PointerOwner.Game;
    }
}
