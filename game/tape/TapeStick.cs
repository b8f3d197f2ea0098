using System.Numerics;
using TapeToss.Engine.Physics;

namespace TapeToss.Game.Tape;

/// <summary>
/// One particle of a strip pinned to a collider, as <see cref="CustomCollisionHandler.OnTapeStuck"/> reports it.
/// </summary>
/// <param name="Strip">The strip the particle belongs to.</param>
/// <param name="Collider">The collider it is pinned to.</param>
/// <param name="Particle">The particle's solver index.</param>
/// <param name="Point">The pin point, world space.</param>
public readonly record struct TapeStick(TapeGameplay Strip, Collider Collider, int Particle, Vector3 Point);
