/*
 * Drives a real window through three states of one material file: valid, broken, then valid again
 * in another colour. The project is written to a temporary folder, the runtime boots its only
 * scene from there, and after each rewrite of the file a few frames run and a screenshot is taken.
 * Assertions compare pixels between the shots, so the order of write, time stamp and frames
 * matters: a shot shows only the edit made before it.
 */
using TapeToss.Engine.Content;

namespace TapeToss.App.Tests;

/// <summary>A live-reload change that does not load, shown over the running level in a real window.</summary>
[Collection("Window")]
public class LiveReloadScreenshotTests
{
    private const string Scene = """
        { "objects": [
          { "name": "Camera", "position": [0, 1, -4], "components": [ { "type": "Camera", "fields": { "sky": false, "clearColor": "#8EC5F5" } } ] },
          { "name": "Light", "rotation": [40, -30, 0], "components": [ { "type": "Light" } ] },
          { "name": "Box", "position": [0, 1, 0], "components": [
            { "type": "MeshHolder", "fields": { "mesh": "Cube" } },
            { "type": "MeshRenderer", "fields": { "materials": [ "materials/Box.json" ] } } ] }
        ] }
        """;

    [WindowFact]
    public void A_broken_material_keeps_the_level_and_lists_its_problem_at_the_top_until_it_is_fixed()
    {
        string root = AppProcess.TempDir();
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "materials"));
            File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": [ "scenes/Box.json" ] }""");
            File.WriteAllText(Path.Combine(root, "scenes", "Box.json"), Scene);
            string material = Path.Combine(root, "materials", "Box.json");
            File.WriteAllText(material, """{ "type": "Material", "fields": { "color": "#FF8A3D" } }""");

            using var run = new WindowRun(540, 960, root);
            // The result is dropped, so the call counts only for its effect, and it comes before
            // the scene boots.
            run.Runtime.GetSystem<LiveReload>();
            run.Runtime.Boot("scenes/Box.json");
            Png before = run.Frames(3, "watch-before.png")!;

            File.WriteAllText(material, """{ "type": "Material", "fields": { "color": "orange" } }""");
            // Moving the write time ahead makes the edit differ from the first version even when
            // both writes fall within one tick of the file clock.
            File.SetLastWriteTimeUtc(material, DateTime.UtcNow.AddSeconds(5));
            Png broken = run.Frames(3, "watch-problem.png")!;

            // The level still draws its box; the top band is a dark panel with light text on it.
            Assert.Equal(before.At(270, 480), broken.At(270, 480));
            (byte r, byte g, byte b) = broken.At(530, 8);
            // Each channel has an upper limit instead of an exact value, so the panel may let some
            // of the scene through.
            Assert.True(r < 70 && g < 80 && b < 100, $"panel {(r, g, b)}");
            Assert.True(LightPixels(broken, 0, 90) > 400, "no problem text at the top");
            Assert.Equal(0, LightPixels(before, 0, 90));

            File.WriteAllText(material, """{ "type": "Material", "fields": { "color": "#3D8AFF" } }""");
            // This must be later than the five seconds set above; a plain write would stamp the
            // file with an earlier time than the broken version has.
            File.SetLastWriteTimeUtc(material, DateTime.UtcNow.AddSeconds(10));
            Png fixedShot = run.Frames(3, "watch-fixed.png")!;
            Assert.Equal(0, LightPixels(fixedShot, 0, 90));
            (byte fr, byte _, byte fb) = fixedShot.At(270, 480);
            Assert.True(fb > fr, $"the reloaded box is not blue: {fixedShot.At(270, 480)}");
        }
        finally
        {
            // The window run is declared inside the try block, so it is disposed before its folder
            // is deleted.
            Directory.Delete(root, true);
        }
    }

    // Pale pixels (the overlay's text) in a band of rows.
    private static int LightPixels(Png png, int fromRow, int toRow)
    {
        int n = 0;
        for (int y = fromRow; y < toRow; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                (byte r, byte g, byte b) = png.At(x, y);
                // The last test rejects bluish pixels. White (255, 255, 255) counts, while the
                // scene's clear colour #8EC5F5 (142, 197, 245) fails on red and on blue exceeding
                // red.
                if (r > 200 && g > 170 && b > 150 && !(b > r))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
