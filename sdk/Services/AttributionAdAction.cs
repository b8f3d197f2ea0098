namespace Tolvan.Services;

/// <summary>Advertisement events of the attribution service, one set per format.</summary>
public enum AttributionAdAction
{
    /// <summary>Loaded.</summary>
    Load,
    /// <summary>Opened.</summary>
    Open,
    /// <summary>Closed.</summary>
    Close,
    /// <summary>Clicked.</summary>
    Click,
    /// <summary>Shown.</summary>
    Show,
}
