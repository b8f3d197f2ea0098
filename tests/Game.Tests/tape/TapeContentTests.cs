/*
 * Checks tape content from two sides: the shipped templates must be valid and their preview
 * texture must fit the strip's row layout, and a deliberately broken scene must yield an exact set
 * of problems. The validation tests pass a file path and a GameWorld's runtime to ContentValidator
 * and read the list it returns. The broken scene lives in a temporary content root, while the
 * other tests use the world's default content.
 */
using TapeToss.Engine.Content;

namespace TapeToss.Game.Tests.Tape;

/// <summary>What validation says about tape components written in content.</summary>
public sealed class TapeContentTests
{
    /// <summary>
    /// The strip repeats its texture lengthwise, so a line drawn at each row edge within one square
    /// falls on the row edges further along too. This ties the image to widthQuadCount: changing
    /// one without the other moves the lines off the edges.
    /// </summary>
    [Fact]
    public void The_shown_preview_strip_has_a_line_printed_at_every_row_edge_for_the_generators_strip_width()
    {
        using var world = new GameWorld();
        var gen = Engine.Core.Templates.Instantiate(Engine.Core.Templates.Load("templates/TapeGenerator.json"), System.Numerics.Vector3.Zero,
            System.Numerics.Quaternion.Identity).GetComponent<Game.Tape.TapeGenerator>()!;
        var texture = gen.validMaterial!.texture!;
        Assert.True(texture.Repeat);
        // One texture square covers widthQuadCount rows along the strip (v = row ÷ width).
        int w = gen.widthQuadCount;
        // Sums the first three of four values per pixel in the middle column of line y, away from
        // whatever is drawn at the sides.
        int Brightness(int y)
        {
            int i = ((y * texture.Width) + (texture.Width / 2)) * 4;
            return texture.Pixels[i] + texture.Pixels[i + 1] + texture.Pixels[i + 2];
        }
        for (int k = 0; k < w; k++)
        {
            // For a texture 96 pixels high and three rows, the edges are read at 0, 32 and 64 and
            // the middles at 16, 48 and 80. An edge must be darker than its middle by more than
            // 100 on the summed scale.
            int edge = (int)(k * texture.Height / (float)w);
            int middle = (int)((k + 0.5f) * texture.Height / w);
            Assert.True(Brightness(edge) < Brightness(middle) - 100, $"row edge {k}: {Brightness(edge)} against {Brightness(middle)}");
        }
    }

    /// <summary>
    /// Covers both directions: each expected text must begin some problem, and the equal counts at
    /// the end rule out any further one. Entries that stop after the field name leave the rest of
    /// the message open. A new validation rule that this scene breaks needs its own entry here.
    /// </summary>
    [Fact]
    public void Validation_names_every_missing_reference_and_bad_value_of_a_generator_and_a_handler_beyond_the_margin()
    {
        using var content = new TempContent(("scenes/Bad.json", """
            { "objects": [
              { "name": "Solver", "components": [
                  { "type": "ClothSolver", "fields": { "contactMargin": 0.1, "stuckDamping": -1 } },
                  { "type": "CustomCollisionHandler", "fields": { "collisionContactOffset": 0.15 } } ] },
              { "name": "Gen", "components": [ { "type": "TapeGenerator", "fields": {
                  "quadSize": 0, "particleMass": -1, "widthQuadCount": 0, "minimumQuadCountForLaunch": 0, "maxTapeCount": 0 } } ] },
              { "name": "Strip", "components": [ { "type": "TapeGameplay" } ] }
            ] }
            """));
        // Declared after the temporary content, so it is disposed first, while the files it was
        // given still exist.
        using var world = new GameWorld(contentRoot: content.Root);
        var problems = ContentValidator.ValidateFile(world.Runtime, "scenes/Bad.json").Select(p => p.ToString()).ToList();
        string[] expected =
        [
            "object 'Solver', field 'CustomCollisionHandler.collisionContactOffset': 0.15 is above the solver's contact margin 0.1",
            "object 'Solver', field 'ClothSolver.stuckDamping': must be a finite number, 0 or more",
            "object 'Gen', field 'TapeGenerator.dummyTransform'",
            "object 'Gen', field 'TapeGenerator.dummyMeshFilter'",
            "object 'Gen', field 'TapeGenerator.dummyMeshRenderer'",
            "object 'Gen', field 'TapeGenerator.tapePrefab'",
            "object 'Gen', field 'TapeGenerator.solver'",
            "object 'Gen', field 'TapeGenerator.quadSize': must be above 0",
            "object 'Gen', field 'TapeGenerator.particleMass': must be above 0",
            "object 'Gen', field 'TapeGenerator.widthQuadCount': must be at least 1",
            "object 'Gen', field 'TapeGenerator.minimumQuadCountForLaunch': must be at least 1",
            "object 'Gen', field 'TapeGenerator.maxTapeCount': must be at least 1",
            "object 'Gen', field 'TapeGenerator.raycastCamera': the scene has no camera",
            "object 'Strip', field 'TapeGameplay.ClothActor'",
            "object 'Strip', field 'TapeGameplay.MeshRenderer'",
        ];
        foreach (var e in expected)
        {
            Assert.Contains(problems, p => p.StartsWith("scenes/Bad.json: " + e, StringComparison.Ordinal));
        }
        Assert.Equal(expected.Length, problems.Count);
    }

    [Fact]
    public void The_shipped_tape_templates_are_valid()
    {
        using var world = new GameWorld();
        foreach (var file in new[] { "templates/TapeGenerator.json", "templates/TapeStrip.json", "templates/ClothSolver.json" })
        {
            Assert.Empty(ContentValidator.ValidateFile(world.Runtime, file));
        }
    }
}
