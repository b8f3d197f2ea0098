using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.UI;

namespace TapeToss.Game.UI;

/// <summary>What a level's tile on the map shows and offers.</summary>
public enum MapTileState
{
    /// <summary>Not reached yet in this pass: greyed, no button.</summary>
    Locked,

    /// <summary>Reached before, with no stars kept (won before stars were kept, or passed over by a new list): replays.</summary>
    Open,

    /// <summary>Won: its best stars, and a tap replays it.</summary>
    Done,

    /// <summary>The level of the stored index: a play button.</summary>
    Current,
}

/// <summary>
/// One level's tile on the <see cref="LevelMap"/>: its number, its best stars, and a button that replays it (a
/// finished level) or plays it (the current level). The map sets it through <see cref="Show"/>.
/// </summary>
public sealed class LevelMapTile : Behaviour
{
    /// <summary>The tile's button; the map listens to it.</summary>
    [Required]
    public Button? button;

    /// <summary>The tile's face, coloured by its state.</summary>
    [Required]
    public Image? face;

    /// <summary>The level's number.</summary>
    [Required]
    public Text? number;

    /// <summary>The three star images, lit up to the best stars.</summary>
    public Image[] stars = [];

    /// <summary>The row holding the stars; hidden on the current and on locked tiles.</summary>
    public SceneObject? starRow;

    /// <summary>Shown on the current level's tile in place of the stars.</summary>
    public SceneObject? playLabel;

    /// <summary>Face of a finished or reached level.</summary>
    public Color doneColor = Color.FromHex("#FFFFFF");

    /// <summary>Face of the current level.</summary>
    public Color currentColor = Color.FromHex("#FF8A3D");

    /// <summary>Face of a level not reached yet.</summary>
    public Color lockedColor = Color.FromHex("#D5DAE5");

    /// <summary>An earned star.</summary>
    public Color starOnColor = Color.FromHex("#FFC93C");

    /// <summary>A star not earned.</summary>
    public Color starOffColor = Color.FromHex("#DCE1EC");

    /// <summary>The number's colour on a light face.</summary>
    public Color numberColor = Color.FromHex("#3A4A6B");

    /// <summary>The state last shown.</summary>
    public MapTileState State { get; private set; }

    /// <summary>The best stars last shown (0 when none are kept).</summary>
    public int Stars { get; private set; }

    /// <summary>Shows level <paramref name="levelNumber"/> in <paramref name="state"/> with <paramref name="best"/> stars (0 to 3).</summary>
    public void Show(int levelNumber, MapTileState state, int best)
    {
        State = state;
        Stars = Math.Clamp(best, 0, 3);
        if (number is not null)
        {
            number.Value = levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
            number.color = state switch
            {
                MapTileState.Current => Color.White,
                MapTileState.Locked => numberColor with { A = 0.45f },
                _ => numberColor,
            };
        }
        if (face is not null)
        {
            face.color = state switch
            {
                MapTileState.Current => currentColor,
                MapTileState.Locked => lockedColor,
                _ => doneColor,
            };
        }
        if (button is not null)
        {
            button.interactable = state != MapTileState.Locked;
        }
        starRow?.SetActive(state is MapTileState.Done or MapTileState.Open);
        playLabel?.SetActive(state == MapTileState.Current);
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] is { } star)
            {
                star.color = i < Stars ? starOnColor : starOffColor;
            }
        }
    }
}
