using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.UI;

/// <summary>
/// Who a hold of the primary pointer belongs to. A hold whose press landed on a button, or on an image that takes the
/// pointer (<see cref="Image.raycastTarget"/>), belongs to the UI until its release, even when the pointer leaves the
/// element: game code that reads the pointer for itself (drawing tape) leaves such a hold alone.
/// </summary>
/// <remarks>
/// The press is judged against the rectangles of the last layout, the ones the player saw. The UI system looks at
/// the pointer once per frame, so no press goes unseen; a reader earlier in the frame gets the same answer.
/// </remarks>
public static class UIPointer
{
    /// <summary>True while the current hold of the primary pointer started on the UI.</summary>
    public static bool OwnsHold => Runtime.CurrentOrNull?.FindSystem<UISystem>()?.PointerOwnership.OwnsHold ?? false;
}
