using System.Runtime.InteropServices;
using BusRoute.Engine;

namespace BusRoute.Desktop;

/// <summary>
/// Counts left-button presses between two frames, so that a click pressed and released before the
/// frame samples the mouse (a quick tap on a touchpad) is not lost: the window library only keeps
/// the button's state at the sample. On X11 it listens to the raw button events of the X input
/// extension on a connection of its own; elsewhere it counts nothing and clicks work as before.
/// </summary>
public sealed unsafe partial class MouseTaps : IDisposable
{
    const int GenericEvent = 35, XIRawButtonPress = 15, XIAllMasterDevices = 1;

    nint _display;
    int _opcode;

    public MouseTaps()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            _display = XOpenDisplay(0);
            if (_display == 0) return;
            if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0 || !Version2())
            {
                Close("the display has no input extension 2");
                return;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            if (XISelectEvents(_display, XDefaultRootWindow(_display), &mask, 1) != 0) { Close("raw button events cannot be selected"); return; }
            XFlush(_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _display = 0;
            Log.Info("quick taps: no X input library; clicks are read once a frame");
        }
    }

    bool Version2()
    {
        int major = 2, minor = 0;
        return XIQueryVersion(_display, ref major, ref minor) == 0;
    }

    void Close(string why)
    {
        Log.Info($"quick taps: {why}; clicks are read once a frame");
        XCloseDisplay(_display);
        _display = 0;
    }

    /// <summary>Left-button presses since the last call (anywhere on the display: the caller checks the window has the pointer).</summary>
    public int TakePresses()
    {
        if (_display == 0) return 0;
        int presses = 0;
        byte* ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            try
            {
                byte* data = *(byte**)(ev + 48);
                // XIRawEvent: evtype at 36, detail (the button) at 56
                if (*(int*)(ev + 36) == XIRawButtonPress && data != null && *(int*)(data + 56) == 1) presses++;
            }
            finally { XFreeEventData(_display, ev); }
        }
        return presses;
    }

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XPending(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(nint display, byte* cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(nint display, byte* cookie);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
