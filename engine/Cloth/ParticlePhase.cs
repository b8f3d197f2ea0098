namespace TapeToss.Engine.Cloth;

/// <summary>
/// The phases a particle of the game's cloth has. A phase is a collision group in its low 24 bits with behaviour flags
/// above; any nonzero phase is free.
/// </summary>
public static class ParticlePhase
{
    /// <summary>Pinned to what it touched: a strip's particle is never free again once it sticks.</summary>
    public const int Pinned = 0;

    /// <summary>Free: group 1, no flags, as every particle of a new strip starts.</summary>
    public const int Free = 1;

    /// <summary>
    /// Free, but torn off: a pin that broke leaves its particle so, and it never sticks again (else the next contact
    /// report would pin it to the same spot at once).
    /// </summary>
    public const int Torn = 2;

    /// <summary>True for a phase that pins its particle.</summary>
    public static bool IsPinned(int phase) => phase == Pinned;
}
