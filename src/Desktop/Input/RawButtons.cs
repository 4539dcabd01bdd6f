using System.Runtime.InteropServices;

namespace Megastomp.Desktop.Input;

/// <summary>
/// Mouse button presses and releases as the X server saw them, in order, read from the display check's
/// connection through the X input extension's raw events. raylib keeps only the button state of the
/// moment it polls, so a click pressed and released between two frames would never show there.
/// </summary>
internal sealed unsafe class RawButtons
{
    const int GenericEvent = 35;
    const int XIAllMasterDevices = 1;
    const int XIRawButtonPress = 15, XIRawButtonRelease = 16;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")] static extern int XQueryExtension(nint d, byte* name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] static extern nint XDefaultRootWindow(nint d);
    [DllImport("libX11.so.6")] static extern int XPending(nint d);
    [DllImport("libX11.so.6")] static extern int XNextEvent(nint d, byte* ev);
    [DllImport("libX11.so.6")] static extern int XGetEventData(nint d, byte* cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(nint d, byte* cookie);
    [DllImport("libX11.so.6")] static extern int XFlush(nint d);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(nint d, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(nint d, nint window, XIEventMask* masks, int count);

    readonly nint _display;
    readonly int _opcode;

    RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Listens on <paramref name="display"/>; null where the server or the libraries lack raw events.</summary>
    public static RawButtons? Open(nint display)
    {
        if (display == 0) return null;
        try
        {
            var name = "XInputExtension\0"u8;
            int opcode;
            fixed (byte* n = name)
                if (XQueryExtension(display, n, out opcode, out _, out _) == 0) return null;
            // Raw events reach every listener, grabbed or not, from version 2.1 on.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return null;
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0) return null;
            XFlush(display);
            return new RawButtons(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Hands every button event since the last call to <paramref name="onEvent"/> in order, as
    /// (button 0 left, 1 right, 2 middle; pressed). Wheel and extra buttons are skipped.
    /// </summary>
    public void Drain(Action<int, bool> onEvent)
    {
        // XEvent is a union of 24 longs; the cookie's fields sit at fixed offsets on 64-bit.
        byte* ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            try
            {
                int type = *(int*)(ev + 36);
                byte* data = *(byte**)(ev + 48);
                if (data is null || (type != XIRawButtonPress && type != XIRawButtonRelease)) continue;
                int slot = *(int*)(data + 56) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (slot >= 0) onEvent(slot, type == XIRawButtonPress);
            }
            finally { XFreeEventData(_display, ev); }
        }
    }
}
