using System.Numerics;

namespace TapeToss.Engine.Cloth;

/// <summary>One particle-versus-collider contact at the end of a step.</summary>
/// <param name="Distance">Particle surface to collider surface; negative when they overlap.</param>
/// <param name="SimplexIndex">Index into the solver's simplex list (see <see cref="ClothSolverCore.Simplices"/>).</param>
/// <param name="ColliderIndex">Index into the collider registry's list (<see cref="ColliderRegistry.Colliders"/>).</param>
/// <param name="Point">Closest point of the collider's surface, world space.</param>
/// <param name="Normal">Outward surface normal there, world space.</param>
public readonly record struct ClothContact(float Distance, int SimplexIndex, int ColliderIndex, Vector3 Point, Vector3 Normal);

/// <summary>The contacts of one solver step closer than the solver's contact margin. Reused every step: read it in the listener.</summary>
public sealed class ClothCollisionReport
{
    private ClothContact[] contacts = new ClothContact[256];

    /// <summary>Number of contacts.</summary>
    public int Count { get; private set; }

    /// <summary>The contacts, in solver order.</summary>
    public ReadOnlySpan<ClothContact> Contacts => contacts.AsSpan(0, Count);

    /// <summary>Contact <paramref name="i"/>.</summary>
    public ref readonly ClothContact this[int i] => ref contacts[i];

    internal void Clear() => Count = 0;

    internal void Reserve(int n)
    {
        if (contacts.Length < n)
        {
            Array.Resize(ref contacts, n);
        }
    }

    internal void Add(in ClothContact c)
    {
        if (Count == contacts.Length)
        {
            Array.Resize(ref contacts, contacts.Length * 2);
        }

        contacts[Count++] = c;
    }
}
