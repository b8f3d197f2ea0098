using TapeToss.App.Windowed;

namespace TapeToss.App.Tests;

/// <summary>Multisampling is left off where the GL renderer rasterises on the processor.</summary>
public sealed class RendererChoiceTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero)), SwiftShader driver)", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]   // LLVM in a hardware driver's string
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]   // GL did not say: keep what the display offers
    public void Software_renderers_are_told_from_graphics_processors(string renderer, bool software) =>
        Assert.Equal(software, RaylibWindow.IsSoftwareRenderer(renderer));

    [Theory]
    [InlineData(null, true)]
    [InlineData("on", true)]
    [InlineData("OFF", false)]
    [InlineData("off", false)]
    public void The_override_can_turn_multisampling_off_before_the_window_is_made(string? setting, bool wanted) =>
        Assert.Equal(wanted, RaylibWindow.MultisamplingWanted(setting));
}
