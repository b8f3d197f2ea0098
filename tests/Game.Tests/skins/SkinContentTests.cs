/*
 * Checks the skin catalogue from two sides. The first test writes a small, deliberately broken
 * content folder and compares the validator's messages with an exact list. The second validates
 * the game's own skins, boots the start-up scene, and inspects the catalogue held by the running
 * SkinManager, down to the textures and mesh bounds of its prefabs. Each test creates its own
 * world, so neither sees the other's content or managers.
 */
using TapeToss.Engine.Content;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Flow;
using TapeToss.Game.Skins;

namespace TapeToss.Game.Tests.Skins;

/// <summary>The skin catalogue as content: what validation names, and the game's own catalogue.</summary>
public sealed class SkinContentTests
{
    [Fact]
    public void Validation_names_each_broken_catalogue_limit_by_file_object_and_field()
    {
        // Flat has equal fill levels and a plain material as its mask. B has a negative id, zero
        // steps and no prefabs. C repeats A's id 4. Scene Two lists A, B, an empty slot and C,
        // which gives an empty entry at index 2, a duplicate at index 3, and two defaults, A and
        // B. Scene One lists only C, so it has too few skins and no default.
        using var content = new TempContent(
            ("skins/Flat.json", """{ "root": { "name": "Flat", "components": [ { "type": "TapeRepresentation", "fields": { "maxFillLevel": 0.5, "minFillLevel": 0.5, "maskMaterial": "skins/Lit.json" } } ] } }"""),
            ("skins/Lit.json", """{ "type": "Material", "fields": { } }"""),
            ("skins/Strip.json", """{ "root": { "name": "Strip", "components": [ { "type": "ClothActor" }, { "type": "MeshHolder" }, { "type": "MeshRenderer" }, { "type": "TapeGameplay" } ] } }"""),
            ("skins/A.json", """{ "type": "SkinData", "fields": { "skinId": 4, "isDefaultSkin": true, "gameplayPrefab": { "template": "skins/Strip.json" }, "representationPrefab": { "template": "skins/Flat.json" } } }"""),
            ("skins/B.json", """{ "type": "SkinData", "fields": { "skinId": -1, "isDefaultSkin": true, "stepsToUnlock": 0 } }"""),
            ("skins/C.json", """{ "type": "SkinData", "fields": { "skinId": 4, "gameplayPrefab": { "template": "skins/Strip.json" }, "representationPrefab": { "template": "skins/Flat.json" } } }"""),
            ("scenes/Two.json", """
                { "objects": [ { "name": "Managers", "components": [ { "type": "SkinManager", "fields": {
                  "availableSkins": [ "skins/A.json", "skins/B.json", null, "skins/C.json" ], "unlockScreenLevelInterval": 0 } } ] } ] }
                """),
            ("scenes/One.json", """
                { "objects": [ { "name": "Managers", "components": [ { "type": "SkinManager", "fields": {
                  "availableSkins": [ "skins/C.json" ] } } ] } ] }
                """));
        // Declared after the content folder, so the world is disposed first and the folder is
        // deleted only once it is no longer in use.
        using var world = new GameWorld(contentRoot: content.Root);
        // Problems outside these two folders are dropped, so the expected list covers only the
        // files that matter here.
        var problems = ContentValidator.ValidateAll(world.Runtime).Where(p => p.File.StartsWith("scenes/", StringComparison.Ordinal) || p.File.StartsWith("skins/", StringComparison.Ordinal)).Select(p => p.ToString()).ToList();
        // The whole list is compared, in order and word for word. Rewording a message or changing
        // the validator's order breaks this test, and so does any extra problem: A, C, Lit and
        // Strip must produce none of their own.
        Assert.Equal(
            [
                "scenes/One.json: object 'Managers', field 'SkinManager.availableSkins': the catalogue must hold at least two skins (it holds 1): with fewer there is never a skin to offer",
                "scenes/One.json: object 'Managers', field 'SkinManager.availableSkins': exactly one skin must be the default (isDefaultSkin), not 0",
                "scenes/Two.json: object 'Managers', field 'SkinManager.availableSkins[2]': is empty",
                "scenes/Two.json: object 'Managers', field 'SkinManager.availableSkins[3]': skinId 4 is also the id of availableSkins[0]: the two would share their saved records",
                "scenes/Two.json: object 'Managers', field 'SkinManager.availableSkins': exactly one skin must be the default (isDefaultSkin), not 2",
                "scenes/Two.json: object 'Managers', field 'SkinManager.unlockScreenLevelInterval': must be at least 1",
                "skins/B.json: object 'SkinData', field 'SkinData.gameplayPrefab': is required but not set",
                "skins/B.json: object 'SkinData', field 'SkinData.representationPrefab': is required but not set",
                "skins/B.json: object 'SkinData', field 'skinId': must not be negative: a negative stored id reads as the default skin, so this skin could never stay equipped",
                "skins/B.json: object 'SkinData', field 'stepsToUnlock': must be at least 1",
                "skins/Flat.json: object 'Flat', field 'TapeRepresentation.maxFillLevel': must be above minFillLevel (0.5), or the model never fills",
                "skins/Flat.json: object 'Flat', field 'TapeRepresentation.maskMaterial': 'skins/Lit.json' is not a reveal material, so nothing hides while the bar fills",
            ],
            problems);
    }

    [Fact]
    public void The_games_catalogue_holds_four_different_looking_skins_with_one_default_and_display_models_that_fill_bottom_to_top()
    {
        using var world = new GameWorld();
        // Problems are turned into text first, so a failing assertion prints the messages
        // themselves.
        Assert.Empty(ContentValidator.ValidateAll(world.Runtime).Where(p => p.File.StartsWith("skins/", StringComparison.Ordinal)).Select(p => p.ToString()));
        world.Runtime.Boot("scenes/Startup.json");
        world.Step(3);   // the start-up scene has handed over to the first level
        var manager = SkinManager.I!;
        Assert.NotNull(LevelManager.I);
        // Both managers must sit on one object, and that object must still exist after the
        // start-up scene has been replaced by the first level.
        Assert.Same(LevelManager.I!.SceneObject, manager.SceneObject);
        Assert.True(manager.SceneObject.Exists);

        var skins = manager.availableSkins;
        Assert.InRange(skins.Length, 4, 16);
        Assert.Single(skins, s => s.isDefaultSkin);
        // Compared by reference: the equipped skin has to be the catalogue's own default entry,
        // not an equal copy.
        Assert.Same(skins.Single(s => s.isDefaultSkin), manager.EquippedSkin);
        var masks = skins.Select(s => s.representationPrefab!.maskMaterial!).ToList();
        Assert.Equal(skins.Length, masks.Distinct().Count());   // each model has its own reveal material
        // Separate materials could still show the same picture, so the pixels are compared too.
        // They are encoded as strings because Distinct compares arrays by reference but strings by
        // content.
        Assert.Equal(skins.Length, masks.Select(m => m.texture!.Pixels.ToArray()).Select(Convert.ToBase64String).Distinct().Count());
        // The strips used in play get the same pixel check, separately from the display models,
        // since a skin could differ in one and not in the other.
        var strips = skins.Select(s => s.gameplayPrefab!.GetComponent<MeshRenderer>()!.SharedMaterial!).ToList();
        Assert.Equal(skins.Length, strips.Select(m => m.texture!.Pixels.ToArray()).Select(Convert.ToBase64String).Distinct().Count());
        Assert.All(strips, m => Assert.True(m.doubleSided));
        foreach (var s in skins)
        {
            var model = s.representationPrefab!;
            // The visible piece is expected to be the model's first child, so placing another
            // child before it in a template would break these checks.
            var piece = model.SceneObject.Transform.GetChild(0).SceneObject;
            // The model must refer to the very material its piece is drawn with; changing the fill
            // on any other instance would not show on the piece.
            Assert.Same(model.maskMaterial, piece.GetComponent<MeshRenderer>()!.SharedMaterial);
            var bounds = piece.GetComponent<MeshHolder>()!.SharedMesh!.Bounds;
            // The fill levels must match the mesh's lowest and highest Y to four decimal places.
            // With a narrower range, part of the model would lie outside the fill; with a wider
            // one, part of the progress would change nothing visible.
            Assert.Equal(bounds.Min.Y, model.minFillLevel, 4);
            Assert.Equal(bounds.Max.Y, model.maxFillLevel, 4);
        }
    }
}
