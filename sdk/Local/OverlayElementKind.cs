namespace Tolvan.Local;

/// <summary>What an overlay element is.</summary>
public enum OverlayElementKind
{
    /// <summary>A filled rectangle.</summary>
    Panel,
    /// <summary>A filled circle inscribed in the rectangle.</summary>
    Disc,
    /// <summary>Text centred in the rectangle.</summary>
    Text,
}
