using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Game.Tape;

/// <summary>
/// The one way a strip of tape is made, whether thrown by the player, laid out in a showcase or dropped by a test: a
/// copy of a strip template drawn with a given mesh and, when it is to be cloth, made cloth of that same mesh with
/// every particle free.
/// </summary>
public static class StripBuilder
{
    /// <summary>
    /// Copies <paramref name="template"/> at a pose under <paramref name="parent"/>, inactive, and gives it
    /// <paramref name="mesh"/> as its drawn mesh. With <paramref name="asCloth"/> and a <see cref="ClothActor"/> on the
    /// copy, the mesh also becomes the actor's blueprint (loading its particles into the actor's solver), and every one
    /// of its particles is made free, with the inverse mass of <paramref name="particleMass"/> when one is given. The copy
    /// is left inactive: the caller activates it once it has checked what it needs.
    /// </summary>
    public static SceneObject Build(SceneObject template, Mesh mesh, Vector3 position, Quaternion rotation, Transform parent, bool asCloth, float? particleMass = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(mesh);
        var strip = Templates.Instantiate(template, position, rotation, parent, active: false);
        if (strip.GetComponent<MeshHolder>() is { } holder)
        {
            holder.SharedMesh = mesh;
        }
        if (asCloth && strip.GetComponent<ClothActor>() is { } actor)
        {
            var blueprint = new ClothBlueprint();
            blueprint.Generate(mesh.Vertices, mesh.Triangles);
            actor.Blueprint = blueprint;
            if (actor.Solver?.Core is { } core)
            {
                var phases = core.Phases;
                var inverseMasses = core.InverseMasses;
                foreach (int i in actor.SolverIndices)
                {
                    phases[i] = ParticlePhase.Free;
                    if (particleMass is { } mass)
                    {
                        inverseMasses[i] = 1f / mass;
                    }
                }
            }
        }
        return strip;
    }
}
