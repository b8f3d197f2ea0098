using TapeToss.App.Rendering;
using TapeToss.App.Windowed;
using TapeToss.Engine.Content;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Rendering;

namespace TapeToss.App.Tests;

/// <summary>
/// A real window and a real runtime in the test process: a scene built in code is drawn through the same
/// renderer and device the game uses, and the window is photographed.
/// </summary>
internal sealed class WindowRun : IDisposable
{
    public static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public WindowRun(int width, int height, string? contentRoot = null)
    {
        Window = RaylibWindow.Open(width, height, "Tape Toss test", vsync: false);
        Runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = contentRoot ?? ContentDatabase.FindRoot(),
            ConsoleLog = false,
            ScreenWidth = Window.Width,
            ScreenHeight = Window.Height,
            Assemblies = [typeof(Game.UI.SafeArea).Assembly],
        });
        Renderer = new SceneRenderer(Window.Device);
        Runtime.Renderer = Renderer;
        Runtime.GetSystem<RenderSystem>().Device = Window.Device;
    }

    public RaylibWindow Window { get; }

    public RaylibDevice Device => Window.Device;

    public Runtime Runtime { get; }

    public SceneRenderer Renderer { get; }

    /// <summary>Runs frames; the last one is saved to <paramref name="shot"/> when given.</summary>
    public Png? Frames(int count, string? shot = null, Action<int>? beforeFrame = null)
    {
        string? path = shot is null ? null : Path.Combine(ShotDir, shot);
        for (int i = 0; i < count; i++)
        {
            beforeFrame?.Invoke(i);
            Window.BeginFrame();
            Runtime.Frame(1f / 60f);
            if (path is not null && i == count - 1)
            {
                Window.SaveScreenshot(path);
            }
            Window.EndFrame();
        }
        return path is null ? null : Png.Load(path);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Window.Dispose();
    }
}
