using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Rendering;

namespace TapeToss.Game.Skins;

/// <summary>
/// Marks a floor: the surface where strips that miss come down, so every skin's tape must read on it. Content
/// validation checks the materials of this object's renderer against every skin of the game
/// (<see cref="SkinFloorContrast"/>); the marker does nothing in play.
/// </summary>
public sealed class FloorSurface : Behaviour
{
    protected override void Validate(IValidationReport report)
    {
        if (GetComponent<MeshRenderer>() is not { } renderer || renderer.materials.Length == 0)
        {
            report.Problem(nameof(MeshRenderer), "a floor needs a renderer with a material beside it: there is no colour to check the skins against");
            return;
        }
        var skins = SkinFloorContrast.GameSkins(Runtime.Current.Content);
        for (int i = 0; i < renderer.materials.Length; i++)
        {
            if (renderer.materials[i] is { } material)
            {
                SkinFloorContrast.CheckFloor(material, skins, report, $"{nameof(MeshRenderer)}.{nameof(MeshRenderer.materials)}[{i}]");
            }
        }
    }
}
