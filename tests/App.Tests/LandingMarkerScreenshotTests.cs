namespace TapeToss.App.Tests;

/// <summary>The first level with a drag held part-way, photographed with the tutorial hand mid-stroke and the landing marker.</summary>
[Collection("Window")]
public class LandingMarkerScreenshotTests
{
    private static bool Slate((byte R, byte G, byte B) c) => c.R < 110 && c.G < 120 && c.B > c.R + 20;

    private static bool White((byte R, byte G, byte B) c) => c.R > 235 && c.G > 235 && c.B > 235;

    private static int Count(Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (test(png.At(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    [WindowFact]
    public void A_held_drag_shows_its_landing_ring_on_the_floor_while_the_hand_shows_the_winning_stroke()
    {
        string dir = AppProcess.TempDir();
        string shot = Path.Combine(WindowRun.ShotDir, "landing-marker.png");
        string scenario = Path.Combine(dir, "held.scenario.json");
        // Pressed low on the left, moved up, held: the preview strip stands on the left and its centre would land on the floor
        // behind it. The photograph is taken with the pointer still down, about 0.8 s into the hand's third stroke.
        File.WriteAllText(scenario, """
            { "seed": 1, "actions": [ { "at": 1.0, "press": [0.27, 0.33] }, { "at": 1.3, "move": [0.3, 0.6] } ], "until": { "time": 2.95 } }
            """);
        (int exit, string _, string err) = AppProcess.Run("--scenario", scenario, "--screenshot", shot, "--data-dir", Path.Combine(dir, "d"));
        Directory.Delete(dir, true);
        Assert.True(exit == 0, err);

        Png png = Png.Load(shot);
        // The ring: a slate edge and a white band, flattened on the floor, over the preview strip (x 80 to 225).
        Assert.True(Count(png, 110, 515, 200, 575, Slate) > 60, "no slate edge of the ring over the strip");
        Assert.True(Count(png, 110, 515, 200, 575, White) > 60, "no white band of the ring over the strip");
        // Nothing of the ring beside the strip, where the drag did not aim.
        Assert.Equal(0, Count(png, 330, 515, 420, 575, Slate));
        // The hand: white, up the middle over the orange board, between the stroke's start (0.55 of the height from the top)
        // and its end (0.2).
        Assert.True(Count(png, 240, 190, 340, 530, White) > 1500, "no hand up the middle of the screen");
    }

    [WindowFact]
    public void An_open_settings_panel_covers_the_tutorial_hand()
    {
        string dir = AppProcess.TempDir();
        string shot = Path.Combine(WindowRun.ShotDir, "tutorial-under-panel.png");
        string scenario = Path.Combine(dir, "panel.scenario.json");
        // Esc opens the panel; at 2.95 s the hand's fingertip is about a third of the way down the screen, over the card.
        File.WriteAllText(scenario, """
            { "seed": 1, "actions": [ { "at": 2.5, "key": "Escape" } ], "until": { "time": 2.95 } }
            """);
        (int exit, string _, string err) = AppProcess.Run("--scenario", scenario, "--screenshot", shot, "--data-dir", Path.Combine(dir, "d"));
        Directory.Delete(dir, true);
        Assert.True(exit == 0, err);

        Png png = Png.Load(shot);
        // The card's cream, unbroken by the hand's white and dark outline, where the hand is at this moment.
        static bool Cream((byte R, byte G, byte B) c) => Math.Abs(c.R - 255) <= 6 && Math.Abs(c.G - 248) <= 4 && Math.Abs(c.B - 238) <= 4;
        int total = 60 * 65;
        Assert.Equal(total, Count(png, 240, 330, 300, 395, Cream));
    }
}
