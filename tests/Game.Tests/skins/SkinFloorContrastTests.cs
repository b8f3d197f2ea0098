/*
 * Checks that tape can be told apart from the floor it lands on, measured as a contrast ratio
 * between two colours. The first tests pin the arithmetic of SkinFloorContrast: the ratio itself,
 * and how a textured material is reduced to one colour. The next feeds ContentValidator a small
 * made-up game with known failures and compares the messages word for word. The last loads the
 * game's own scenes, gathers their floor materials and measures each against the four game skins.
 * The scenes are reached through the static SceneManager, and the "Global" collection keeps the
 * class from running in parallel with others in that collection.
 */
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Skins;

namespace TapeToss.Game.Tests.Skins;

/// <summary>Every skin's tape against every floor: the contrast measure, the validation it drives, and the game's own palette.</summary>
[Collection("Global")]
public sealed class SkinFloorContrastTests
{
    /// <summary>
    /// Each expected value is lighter luminance plus 0.05 over darker luminance plus 0.05, compared
    /// at two decimals. Pure red has a luminance of 0.2126, so against white it gives 1.05 /
    /// 0.2626, which rounds to 4.00.
    /// </summary>
    public static TheoryData<string, string, double> Pairs => new()
    {
        { "#000000", "#FFFFFF", 21.0 },
        { "#FFFFFF", "#000000", 21.0 },   // order does not matter
        { "#F6E7D2", "#F6E7D2", 1.0 },
        { "#777777", "#FFFFFF", 4.48 },   // the WCAG example grey, just under 4.5
        { "#FF0000", "#FFFFFF", 4.0 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_contrast_ratio_is_the_wcag_one(string a, string b, double expected) =>
        Assert.Equal(expected, SkinFloorContrast.ContrastRatio(Color.FromHex(a), Color.FromHex(b)), 2);

    [Fact]
    public void A_patterned_surface_reads_as_the_mean_of_its_texture_in_linear_light_times_its_colour()
    {
        var texture = new Texture(2, 1);
        texture.SetPixel(0, 0, Color.Black);
        texture.SetPixel(1, 0, Color.White);
        var seen = SkinFloorContrast.SeenColour(new Material { texture = texture });
        // half black, half white is linear 0.5: sRGB 0.735, not the 0.5 a plain average of the bytes would give
        Assert.Equal(0.735f, seen.R, 2);
        // Taking the luminance of the seen colour undoes the sRGB encoding, so the linear mean of
        // 0.5 must come back.
        Assert.Equal(0.5, SkinFloorContrast.RelativeLuminance(seen), 2);
        // The tint multiplies the mean channel by channel: red keeps 0.735 times 1, while green
        // and blue are multiplied by 0 and so are compared without a tolerance.
        var tinted = SkinFloorContrast.SeenColour(new Material { texture = texture, color = new Color(1f, 0f, 0f) });
        Assert.Equal(0.735f, tinted.R, 2);
        Assert.Equal((0f, 0f), (tinted.G, tinted.B));
    }

    [Fact]
    public void Validation_names_the_floor_object_its_material_the_skin_and_the_ratio_of_each_pair_that_does_not_read()
    {
        // Two skins and two floors make four pairs, of which two must fail: Paper tape on the
        // Cream floor and Ink tape on the Ink floor. Bare is a floor with no renderer. Wall wears
        // the same Paper as the pale skin but has no FloorSurface, so it must stay out of the
        // report.
        using var content = new TempContent(
            ("materials/Cream.json", """{ "type": "Material", "fields": { "color": "#F6E7D2" } }"""),
            ("materials/Ink.json", """{ "type": "Material", "fields": { "color": "#2A2A33" } }"""),
            ("materials/Paper.json", """{ "type": "Material", "fields": { "color": "#EFDDB0" } }"""),
            ("skins/Strip.json", """{ "root": { "name": "Strip", "components": [ { "type": "ClothActor" }, { "type": "MeshHolder" }, { "type": "MeshRenderer", "fields": { "materials": [ "materials/Paper.json" ] } }, { "type": "TapeGameplay" } ] } }"""),
            ("skins/Dark.json", """{ "root": { "name": "Dark", "components": [ { "type": "ClothActor" }, { "type": "MeshHolder" }, { "type": "MeshRenderer", "fields": { "materials": [ "materials/Ink.json" ] } }, { "type": "TapeGameplay" } ] } }"""),
            ("skins/Pale.json", """{ "type": "SkinData", "fields": { "skinId": 0, "isDefaultSkin": true, "gameplayPrefab": { "template": "skins/Strip.json" } } }"""),
            ("skins/Ink.json", """{ "type": "SkinData", "fields": { "skinId": 1, "gameplayPrefab": { "template": "skins/Dark.json" } } }"""),
            ("scenes/Start.json", """
                { "objects": [ { "name": "Managers", "components": [ { "type": "SkinManager", "fields": { "availableSkins": [ "skins/Pale.json", "skins/Ink.json" ] } } ] } ] }
                """),
            ("scenes/Level.json", """
                { "objects": [
                  { "name": "Room", "children": [
                    { "name": "Floor", "components": [ { "type": "MeshRenderer", "fields": { "materials": [ "materials/Cream.json" ] } }, { "type": "FloorSurface" } ] },
                    { "name": "Dark Floor", "components": [ { "type": "MeshRenderer", "fields": { "materials": [ "materials/Ink.json" ] } }, { "type": "FloorSurface" } ] },
                    { "name": "Bare", "components": [ { "type": "FloorSurface" } ] },
                    { "name": "Wall", "components": [ { "type": "MeshRenderer", "fields": { "materials": [ "materials/Paper.json" ] } } ] } ] } ] }
                """),
            ("build.json", """{ "scenes": [ "scenes/Start.json", "scenes/Level.json" ] }"""));
        using var world = new GameWorld(contentRoot: content.Root);
        // Only problems whose field starts with FloorSurface are kept, so anything else the
        // validator says about this minimal content does not disturb the comparison.
        var problems = ContentValidator.ValidateAll(world.Runtime).Where(p => p.Field?.StartsWith(nameof(FloorSurface), StringComparison.Ordinal) == true).Select(p => p.ToString()).ToList();
        // The list is compared in order, which follows the objects in the scene. A change to the
        // wording, the number format or the 3:1 limit has to be made here too.
        Assert.Equal(
            [
                "scenes/Level.json: object 'Room/Floor', field 'FloorSurface.MeshRenderer.materials[0]': the tape of skin 'skins/Pale.json' (#EFDDB0) has a contrast of 1.10:1 against the floor 'materials/Cream.json' (#F6E7D2); at least 3:1 is needed for a strip to read on it",
                "scenes/Level.json: object 'Room/Dark Floor', field 'FloorSurface.MeshRenderer.materials[0]': the tape of skin 'skins/Ink.json' (#2A2A33) has a contrast of 1.00:1 against the floor 'materials/Ink.json' (#2A2A33); at least 3:1 is needed for a strip to read on it",
                "scenes/Level.json: object 'Room/Bare', field 'FloorSurface.MeshRenderer': a floor needs a renderer with a material beside it: there is no colour to check the skins against",
            ],
            problems);
    }

    [Fact]
    public void Every_skin_of_the_game_reads_on_every_floor_the_levels_use()
    {
        using var world = new GameWorld();
        var skins = SkinFloorContrast.GameSkins(world.Runtime.Content);
        Assert.Equal(4, skins.Count);
        // the floors as the levels load them, overrides and all
        var floors = new Dictionary<string, Material>();
        var found = new List<FloorSurface>();
        foreach (var scene in world.Runtime.Content.BuildScenes)
        {
            SceneManager.LoadScene(scene);
            // A frame is run after each load, before the roots of the active scene are read.
            world.Step();
            foreach (var root in SceneManager.ActiveScene.RootObjects)
            {
                found.Clear();
                // Inactive floors are included, so one that a level switches on later is measured
                // as well.
                root.GetComponentsInChildren(found, includeInactive: true);
                foreach (var floor in found)
                {
                    // A floor without a MeshRenderer ends the test with an exception here instead
                    // of being passed over.
                    foreach (var m in floor.GetComponent<MeshRenderer>()!.materials)
                    {
                        // Keyed by material name, so a floor material met in several levels is
                        // measured once, as first loaded.
                        floors.TryAdd(m.Name, m);
                    }
                }
            }
        }
        // Without this, finding no floors would leave the loops below empty and the test would
        // pass having measured nothing.
        Assert.NotEmpty(floors);
        var weak = new List<string>();
        foreach (var skin in skins)
        {
            var tape = SkinFloorContrast.TapeColour(skin)!.Value;
            foreach (var (name, floor) in floors)
            {
                double ratio = SkinFloorContrast.ContrastRatio(tape, SkinFloorContrast.SeenColour(floor));
                if (ratio < SkinFloorContrast.MinimumRatio)
                {
                    // Weak pairs are collected instead of asserted one by one, so a failure lists
                    // them together.
                    weak.Add($"{skin.AssetPath} on {name}: {ratio:0.00}");
                }
            }
        }
        Assert.Empty(weak);
        // The validator must reach the same verdict on the same content, which ties its check to
        // the direct measurement above.
        Assert.DoesNotContain(ContentValidator.ValidateAll(world.Runtime), p => p.Field?.StartsWith(nameof(FloorSurface), StringComparison.Ordinal) == true);
    }
}
