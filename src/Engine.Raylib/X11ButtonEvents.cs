using System.Runtime.InteropServices;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Raylib;

/// <summary>
/// Mouse presses and releases one by one, from the X server's raw input events (XInput 2) on a connection of its
/// own. The window library keeps only the held state of each button, which misses a press and release that reach
/// it between two frames (a quick click, a touchpad tap); the raw events keep each of them, in order.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    private IntPtr _display;
    private readonly int _opcode;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Connects to the display of DISPLAY and asks for raw button events; null (with the reason) where that is not possible.</summary>
    public static X11ButtonEvents? TryOpen(out string? why)
    {
        why = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display";
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                why = "the X display cannot be opened";
                return null;
            }

            // From XInput 2.1 on, raw events reach us during the grab a press starts, so its release is seen too.
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0 || major * 10 + minor < 21)
            {
                XCloseDisplay(display);
                why = "the X server has no XInput 2.1";
                return null;
            }

            // XIMaskLen(XI_RawButtonRelease) bytes, one bit per event type.
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Adds every press and release that arrived since the last call, in order (button 0 left, 1 right, 2 middle).</summary>
    public void Drain(List<InputEvent> into)
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }

        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || !XGetEventData(_display, cookie))
            {
                continue;
            }

            try
            {
                var raw = (XIRawEvent*)cookie->Data;
                int button = raw->Detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 }; // 4 and up are wheel steps
                if (button >= 0 && cookie->EvType is XIRawButtonPress or XIRawButtonRelease)
                {
                    into.Add(cookie->EvType == XIRawButtonPress ? InputEvent.Down(button) : InputEvent.Up(button));
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    /// <summary>
    /// The pointer's place on the screen now, as the X server has it. The window's own event queue, on another
    /// connection, may not have taken the motion that came just before a press yet (a tap moves and presses at once).
    /// </summary>
    public bool TryPointerOnScreen(out int x, out int y)
    {
        x = y = 0;
        if (_display == IntPtr.Zero)
        {
            return false;
        }

        return XQueryPointer(_display, XDefaultRootWindow(_display), out _, out _, out x, out y, out _, out _, out _);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // XEvent is a union padded to 24 longs.
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    private struct XEvent
    {
        public int Type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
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
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, XEvent* ev);

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
