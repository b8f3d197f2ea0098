using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Tape;

namespace TapeToss.Game.Skins;

/// <summary>
/// A look at the catalogue: when created, lays one strip of every skin side by side, left to right as seen from a camera looking along its forward, each a copy of the
/// skin's own strip template with a tape mesh of <see cref="rows"/> rows, and optionally the skin's display model
/// behind it at <see cref="displayFill"/>. With a <see cref="solver"/> the strips are dropped as cloth (so they drape
/// and stick as thrown tape does); without one they lie flat. For showcase scenes, not for levels.
/// </summary>
public sealed class SkinShowcase : Behaviour
{
    /// <summary>The skins to show, left to right.</summary>
    public SkinData[] skins = [];

    /// <summary>The cloth solver the strips drop into; none keeps them flat.</summary>
    public ClothSolver? solver;

    /// <summary>Rows of each strip.</summary>
    public int rows = 14;

    /// <summary>Quads across each strip.</summary>
    public int widthQuadCount = 3;

    /// <summary>Edge length of a quad, world units.</summary>
    public float quadSize = 0.1f;

    /// <summary>Distance between the strips' centres.</summary>
    public float spacing = 0.55f;

    /// <summary>Where each skin's display model stands, from its strip's start.</summary>
    public Vector3 displayOffset = new(0f, 0f, 2f);

    /// <summary>Scale of the display models' copies.</summary>
    public float displayScale = 0.25f;

    /// <summary>Display models' fill (0..1); below 0 shows none.</summary>
    public float displayFill = 0.5f;

    protected override void OnCreate()
    {
        var parent = solver is null ? Transform : solver.Transform;
        // Lying flat: the strip's length (+y of its mesh) runs along +z, away from a camera in front.
        var lying = MathUtil.Euler(90f, 0f, 0f);
        for (var i = 0; i < skins.Length; i++)
        {
            if (skins[i] is not { } skin)
            {
                continue;
            }

            // A camera looking along +z sees its object's local −x on its right: the catalogue reads left to right.
            var at = Transform.Position - (Transform.Right * ((i - ((skins.Length - 1) * 0.5f)) * spacing));
            if (skin.gameplayPrefab is { } prefab)
            {
                Strip(prefab, at, Transform.Rotation * lying, parent);
            }

            if (skin.representationPrefab is { } model && displayFill >= 0f)
            {
                var copy = Templates.Instantiate(model.SceneObject, at + Vector3.Transform(displayOffset, Transform.Rotation), Transform.Rotation, Transform);
                copy.Transform.LocalScale = new Vector3(displayScale);
                copy.GetComponent<TapeRepresentation>()!.SetMaskFill(displayFill);
            }
        }
    }

    private void Strip(TapeGameplay prefab, Vector3 at, Quaternion rotation, Transform parent) =>
        StripBuilder.Build(prefab.SceneObject, TapeGenerator.GenerateTapeMesh(quadSize, widthQuadCount, rows), at, rotation, parent, asCloth: solver is not null)
            .SetActive(true);
}
