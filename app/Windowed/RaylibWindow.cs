using Raylib_cs;
using TapeToss.App.Rendering;

namespace TapeToss.App.Windowed;

/// <summary>
/// The game window: resizable, vsync, 4× multisampling when the renderer draws on a graphics processor (a software
/// renderer keeps a window without, see <see cref="IsSoftwareRenderer"/>), F11 toggles fullscreen. Owns the drawing device.
/// </summary>
/// <remarks>
/// The window keeps running while minimised or hidden (raylib's always-run flag): without it raylib's event poll would
/// wait for the next window event, and the game's clocks would stop with it. The host then draws nothing and polls
/// the events itself (<see cref="PollEvents"/>).
/// </remarks>
internal sealed class RaylibWindow : IDisposable
{
    private int windowedWidth, windowedHeight;
    private bool disposed;

    private RaylibWindow(RaylibDevice device, bool multisampled)
    {
        Device = device;
        Multisampled = multisampled;
    }

    /// <summary>The drawing device bound to this window's GL context.</summary>
    public RaylibDevice Device { get; }

    /// <summary>Whether the window's framebuffer is multisampled (as GL reports it).</summary>
    public bool Multisampled { get; }

    /// <summary>Framebuffer width in pixels.</summary>
    public int Width => Raylib.GetRenderWidth();

    /// <summary>Framebuffer height in pixels.</summary>
    public int Height => Raylib.GetRenderHeight();

    /// <summary>The current monitor's refresh rate in Hz, or 0 when it does not tell.</summary>
    public static int RefreshRate => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    /// <summary>True while the window is minimised or hidden, so nobody sees what it draws.</summary>
    public static bool Hidden => Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();

    /// <summary>True once the user closed the window (or pressed the close key).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Opens the window, with the icon at <paramref name="iconPath"/> (a PNG) when given; throws when no window can be
    /// made (no display).
    /// </summary>
    public static RaylibWindow Open(int width, int height, string title, bool vsync = true, string? iconPath = null)
    {
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("TAPETOSS_GL_LOG") is null ? TraceLogLevel.Warning : TraceLogLevel.All);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (vsync ? ConfigFlags.VSyncHint : 0);
        // The renderer is only known once a context exists, and multisampling is fixed when the window is made; raylib
        // keeps every configuration flag once set, so a window made with the multisampling hint cannot be made again
        // without it. So the first window is made without, and only a graphics processor's is made again with it: a
        // software renderer would spend most of its time on the samples.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("No window could be opened (is a display available?).");
        }
        PinGraphicsDrivers();
        Renderer = GraphicsRenderer();
        string? msaaSetting = Environment.GetEnvironmentVariable(MsaaVariable);
        bool msaa = false;
        if (MultisamplingWanted(msaaSetting)
            && (!IsSoftwareRenderer(Renderer) || string.Equals(msaaSetting, "on", StringComparison.OrdinalIgnoreCase)))
        {
            // A connection of its own keeps the X server from resetting (and refusing the new window's connection for
            // a moment) when the old window's was its last client, as a virtual display does.
            using (X11Exposures.HoldServer())
            {
                Raylib.CloseWindow();
                Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(width, height, title);
            }
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException($"No window with 4× multisampling could be opened ({MsaaVariable}=off opens one without).");
            }
            PinGraphicsDrivers();
            msaa = GraphicsSamples() is < 0 or > 1;
        }
        SetIcon(iconPath);
        // Text falls back to raylib's own font when the game's cannot be used.
        Engine.UI.Font.BuiltInSource ??= RaylibBuiltInFont.Create;
        // Escape is the game's back key on phones, not a quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        var w = new RaylibWindow(new RaylibDevice(), msaa) { windowedWidth = width, windowedHeight = height };
        return w;
    }

    /// <summary>
    /// The environment variable that overrides the choice of multisampling: <c>on</c> keeps it even on a software
    /// renderer, <c>off</c> never asks for it; unset, it is asked for unless the renderer turns out to be a software one.
    /// </summary>
    public const string MsaaVariable = "TAPETOSS_MSAA";

    /// <summary>The OpenGL renderer string of the last window opened (empty when GL does not say).</summary>
    public static string Renderer { get; private set; } = "";

    /// <summary>Whether multisampling is asked for at all, from the override's value (see <see cref="MsaaVariable"/>).</summary>
    internal static bool MultisamplingWanted(string? setting) => !string.Equals(setting, "off", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// True when an OpenGL renderer string names a renderer that rasterises on the processor (Mesa's llvmpipe, softpipe
    /// and swrast, Microsoft's GDI and WARP renderers, SwiftShader), where 4× multisampling costs several cores.
    /// </summary>
    internal static bool IsSoftwareRenderer(string renderer)
    {
        ReadOnlySpan<string> names = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "gdi generic", "swiftshader", "microsoft basic render"];
        foreach (string name in names)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    private const int GlRenderer = 0x1F01;
    private const int GlSamples = 0x80A9;

    /// <summary>The samples per pixel of the current GL context's framebuffer (0 or 1 without multisampling; -1 when GL does not say).</summary>
    internal static unsafe int GraphicsSamples()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(library, out nint gl)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glGetIntegerv", out nint address))
        {
            return -1;
        }
        int samples = -1;
        ((delegate* unmanaged<uint, int*, void>)address)(GlSamples, &samples);
        return samples;
    }

    /// <summary>Asks the current GL context for its renderer string; empty where the GL library or the answer is missing.</summary>
    private static unsafe string GraphicsRenderer()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(library, out nint gl)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glGetString", out nint address))
        {
            return "";
        }
        var getString = (delegate* unmanaged<uint, byte*>)address;
        byte* text = getString(GlRenderer);
        return text is null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    /// <summary>Gives the window its icon; a missing or unreadable file (or one that is not a regular file) leaves the system's default.</summary>
    private static void SetIcon(string? path)
    {
        if (path is null || Engine.Storage.CheckedFile.KindOf(path) != Engine.Storage.FileKind.Regular)
        {
            return;
        }
        Image icon = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(icon))
        {
            return;
        }
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    private static readonly HashSet<string> PinnedLibraries = new(StringComparer.Ordinal);

    /// <summary>
    /// Keeps the OpenGL libraries that the window loaded in memory for the life of the process. Closing a window
    /// unloads them, but the driver leaves per-thread clean-up hooks behind in every thread that drew; such a thread
    /// crashes when it ends after the unload. A window closed and opened again (the multisampling fallback above, or
    /// several windows in one process) would otherwise take the process down at a random later moment.
    /// </summary>
    private static void PinGraphicsDrivers()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string[] lines;
        try
        {
            lines = File.ReadAllLines("/proc/self/maps");
        }
        catch (IOException)
        {
            return;
        }
        foreach (string line in lines)
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0)
            {
                continue;
            }
            string path = line[slash..];
            string name = Path.GetFileName(path);
            bool graphics = name.StartsWith("libGL", StringComparison.Ordinal) || name.StartsWith("libEGL", StringComparison.Ordinal)
                || name.Contains("glapi", StringComparison.Ordinal) || name.Contains("_dri", StringComparison.Ordinal)
                || name.Contains("gallium", StringComparison.Ordinal) || name.StartsWith("libLLVM", StringComparison.Ordinal)
                || name.StartsWith("libraylib", StringComparison.Ordinal);
            if (graphics && PinnedLibraries.Add(path))
            {
                // The handle is never freed on purpose.
                _ = System.Runtime.InteropServices.NativeLibrary.TryLoad(path, out _);
            }
        }
    }

    /// <summary>Handles window keys (F11 fullscreen) at the start of a frame, from the presses <paramref name="keys"/> read.</summary>
    public void PollWindowKeys(RaylibKeys keys)
    {
        if (keys.WasPressed(KeyboardKey.F11))
        {
            ToggleFullscreen();
        }
    }

    private void ToggleFullscreen()
    {
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
        else
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
    }

    /// <summary>Starts drawing a frame.</summary>
    public void BeginFrame() => Raylib.BeginDrawing();

    /// <summary>Shows the frame (and waits for vsync), then polls the window's events for the next frame.</summary>
    public void EndFrame() => Raylib.EndDrawing();

    /// <summary>Polls the window's events without drawing (what <see cref="EndFrame"/> does after showing a frame).</summary>
    public static void PollEvents() => Raylib.PollInputEvents();

    /// <summary>
    /// Saves what was drawn this frame as a PNG at exactly <paramref name="path"/> (raylib's own screenshot
    /// call keeps only the file name). Call after drawing, before <see cref="EndFrame"/>.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        // Through a symbolic link to the file it names; a device or named pipe is refused, not replaced.
        string full = Engine.Storage.OutputFile.Target(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            // raylib picks the encoder from the extension; write to a .png temp name, then move into place.
            string temp = full + ".tmp.png";
            if (!Raylib.ExportImage(img, temp))
            {
                throw new IOException($"Screenshot '{full}' could not be written.");
            }
            File.Move(temp, full, true);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Saves RGBA pixels (rows from the top) as a PNG at exactly <paramref name="path"/>.</summary>
    public static unsafe void SavePixels(byte[] rgba, int width, int height, string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        string temp = full + ".tmp.png";
        fixed (byte* px = rgba)
        {
            var img = new Image { Data = px, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(img, temp))
            {
                throw new IOException($"Picture '{full}' could not be written.");
            }
        }
        File.Move(temp, full, true);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Device.Dispose();
        Raylib.CloseWindow();
    }
}
