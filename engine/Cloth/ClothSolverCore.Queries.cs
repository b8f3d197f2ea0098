using System.Numerics;

namespace TapeToss.Engine.Cloth;

/// <summary>The nearest particle a thick ray found.</summary>
/// <param name="Particle">Solver particle index (also its simplex index).</param>
/// <param name="Distance">Distance along the ray from its origin to the particle's projection onto it.</param>
public readonly record struct ClothRaycastHit(int Particle, float Distance);

public sealed partial class ClothSolverCore
{
    /// <summary>True when the particle filter word and the query's filter word accept each other's category.</summary>
    public static bool FiltersMatch(uint particleFilter, uint queryFilter) =>
        ((particleFilter >> 16) & (queryFilter & 0xFFFFu)) != 0 && ((queryFilter >> 16) & (particleFilter & 0xFFFFu)) != 0;

    /// <summary>
    /// Thick raycast against the particles: a particle counts when its centre lies within <paramref name="thickness"/> plus its radius
    /// of the segment from <paramref name="origin"/> to <paramref name="maxDistance"/> along <paramref name="direction"/> (a capsule),
    /// and the filter words match both ways. Returns the particle whose projection onto the ray is nearest the origin. World space.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, uint filter, float maxDistance, float thickness, out ClothRaycastHit hit)
    {
        hit = new ClothRaycastHit(-1, float.PositiveInfinity);
        float dirLen = direction.Length();
        if (!(dirLen > 0f) || !(maxDistance >= 0f) || !float.IsFinite(dirLen))
        {
            return false;
        }

        Vector3 o = WorldToSolver(origin);
        Vector3 d = WorldToSolverDirection(direction / dirLen);
        thickness = Math.Max(0f, thickness);
        int best = -1;
        float bestT = float.PositiveInfinity;
        for (int i = 0; i < slotCount; i++)
        {
            if (!alive[i] || !FiltersMatch(filters[i], filter))
            {
                continue;
            }

            Vector3 rel = positions[i] - o;
            float t = Math.Clamp(Vector3.Dot(rel, d), 0f, maxDistance);
            float reach = thickness + radii[i];
            if (Vector3.DistanceSquared(rel, d * t) <= reach * reach && t < bestT)
            {
                bestT = t;
                best = i;
            }
        }

        if (best < 0)
        {
            return false;
        }

        hit = new ClothRaycastHit(best, bestT);
        return true;
    }
}
