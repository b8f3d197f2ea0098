using System.Globalization;
using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.UI;
using TapeToss.Game.Flow;

namespace TapeToss.Game.UI;

/// <summary>
/// The level map: the level list one chapter at a time, each level a <see cref="LevelMapTile"/> with its best stars
/// (<see cref="LevelStars"/>, by the level's id in <see cref="LevelManager.levelLists"/>). A finished level's tile
/// replays it (<see cref="LevelManager.Replay"/>), outside the sequence; the current level's tile plays it. It opens
/// on the chapter of the current level, over everything, behind an <see cref="InputBlocker"/> backdrop, and needs a
/// <see cref="LevelManager"/>: in a level opened on its own the buttons that open it are hidden. The report gets
/// <c>map</c> events (open, close, page, replay, play).
/// </summary>
public sealed class LevelMap : Behaviour
{
    /// <summary>The full-screen map (backdrop and card); inactive while closed.</summary>
    [Required]
    public SceneObject? panel;

    /// <summary>Where the rows of tiles go (a column layout lines them up).</summary>
    [Required]
    public SceneObject? tileRows;

    /// <summary>The tile copied for every level of the chapter shown.</summary>
    [Required]
    public LevelMapTile? tileTemplate;

    /// <summary>Receives "Chapter N".</summary>
    public Text? chapterTitle;

    /// <summary>Receives "N of M stars": the best stars kept in the chapter shown, of all it offers.</summary>
    public Text? chapterStars;

    /// <summary>The buttons to the previous and the next chapter; hidden where there is none.</summary>
    public SceneObject? previousButton;

    /// <summary>The button to the next chapter.</summary>
    public SceneObject? nextButton;

    /// <summary>The buttons that open the map, hidden when there is no level list to show (a level opened on its own).</summary>
    public List<SceneObject> openButtons = [];

    /// <summary>Tiles in a row.</summary>
    public int tilesPerRow = 5;

    /// <summary>Gap between tiles in a row, in reference units.</summary>
    public float tileSpacing = 24f;

    private readonly List<LevelMapTile> tiles = [];
    private readonly List<SceneObject> rows = [];
    private readonly List<(int Chapter, int First, int Count)> chapters = [];
    private int page;

    /// <summary>Whether the map is showing.</summary>
    public bool IsOpen => panel is { Exists: true, ActiveSelf: true };

    /// <summary>The chapter shown (1 for the first), or 0 while closed.</summary>
    public int ShownChapter => IsOpen && page < chapters.Count ? chapters[page].Chapter : 0;

    /// <summary>The tiles of the chapter shown, in list order.</summary>
    public IReadOnlyList<LevelMapTile> Tiles => tiles;

    /// <summary>
    /// The state of the level at <paramref name="position"/> of a list of <paramref name="count"/> levels, with the
    /// stored level <paramref name="index"/> and whether stars are kept for it: every level of a pass already begun
    /// again has been reached, and in the first pass those before the index.
    /// </summary>
    public static MapTileState StateOf(int position, int count, int index, bool hasStars)
    {
        int at = index % count;
        if (position == at)
        {
            return MapTileState.Current;
        }
        if (hasStars)
        {
            return MapTileState.Done;
        }
        return index / count > 0 || position < at ? MapTileState.Open : MapTileState.Locked;
    }

    protected override void OnCreate() => panel?.SetActive(false);

    protected override void OnStart()
    {
        bool available = LevelManager.I is { levels.Length: > 0 };
        foreach (var button in openButtons)
        {
            if (button is { Exists: true } && !available)
            {
                button.SetActive(false);
            }
        }
    }

    /// <summary>Opens the map on the chapter of the current level.</summary>
    public void Open()
    {
        if (panel is null || IsOpen || LevelManager.I is not { levels.Length: > 0 } manager)
        {
            return;
        }
        ReadChapters(manager);
        int at = LevelManager.CurrentLevelIndex % manager.levels.Length;
        page = 0;
        for (int i = 0; i < chapters.Count; i++)
        {
            if (at >= chapters[i].First && at < chapters[i].First + chapters[i].Count)
            {
                page = i;
            }
        }
        panel.SetActive(true);
        ShowPage();
        Emit("open");
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        panel!.SetActive(false);
        Emit("close");
    }

    /// <summary>Shows the previous chapter, if there is one.</summary>
    public void PreviousChapter() => Turn(-1);

    /// <summary>Shows the next chapter, if there is one.</summary>
    public void NextChapter() => Turn(1);

    private void Turn(int by)
    {
        int to = page + by;
        if (!IsOpen || to < 0 || to >= chapters.Count)
        {
            return;
        }
        page = to;
        ShowPage();
        Emit("page");
    }

    // Consecutive levels of one chapter form a page; without a record naming the list, one page holds them all.
    private void ReadChapters(LevelManager manager)
    {
        chapters.Clear();
        int n = manager.levels.Length;
        for (int i = 0; i < n; i++)
        {
            int chapter = manager.EntryAt(i)?.chapter ?? 1;
            if (chapters.Count > 0 && chapters[^1].Chapter == chapter)
            {
                var last = chapters[^1];
                chapters[^1] = (last.Chapter, last.First, last.Count + 1);
            }
            else
            {
                chapters.Add((chapter, i, 1));
            }
        }
    }

    private void ShowPage()
    {
        if (LevelManager.I is not { } manager || tileTemplate is null || tileRows is null || page >= chapters.Count)
        {
            return;
        }
        Clear();
        var (chapter, first, count) = chapters[page];
        int n = manager.levels.Length;
        int index = LevelManager.CurrentLevelIndex;
        int earned = 0;
        int perRow = Math.Max(1, tilesPerRow);
        for (int i = 0; i < count; i++)
        {
            if (i % perRow == 0)
            {
                rows.Add(NewRow());
            }
            int position = first + i;
            var tile = Templates.Instantiate(tileTemplate, Vector3.Zero, Quaternion.Identity, rows[^1].Transform);
            tile.SceneObject.Name = "Level " + (position + 1).ToString(CultureInfo.InvariantCulture);
            int? best = manager.EntryAt(position)?.id is { Length: > 0 } id ? LevelStars.Best(id) : null;
            var state = StateOf(position, n, index, best is not null);
            tile.Show(position + 1, state, best ?? 0);
            earned += best ?? 0;
            if (state != MapTileState.Locked && tile.button is { } button)
            {
                button.onClick.AddListener(() => Choose(position));
            }
            tiles.Add(tile);
        }
        if (chapterTitle is not null)
        {
            chapterTitle.Value = "Chapter " + chapter.ToString(CultureInfo.InvariantCulture);
        }
        if (chapterStars is not null)
        {
            chapterStars.Value = earned.ToString(CultureInfo.InvariantCulture) + " of " + (count * 3).ToString(CultureInfo.InvariantCulture) + " stars";
        }
        previousButton?.SetActive(page > 0);
        nextButton?.SetActive(page < chapters.Count - 1);
    }

    private SceneObject NewRow()
    {
        var row = new SceneObject("Row " + (rows.Count + 1).ToString(CultureInfo.InvariantCulture));
        row.Transform.SetParent(tileRows!.Transform, false);
        var rect = row.AddComponent<UIRect>();
        var size = tileTemplate!.SceneObject.GetComponent<UIRect>()?.sizeDelta ?? new Vector2(160f, 200f);
        rect.anchorMin = new Vector2(0f, 0.5f);
        rect.anchorMax = new Vector2(1f, 0.5f);
        rect.sizeDelta = new Vector2(0f, size.Y);
        var layout = row.AddComponent<LayoutGroup>();
        layout.direction = LayoutDirection.Row;
        layout.spacing = tileSpacing;
        layout.childAlignment = LayoutAlignment.MiddleCenter;
        return row;
    }

    private void Clear()
    {
        foreach (var row in rows)
        {
            // Off at once, so the layout no longer counts it before it goes at the end of the frame.
            row.SetActive(false);
            SceneObject.Destroy(row);
        }
        rows.Clear();
        tiles.Clear();
    }

    // The current level plays (a replay ends); a finished one replays. A tap on the level already in play just closes.
    private void Choose(int position)
    {
        if (LevelManager.I is not { } manager)
        {
            return;
        }
        bool current = position == LevelManager.CurrentLevelIndex % manager.levels.Length;
        if (current && FlowManager.I is { IsReplay: false, CurrentStatus: FlowManager.Status.Playing or FlowManager.Status.NotStarted })
        {
            Close();
            return;
        }
        panel!.SetActive(false);
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.Map, ("action", current ? "play" : "replay"), ("level", position + 1));
        }
        if (current)
        {
            manager.PlayCurrentLevel();
        }
        else
        {
            manager.Replay(position);
        }
    }

    private void Emit(string action)
    {
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.Map, ("action", action), ("chapter", ShownChapter));
        }
    }
}
