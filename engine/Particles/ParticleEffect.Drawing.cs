/*
 * Draws the effect's live particles as one mesh of camera-facing quads, held by a separate child
 * object. Each late update, BuildQuads looks up the main camera, makes the child object if there
 * is none, sorts the particles by distance and rewrites the whole mesh. The scratch arrays are
 * kept between frames and only grow, so just their leading part, sized by the live particle count,
 * belongs to the current frame.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Particles;

public sealed partial class ParticleEffect
{
    private SceneObject? quadsObject;
    private MeshRenderer? quadsRenderer;
    private Mesh? quads;
    private Vector3[] quadPositions = [];
    private Vector2[] quadUvs = [];
    private Color[] quadColors = [];
    private int[] quadIndices = [];
    private float[] sortKeys = [];
    private int[] sortOrder = [];

    /// <summary>The mesh of camera-facing quads drawn for the live particles (rebuilt every frame after the camera moved).</summary>
    public Mesh? QuadMesh => quads;

    /// <summary>Rebuilds the quad mesh once the camera has moved for the frame.</summary>
    protected internal override void OnLateUpdate() => BuildQuads();

    /// <summary>Rebuilds the quads facing the main camera, far to near so that soft edges blend over what is behind.</summary>
    internal void BuildQuads()
    {
        // Headless runs have no camera: nothing is drawn and no quad object is made.
        var camera = SceneObject.Runtime?.FindSystem<RenderSystem>()?.MainCamera;
        if (camera is null)
        {
            return;
        }

        EnsureQuadObject();
        if (quads is null)
        {
            return;
        }

        var n = count;
        Grow(ref quadPositions, n * 4);
        Grow(ref quadUvs, n * 4);
        Grow(ref quadColors, n * 4);
        Grow(ref quadIndices, n * 6);
        Grow(ref sortKeys, n);
        Grow(ref sortOrder, n);

        var eye = camera.Transform.Position;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var toWorld = ParticleToWorld;
        // Corners are worked out in world space, but the mesh is drawn through the child object's
        // transform, so they are converted to its local space to avoid applying that transform
        // twice.
        var toMesh = quadsObject!.Transform.WorldToLocal;
        for (var i = 0; i < n; i++)
        {
            var w = Vector3.Transform(particles[i].Position, toWorld);
            // Negated so that an ascending sort puts the farthest first: distances 2 and 5 give
            // keys -4 and -25, and the particle at 5 is drawn first. Squared distance gives the
            // same order without a square root.
            sortKeys[i] = -Vector3.DistanceSquared(w, eye);
            sortOrder[i] = i;
        }

        // Sorts the keys and carries the indices along; the particles themselves stay where they
        // are.
        sortKeys.AsSpan(0, n).Sort(sortOrder.AsSpan(0, n));
        for (var q = 0; q < n; q++)
        {
            ref readonly var p = ref particles[sortOrder[q]];
            var center = Vector3.Transform(p.Position, toWorld);
            var h = p.Size * 0.5f;
            var r = right * h;
            var u = up * h;
            // Each quad owns four vertices and six indices, so quad 2 starts at vertex 8 and index
            // 12. Its two triangles share the diagonal from lower-left to upper-right.
            var v = q * 4;
            quadPositions[v] = Vector3.Transform(center - r - u, toMesh);
            quadPositions[v + 1] = Vector3.Transform(center - r + u, toMesh);
            quadPositions[v + 2] = Vector3.Transform(center + r + u, toMesh);
            quadPositions[v + 3] = Vector3.Transform(center + r - u, toMesh);
            quadUvs[v] = new Vector2(0f, 1f);
            quadUvs[v + 1] = new Vector2(0f, 0f);
            quadUvs[v + 2] = new Vector2(1f, 0f);
            quadUvs[v + 3] = new Vector2(1f, 1f);
            quadColors[v] = quadColors[v + 1] = quadColors[v + 2] = quadColors[v + 3] = p.Color;
            var t = q * 6;
            quadIndices[t] = v;
            quadIndices[t + 1] = v + 1;
            quadIndices[t + 2] = v + 2;
            quadIndices[t + 3] = v;
            quadIndices[t + 4] = v + 2;
            quadIndices[t + 5] = v + 3;
        }

        quads.Clear();
        quads.SetVertices(quadPositions.AsSpan(0, n * 4));
        quads.SetUV(quadUvs.AsSpan(0, n * 4));
        quads.SetColors(quadColors.AsSpan(0, n * 4));
        quads.SetTriangles(quadIndices.AsSpan(0, n * 6));
        quads.RecalculateBounds();
        quadsRenderer!.Enabled = n > 0;
    }

    private void EnsureQuadObject()
    {
        // Also false once the child has been destroyed, so the object, mesh and renderer are then
        // made anew together.
        if (quadsObject is { Exists: true })
        {
            return;
        }

        quads = new Mesh(SceneObject.Name + " particles") { Dynamic = true };
        quadsObject = new SceneObject(SceneObject.Name + " (particles)");
        quadsObject.Transform.SetParent(Transform, false);
        quadsObject.AddComponent<MeshHolder>().SharedMesh = quads;
        quadsRenderer = quadsObject.AddComponent<MeshRenderer>();
        quadsRenderer.castShadows = false;
        // BuildQuads gets here only after finding a camera through the runtime, so the runtime is
        // not null when the fallback texture is fetched.
        quadsRenderer.materials =
        [
            new Material
            {
                Name = "Particles",
                shader = ShaderKind.Unlit,
                transparent = true,
                doubleSided = true,
                texture = texture ?? SceneObject.Runtime!.GetSystem<ParticleEffects>().SoftDot,
            },
        ];
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size)
        {
            // At least doubles, so a slowly rising count seldom reallocates: length 40 asked for
            // 44 becomes 80, while an empty array asked for 4 becomes 4.
            Array.Resize(ref array, Math.Max(size, array.Length * 2));
        }
    }
}
