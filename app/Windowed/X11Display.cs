using System.Runtime.InteropServices;

namespace TapeToss.App.Windowed;

/// <summary>The game's own connections to the X server, beside the window library's.</summary>
internal static partial class X11Display
{
    /// <summary>Opens a connection to the display <c>DISPLAY</c> names; 0 off Linux, without a display or without libX11.</summary>
    public static nint TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return 0;
        }
        try
        {
            return XOpenDisplay(null);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);
}
