using System.Runtime.InteropServices;

namespace TapeToss.App.Windowed;

/// <summary>
/// Every press and release of the primary mouse button as the X server reports it, read from a connection of our own.
/// raylib samples the button once per frame, so a press and its release between two frames (a quick click, a
/// touchpad tap, xdotool's click) leave no trace in its state; its window library exposes no callbacks, and its
/// automation-event recording compares states per frame too. The X Input extension's raw button events (version 2.2)
/// are sent to every client that asks for them on the root window, whatever window or grab the press goes to, and in
/// the order they happened; <see cref="RaylibPointer"/> decides which of them belong to the game's window.
/// </summary>
/// <remarks>
/// Linux with an X server only (also a Wayland session's X server, where the game's window lives). Anything missing
/// (no libX11 or libXi, no extension, an old version) makes <see cref="TryOpen"/> return null, and the pointer falls
/// back to raylib's per-frame button state. The connection is used from the frame loop's thread only.
/// </remarks>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    /// <summary>Bytes of an XEvent (24 longs on 64-bit Linux), with room to spare.</summary>
    private const int EventBytes = 256;

    private readonly nint display;
    private readonly int opcode;

    /// <summary>Logical button of each physical one (a left-handed mapping swaps 1 and 3); index 0 unused.</summary>
    private readonly byte[] buttonMap = new byte[256];
    private bool disposed;

    private X11ButtonEvents(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        for (int i = 0; i < buttonMap.Length; i++)
        {
            buttonMap[i] = (byte)i;
        }
        fixed (byte* map = &buttonMap[1])
        {
            int n = XGetPointerMapping(display, map, buttonMap.Length - 1);
            if (n <= 0)
            {
                for (int i = 0; i < buttonMap.Length; i++)
                {
                    buttonMap[i] = (byte)i;
                }
            }
        }
    }

    /// <summary>Connects to the X server and asks for raw button events; null where that cannot be had.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        nint display = X11Display.TryOpen();
        if (display == 0)
        {
            return null;
        }
        try
        {
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 2))
            {
                XCloseDisplay(display);
                return null;
            }
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>
    /// Takes the next primary-button event that arrived, in order: true with <paramref name="down"/> set, or false when
    /// none is waiting. Other buttons' events are skipped.
    /// </summary>
    public bool TryNext(out bool down)
    {
        down = false;
        if (disposed)
        {
            return false;
        }
        byte* ev = stackalloc byte[EventBytes];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }
            try
            {
                if (cookie->EvType is not (XIRawButtonPress or XIRawButtonRelease))
                {
                    continue;
                }
                int physical = ((XIRawEvent*)cookie->Data)->Detail;
                if ((uint)physical >= (uint)buttonMap.Length || buttonMap[physical] != 1)
                {
                    continue;
                }
                down = cookie->EvType == XIRawButtonPress;
                return true;
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
        return false;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        XCloseDisplay(display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11)]
    private static partial int XFlush(nint display);

    [LibraryImport(LibX11)]
    private static partial int XPending(nint display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(LibX11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(LibX11)]
    private static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
