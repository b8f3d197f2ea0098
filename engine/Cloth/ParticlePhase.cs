namespace TapeToss.Engine.Cloth;

/// <summary>
/// The two phases the game gives a particle. A phase is a collision group in its low 24 bits with behaviour flags
/// above; the game only ever writes these two, and reads any nonzero phase as free.
/// </summary>
public static class ParticlePhase
{
    /// <summary>Pinned to what it touched: a strip's particle is never free again once it sticks.</summary>
    public const int Pinned = 0;

    /// <summary>Free: group 1, no flags, as every particle of a new strip starts.</summary>
    public const int Free = 1;

    /// <summary>True for a phase that pins its particle.</summary>
    public static bool IsPinned(int phase) => phase == Pinned;
}
