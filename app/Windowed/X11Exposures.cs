using System.Runtime.InteropServices;

namespace TapeToss.App.Windowed;

/// <summary>
/// Tells the host when X may have lost what the game's window shows, so a frame that changed nothing is drawn
/// anyway: the window was exposed (uncovered, mapped again), resized or its visibility changed. The host skips drawing
/// frames that would show what the window already shows (<see cref="Rendering.UnchangedFrameSkipper"/>) and relies on
/// X keeping the window's contents; these are the moments it may not. A connection of its own selects those events on
/// the game's window (found by the process id the window library puts on it); any number of clients may select them
/// without taking them from the window library. Where there is no X display, or the window is not found, there is no
/// watcher and the host draws every frame.
/// </summary>
internal sealed unsafe partial class X11Exposures : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const long ExposureMask = 1L << 15, VisibilityChangeMask = 1L << 16, StructureNotifyMask = 1L << 17;
    private const int Expose = 12, GraphicsExpose = 13, VisibilityNotify = 15, MapNotify = 19, ConfigureNotify = 22;
    private const int EventBytes = 256;
    private const int MaxDepth = 4;

    private readonly nint display;
    private bool disposed;

    private X11Exposures(nint display, nuint window)
    {
        this.display = display;
        Window = window;
    }

    /// <summary>The X window watched.</summary>
    public nuint Window { get; }

    /// <summary>Opens a watcher on the window this process made, or null where that is not possible.</summary>
    public static X11Exposures? TryOpen()
    {
        nint display = X11Display.TryOpen();
        if (display == 0)
        {
            return null;
        }
        // A window that goes away while the tree is read would raise an X error, which by default ends the process:
        // ignore errors for the moment of the search (the window library's own calls are not running meanwhile).
        delegate* unmanaged<nint, nint, int> previous = XSetErrorHandler(&IgnoreError);
        nuint window = 0;
        try
        {
            nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            if (pidAtom != 0)
            {
                window = Find(display, XDefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, 0);
            }
            if (window != 0)
            {
                XSelectInput(display, window, (nint)(ExposureMask | VisibilityChangeMask | StructureNotifyMask));
            }
            XSync(display, 0);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
        if (window == 0)
        {
            XCloseDisplay(display);
            return null;
        }
        return new X11Exposures(display, window);
    }

    /// <summary>
    /// Opens a connection to the X server that does nothing but stay open until disposed, so the server keeps running
    /// while the game closes its window and opens another (a virtual display resets when its last client leaves, and
    /// refuses connections meanwhile). Nothing is held where there is no X display.
    /// </summary>
    public static IDisposable HoldServer()
    {
        return new Held(X11Display.TryOpen());
    }

    private sealed class Held(nint display) : IDisposable
    {
        private nint display = display;

        public void Dispose()
        {
            if (display != 0)
            {
                XCloseDisplay(display);
                display = 0;
            }
        }
    }

    /// <summary>True when X sent, since the last call, an event after which the window's contents may be gone.</summary>
    public bool Poll()
    {
        if (disposed)
        {
            return false;
        }
        bool lost = false;
        byte* ev = stackalloc byte[EventBytes];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            int type = *(int*)ev;
            lost |= type is Expose or GraphicsExpose or VisibilityNotify or MapNotify or ConfigureNotify;
        }
        return lost;
    }

    /// <summary>
    /// Reads what X shows in the window's <paramref name="width"/> × <paramref name="height"/> pixels from its upper-left corner, as
    /// RGBA rows from the top; null when X does not give them (a window smaller than asked, or a colour layout other
    /// than 8 bits a channel). Test runs use it to compare what is on screen with a frame drawn afresh.
    /// </summary>
    public byte[]? Capture(int width, int height)
    {
        if (disposed || width <= 0 || height <= 0)
        {
            return null;
        }
        XImage* image = XGetImage(display, Window, 0, 0, (uint)width, (uint)height, ~(nuint)0, ZPixmap);
        if (image is null)
        {
            return null;
        }
        try
        {
            if (image->BitsPerPixel != 32 || image->Width != width || image->Height != height
                || image->RedMask != 0xFF0000 || image->GreenMask != 0xFF00 || image->BlueMask != 0xFF)
            {
                return null;
            }
            var rgba = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                uint* row = (uint*)(image->Data + (y * image->BytesPerLine));
                for (int x = 0; x < width; x++)
                {
                    uint v = row[x];
                    int o = ((y * width) + x) * 4;
                    rgba[o] = (byte)(v >> 16);
                    rgba[o + 1] = (byte)(v >> 8);
                    rgba[o + 2] = (byte)v;
                    rgba[o + 3] = 255;
                }
            }
            return rgba;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    private const int ZPixmap = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
    }

    [LibraryImport(LibX11)]
    private static partial XImage* XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport(LibX11)]
    private static partial int XDestroyImage(XImage* image);

    private static nuint Find(nint display, nuint window, nuint pidAtom, uint pid, int depth)
    {
        if (HasPid(display, window, pidAtom, pid))
        {
            return window;
        }
        if (depth >= MaxDepth || XQueryTree(display, window, out _, out _, out nuint* children, out uint n) == 0)
        {
            return 0;
        }
        try
        {
            for (uint i = 0; i < n; i++)
            {
                nuint found = Find(display, children[i], pidAtom, pid, depth + 1);
                if (found != 0)
                {
                    return found;
                }
            }
            return 0;
        }
        finally
        {
            if (children is not null)
            {
                XFree(children);
            }
        }
    }

    private static bool HasPid(nint display, nuint window, nuint pidAtom, uint pid)
    {
        const nuint XaCardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out nuint items, out _, out byte* data) != 0
            || data is null)
        {
            return false;
        }
        try
        {
            // Format-32 properties come back as longs, whatever the size of a long.
            return format == 32 && items == 1 && (uint)*(nuint*)data == pid;
        }
        finally
        {
            XFree(data);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        XCloseDisplay(display);
    }

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport(LibX11)]
    private static partial int XFree(void* data);

    [LibraryImport(LibX11)]
    private static partial int XSelectInput(nint display, nuint window, nint mask);

    [LibraryImport(LibX11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(LibX11)]
    private static partial int XPending(nint display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(LibX11)]
    private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
}
