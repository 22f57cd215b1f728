using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// Counts the left-button presses the X server reports, through XInput2's raw events on a
/// connection of its own. Raylib keeps only the buttons' state at each frame, so a press and a
/// release that both arrive inside one frame (a quick click, a touchpad's tap) leave no trace
/// there; this count tells the frame that a press happened. Where there is no X server with
/// XInput2 (another system, a bare Wayland session) it is not made, and nothing changes.
/// </summary>
internal sealed partial class X11QuickClicks
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;
    private const int XEventSize = 192;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(XEventSize);

    private X11QuickClicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A listener on the X server of this session, or null where there is none to listen to.</summary>
    public static X11QuickClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // raw presses are reported on the root window whichever window the pointer is over
            byte[] bits = new byte[4];
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            GCHandle pin = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = bits.Length, Mask = pin.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            }
            finally
            {
                pin.Free();
            }
            XFlush(display);
            return new X11QuickClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The left-button presses reported since the last call.</summary>
    public int TakeLeftPresses()
    {
        int presses = 0;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode)
            {
                continue;
            }
            if (XGetEventData(_display, _event) == 0)
            {
                continue;
            }
            // the cookie's data is an XIRawEvent: its evtype at 36 and the button (detail) at 56
            IntPtr data = Marshal.ReadIntPtr(_event, 48);
            if (Marshal.ReadInt32(_event, 36) == XI_RawButtonPress && data != IntPtr.Zero && Marshal.ReadInt32(data, 56) == 1)
            {
                presses++;
            }
            XFreeEventData(_display, _event);
        }
        return presses;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}
