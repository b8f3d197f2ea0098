using System.Drawing;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Rendering;
using TapeToss.Game.UI;
using Xunit.Abstractions;

namespace TapeToss.Game.Tests.UI;

public sealed class HudCheckTests(ITestOutputHelper output) : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions
    {
        ContentRoot = ContentDatabase.FindRoot(),
        ConsoleLog = false,
        Headless = true,
        Assemblies = [typeof(HudCheck).Assembly, typeof(Tolvan.SdkAssembly).Assembly],
    });

    public void Dispose() => runtime.Dispose();

    [Fact]
    public void Dump()
    {
        foreach (var level in runtime.Content.BuildScenes)
        {
            var roots = runtime.Content.BuildForInspection(runtime, level);
            var cam = roots.Select(r => r.GetComponentInChildren<Camera>(true)).FirstOrDefault(c => c is not null);
            var framing = cam?.GetComponent<CameraFraming>();
            if (cam is null || framing is null) { output.WriteLine($"{level}: no framing"); continue; }
            var b = framing.FramedBounds;
            var inView = b is { } bb ? PlayFraming.AreaInView(cam.Projection, bb, PlayFraming.PhoneAspect) : default;
            output.WriteLine($"{level}: bounds {b?.Min} {b?.Max} inView {inView.X:F3} {inView.Y:F3} {inView.Max.X:F3} {inView.Max.Y:F3}");
            foreach (var s in HudCheck.Shapes)
            {
                var f = framing.FrameFor(cam, s.Width, s.Height, new RectangleF(0, 0, s.Width, s.Height));
                output.WriteLine($"   {s.Width}x{s.Height}: {f.X:F3} {f.Y:F3} {f.Width:F3} {f.Height:F3}");
            }
            foreach (var f in HudCheck.CheckLevel(runtime, level)) output.WriteLine("   ! " + f);
        }
    }
}
