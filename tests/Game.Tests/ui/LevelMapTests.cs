/*
 * Drives the level map inside a small made-up flow of six levels and compares what its tiles show
 * and start. Scene stores stars for two levels and starts the flow at a given index, Map finds the
 * component, and States turns the shown tiles into a short string that can be compared at a
 * glance. Tiles and buttons are pressed through their click events, followed by world steps so
 * that scene loads can take effect. The Global collection keeps these tests from running in
 * parallel with others in it.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.UI;
using TapeToss.Game.Flow;
using TapeToss.Game.Tests.Flow;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tests.UI;

/// <summary>
/// The level map over the shared level flow: its buttons, its tiles' states and stars by chapter, and the replay and
/// play its tiles start. Six levels in chapters of four (L1..L4, L5..L6).
/// </summary>
[Collection("Global")]
public sealed class LevelMapTests
{
    private const string HudButton = "Level Flow/Controls Screen/Safe Area/Map/Button";

    private static LevelMap Map(FlowScene s) => s.Find("Level Flow/Level Map").GetComponent<LevelMap>()!;

    /// <summary>
    /// The stars are stored before the flow starts, so they are in place whenever the map reads
    /// them: three for l1, one for l2 and none for the rest.
    /// </summary>
    private static FlowScene Scene(int index)
    {
        var s = new FlowScene(ids: true, levels: 6, chapterSize: 4);
        s.World.Runtime.Preferences.SetInt(LevelStars.KeyPrefix + "l1", 3);
        s.World.Runtime.Preferences.SetInt(LevelStars.KeyPrefix + "l2", 1);
        return s.Start(index);
    }

    /// <summary>
    /// One mark for each tile of the shown chapter, in order: stars for a done level, "o" for open,
    /// "P" for current and "-" for anything else. "3* 1* P -" is thus two finished levels, the
    /// current one and a locked one.
    /// </summary>
    private static string States(LevelMap map) =>
        string.Join(" ", map.Tiles.Select(t => t.State switch
        {
            MapTileState.Done => $"{t.Stars}*",
            MapTileState.Open => "o",
            MapTileState.Current => "P",
            _ => "-",
        }));

    /// <summary>
    /// The index counts from zero and runs on past the list: 2 is L3, 4 is L5 in the second
    /// chapter, and 9 is the second pass at L4, because 9 - 6 = 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "P 1* - -")] // stars kept from an earlier install show even ahead of the index
    [InlineData(2, 1, "3* 1* P -")]
    [InlineData(4, 2, "P -")] // opens on the chapter of the current level
    [InlineData(6 + 3, 1, "3* 1* o P")] // a later pass: every level of the list was reached
    public void The_map_opens_on_the_current_chapter_with_each_levels_state_and_best_stars(int index, int chapter, string states)
    {
        using var s = Scene(index);
        LevelRunTests.Click(s, HudButton);
        s.World.Step();

        var map = Map(s);
        Assert.True(map.IsOpen);
        Assert.Equal(chapter, map.ShownChapter);
        Assert.Equal(states, States(map));
        Assert.True(InputBlocker.IsBlocking);
    }

    [Fact]
    public void Chapters_turn_and_the_counts_follow()
    {
        using var s = Scene(2);
        var map = Map(s);
        map.Open();
        // The stored 3 and 1 stars make 4, out of three for each of the chapter's four levels.
        Assert.Equal("4 of 12 stars", map.chapterStars!.Value);
        Assert.False(map.previousButton!.ActiveSelf);
        map.NextChapter();
        s.World.Step();
        // The second chapter holds only L5 and L6, hence two tiles, both still locked at index 2.
        Assert.Equal((2, "- -", "Chapter 2"), (map.ShownChapter, States(map), map.chapterTitle!.Value));
        Assert.False(map.nextButton!.ActiveSelf);
        // There is no third chapter, so turning further must leave the map where it is.
        map.NextChapter();
        Assert.Equal(2, map.ShownChapter);
        map.PreviousChapter();
        Assert.Equal(1, map.ShownChapter);
        map.Close();
        Assert.False(map.IsOpen);
    }

    [Fact]
    public void A_finished_tile_replays_its_level_and_the_current_tile_plays_the_current_level()
    {
        using var s = Scene(2);
        Map(s).Open();
        Map(s).Tiles[1].button!.onClick.Invoke();
        s.World.Step(2);
        // A replay loads L2 but leaves the level index at 2, so the player's progress still points
        // to L3.
        Assert.Equal(("scenes/L2.json", true, 2), (SceneManager.ActiveScene.Path, s.Flow.IsReplay, LevelManager.CurrentLevelIndex));

        // From the replay's defeat screen the map's play button ends the replay.
        s.Fire("Defeat 0");
        // The defeat screen appears only after its delay, and its map button is needed next.
        s.World.Advance(s.Flow.defeatUIAppearDelay + 0.1f);
        LevelRunTests.Click(s, "Level Flow/Defeat Screen/Panel/Map/Button");
        // Losing the replay has not moved the current level: the third tile is still the one to
        // play.
        Assert.Equal("P", States(Map(s)).Split(' ')[2]);
        Map(s).Tiles[2].button!.onClick.Invoke();
        s.World.Step(2);
        Assert.Equal(("scenes/L3.json", false, 2), (SceneManager.ActiveScene.Path, s.Flow.IsReplay, LevelManager.CurrentLevelIndex));
    }

    [Fact]
    public void The_current_tile_during_its_own_play_only_closes_the_map_and_locked_tiles_do_nothing()
    {
        using var s = Scene(2);
        var map = Map(s);
        map.Open();
        Assert.False(map.Tiles[3].button!.interactable);
        // The locked tile's click is raised even though its button is not interactable, so the
        // handler itself must ignore it.
        map.Tiles[3].button!.onClick.Invoke();
        map.Tiles[2].button!.onClick.Invoke();
        s.World.Step(2);
        Assert.False(map.IsOpen);
        Assert.Equal("scenes/L3.json", SceneManager.ActiveScene.Path);
        // A single tracked start shows that the running level was not loaded again when its own
        // tile was clicked.
        Assert.Equal(1, s.Tracked().Count(t => t.StartsWith("TrackLevelStart", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_level_opened_on_its_own_hides_the_map_buttons()
    {
        using var s = new FlowScene(ids: true).Open();
        s.World.Step();
        Assert.False(s.Find("Level Flow/Controls Screen/Safe Area/Map").ActiveSelf);
        Assert.False(s.Find("Level Flow/Victory Screen/Panel/Map").ActiveSelf);
        // Hiding the buttons is not the only barrier: a direct call to Open must leave the map
        // closed too.
        Map(s).Open();
        Assert.False(Map(s).IsOpen);
    }
}
