namespace TapeToss.Engine.Rendering;

/// <summary>
/// Something drawn in screen space after the scene's cameras and before the editor overlays: the UI's canvases.
/// Layers are drawn in the order they were added to <see cref="RenderSystem"/>, between
/// <see cref="IRenderDevice.BeginOverlay"/> and the device's gizmo calls.
/// </summary>
internal interface IScreenLayer
{
    /// <summary>Draws the layer onto a screen of the given pixel size.</summary>
    void DrawScreen(IRenderDevice device, int width, int height);
}
