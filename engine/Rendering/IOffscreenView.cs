using TapeToss.Engine.Core;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// A component with a camera pass of its own into an off-screen picture. It owns the renderers on its object and below
/// it (up to the next view down): those are drawn by its pass only, never by the scene's cameras. The UI's model views
/// are such views; they show the picture themselves.
/// </summary>
/// <remarks>
/// A view registers with <see cref="RenderSystem.AddView"/> when it is created and leaves with
/// <see cref="RenderSystem.RemoveView"/> when destroyed, so a disabled view still owns what is below it (and hides it).
/// The scene renderer runs the passes before the scene's cameras, in the order the views came.
/// </remarks>
internal interface IOffscreenView
{
    /// <summary>Whether the component is still in the world (a destroyed view owns nothing).</summary>
    bool Exists { get; }

    /// <summary>The picture the pass draws into.</summary>
    RenderTarget Target { get; }

    /// <summary>What the picture is cleared to before the pass.</summary>
    Color Background { get; }

    /// <summary>Whether the pass ran in the last drawn frame; the scene renderer sets it around each pass.</summary>
    bool DrewLastFrame { get; set; }

    /// <summary>Sets up this frame's pass (sizes the picture); false when there is nothing to draw into.</summary>
    bool PreparePass(out CameraDraw camera, out LightingInfo lighting);
}
