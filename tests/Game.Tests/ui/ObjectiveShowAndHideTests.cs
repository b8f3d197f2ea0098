/*
 * Runs an ObjectiveShowAndHide against a hand-built banner and label and follows the banner's
 * slide in, rest, slide out and hiding. Make wires the three objects together, and each test then
 * drives the world's clock and looks at position, text and active state. The timings are measured
 * from outside, by watching the banner frame by frame.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Timing;
using TapeToss.Engine.UI;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tests.UI;

public sealed class ObjectiveShowAndHideTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    private (ObjectiveShowAndHide Driver, UIRect Banner, Text Label) Make(string description)
    {
        var banner = new SceneObject("Banner");
        var rect = banner.AddComponent<UIRect>();
        rect.anchoredPosition = new Vector2(0, 600);
        var label = new SceneObject("Label");
        label.Transform.SetParent(banner.Transform, false);
        var text = label.AddComponent<Text>();
        text.Value = "placeholder";
        var o = new SceneObject("Driver");
        // The driver stays inactive until its fields are set, so whatever it does on activation
        // already sees the banner, the text and the description.
        o.SetActive(false);
        var driver = o.AddComponent<ObjectiveShowAndHide>();
        driver.objective = rect;
        driver.objectiveText = text;
        driver.objectiveDescription = description;
        o.SetActive(true);
        return (driver, rect, text);
    }

    [Fact]
    public void With_the_defaults_it_arrives_at_a_quarter_second_leaves_at_one_is_out_at_one_and_a_quarter_and_hidden_at_one_and_a_half()
    {
        var (_, banner, label) = Make("Stick the tape on the target");
        world.Step();
        Assert.Equal("Stick the tape on the target", label.Value);
        var start = Time.RealTime;
        // NaN marks a moment not seen yet, so each time is recorded once, at the first frame that
        // meets its condition.
        var arrived = float.NaN;
        var leaving = float.NaN;
        var gone = float.NaN;
        var hidden = float.NaN;
        for (var f = 0; f < 120; f++)
        {
            world.Step();
            var t = Time.RealTime - start;
            var p = banner.AnchoredPosition;
            // The comparison is exact, so the slide has to land on its target and not merely come
            // close.
            if (float.IsNaN(arrived) && p == Vector2.Zero)
            {
                arrived = t;
            }

            // Arrival must come first: the banner starts at a height of 600, which would otherwise
            // count as leaving in the very first frame.
            if (!float.IsNaN(arrived) && float.IsNaN(leaving) && p.Y > 0f)
            {
                leaving = t;
            }

            if (float.IsNaN(gone) && p == new Vector2(0, 1300))
            {
                gone = t;
            }

            if (float.IsNaN(hidden) && !banner.SceneObject.ActiveSelf)
            {
                hidden = t;
            }
        }

        // Times count from the frame the slide started (the first frame); a frame is 1/60 s.
        Assert.Equal(0.25f, arrived, 0.03f);
        Assert.Equal(1.0f, leaving, 0.03f);
        Assert.Equal(1.25f, gone, 0.03f);
        Assert.Equal(1.5f, hidden, 0.03f);
    }

    [Fact]
    public void An_empty_description_empties_the_text_and_nothing_moves_or_hides()
    {
        var (_, banner, label) = Make("");
        // Two seconds outlast the whole 1.5 second sequence, so a late move or hide would be
        // caught as well.
        world.Advance(2f);
        Assert.Equal("", label.Value);
        Assert.Equal(new Vector2(0, 600), banner.AnchoredPosition);
        Assert.True(banner.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_waits_are_real_time_and_the_hide_step_checks_the_component_still_exists()
    {
        var (driver, banner, _) = Make("Objective");
        world.Step();
        Time.TimeScale = 0.5f;
        // Advance counts real seconds. At half speed only about 0.5 game seconds have passed here,
        // so a wait in game time would still have the banner resting at zero.
        world.Advance(1.05f);
        Assert.True(banner.AnchoredPosition.Y > 0f);     // the slide out started after one real second
        Component.Destroy(driver);
        // This runs to about 2.05 seconds, well past the 1.5 at which the banner would have been
        // hidden.
        world.Advance(1f);
        Assert.True(banner.SceneObject.ActiveSelf);      // the driver went away: the last step does nothing
    }
}
