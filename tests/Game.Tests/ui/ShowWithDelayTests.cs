/*
 * Builds lists of child objects under a ShowWithDelay and checks how they are gathered, hidden and
 * revealed one after another. MakeList prepares the list, HideItems then switches the items off,
 * and LoadList starts the timed reveal. The tests step the world and watch active state, scale and
 * the count of running routines.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Timing;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tests.UI;

public sealed class ShowWithDelayTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    private static ShowWithDelay MakeList(int children, out SceneObject[] items, SceneObject? listed = null)
    {
        var o = new SceneObject("List");
        // The list is inactive while children and designer items are added, because the component
        // collects its children on activation and would miss later ones.
        o.SetActive(false);
        items = new SceneObject[children];
        for (var i = 0; i < children; i++)
        {
            items[i] = new SceneObject($"Item{i}");
            items[i].Transform.SetParent(o.Transform, false);
        }

        var c = o.AddComponent<ShowWithDelay>();
        if (listed is not null)
        {
            c.items.Add(listed);
        }

        o.SetActive(true);
        return c;
    }

    [Fact]
    public void Children_join_the_list_after_the_designer_items_in_child_order()
    {
        var extra = new SceneObject("Extra");
        var list = MakeList(3, out var items, extra);
        Assert.Equal([extra, items[0], items[1], items[2]], list.items);
    }

    [Fact]
    public void Three_items_with_delay_1_appear_at_0_1_and_2_seconds_and_the_routine_ends_at_3()
    {
        var list = MakeList(3, out var items);
        world.Step();
        list.HideItems();
        Assert.All(items, i => Assert.False(i.ActiveSelf));

        // The count is taken before LoadList, so a return to it later means the reveal routine has
        // ended.
        var routinesBefore = world.Runtime.Routines.Count;
        var start = Time.GameTime;
        list.LoadList();
        var shownAt = new float[3];
        Array.Fill(shownAt, float.NaN);
        var endedAt = float.NaN;
        Assert.True(items[0].ActiveSelf);   // the first at once
        shownAt[0] = 0f;
        // Four seconds of frames leave a margin after the expected end at three.
        for (var f = 0; f < 60 * 4; f++)
        {
            world.Step();
            for (var i = 0; i < 3; i++)
            {
                if (float.IsNaN(shownAt[i]) && items[i].ActiveSelf)
                {
                    shownAt[i] = Time.GameTime - start;
                }
            }

            if (float.IsNaN(endedAt) && world.Runtime.Routines.Count == routinesBefore)
            {
                endedAt = Time.GameTime - start;
            }
        }

        Assert.Equal(1f, shownAt[1], 0.02f);
        Assert.Equal(2f, shownAt[2], 0.02f);
        // The end falls one delay after the last item appears at 2 seconds, so the routine also
        // waits after the final item.
        Assert.Equal(3f, endedAt, 0.02f);
    }

    [Fact]
    public void Each_shown_item_gets_a_scale_punch_that_ends_where_it_started()
    {
        var list = MakeList(1, out var items);
        list.punch = new Vector3(0.5f);
        list.duration = 1f;
        world.Step();
        list.HideItems();
        list.LoadList();
        var peak = 0f;
        // Seventy frames cover the one-second punch with ten to spare, so the last check sees the
        // scale at rest.
        for (var f = 0; f < 70; f++)
        {
            world.Step();
            peak = MathF.Max(peak, items[0].Transform.LocalScale.X);
        }

        // The punch adds to the resting scale of 1, so 0.5 peaks near 1.5.
        Assert.Equal(1.5f, peak, 0.05f);
        Assert.Equal(Vector3.One, items[0].Transform.LocalScale);
    }

    [Fact]
    public void Game_time_scale_stretches_the_reveal()
    {
        var list = MakeList(2, out var items);
        world.Step();
        list.HideItems();
        Time.TimeScale = 0.5f;
        list.LoadList();
        // At half speed the one-second delay takes two real seconds: 1.5 real seconds are 0.75 of
        // game time, and the further 0.6 brings it to 1.05.
        world.Advance(1.5f);
        Assert.False(items[1].ActiveSelf);
        world.Advance(0.6f);
        Assert.True(items[1].ActiveSelf);
    }
}
