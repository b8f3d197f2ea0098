namespace TapeToss.Engine.Animation;

/// <summary>A call made when playback passes a time of a clip.</summary>
/// <remarks>
/// The call goes to every component on the animated object that has a public method named <see cref="function"/> taking no
/// argument, or one float, int, string or bool argument (given by <see cref="floatArgument"/>, <see cref="intArgument"/>,
/// <see cref="stringArgument"/>; a bool is true when <see cref="intArgument"/> is not 0).
/// </remarks>
[Serializable]
public sealed class ClipEvent
{
    /// <summary>Clip time, seconds.</summary>
    public float time;

    /// <summary>The public method called.</summary>
    public string function = "";

    /// <summary>Argument for a float parameter.</summary>
    public float floatArgument;

    /// <summary>Argument for an int or bool parameter.</summary>
    public int intArgument;

    /// <summary>Argument for a string parameter.</summary>
    public string stringArgument = "";
}
