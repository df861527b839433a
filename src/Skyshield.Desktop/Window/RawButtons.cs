using System.Runtime.InteropServices;

namespace Skyshield.Desktop.Window;

/// <summary>
/// Every press and release of the primary button, in order, from the X server's raw input
/// events on a connection of our own. The window library keeps only the button's state at each
/// poll, so a click whose press and release arrive between two polls (a touchpad tap, a quick
/// click at a low frame rate) never shows there; the raw events still have it. Raw events come
/// from the device whatever window it points at: the caller decides which presses are ours.
/// </summary>
public sealed unsafe class RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int AllMasterDevices = 1;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int PrimaryButton = 1;

    // Offsets in Xlib's structures on a 64-bit system: XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;
    private const int EventSize = 192; // sizeof(XEvent)

    private readonly Api api;
    private readonly nint display;
    private readonly int opcode;
    private readonly byte[] eventBuffer = new byte[EventSize];

    private RawButtons(Api api, nint display, int opcode)
    {
        this.api = api;
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>
    /// A reader on the display named by DISPLAY, or null where there is none to be had (no X
    /// input extension of version 2.2, whose master devices report releases as well as presses).
    /// </summary>
    public static RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || !Api.TryLoad(out Api api))
            return null;
        nint display = api.OpenDisplay(0);
        if (display == 0)
            return null;
        int opcode, firstEvent, firstError, major = 2, minor = 2;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (api.QueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0
                || api.QueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 2))
            {
                api.CloseDisplay(display);
                return null;
            }
        }
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
        bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
        var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Bits = bits };
        if (api.SelectEvents(display, api.DefaultRootWindow(display), &mask, 1) != 0)
        {
            api.CloseDisplay(display);
            return null;
        }
        api.Flush(display);
        return new RawButtons(api, display, opcode);
    }

    /// <summary>Appends the primary button's changes since the last read, oldest first: true for a press.</summary>
    public void Read(List<bool> changes)
    {
        fixed (byte* e = eventBuffer)
        {
            while (api.Pending(display) > 0)
            {
                api.NextEvent(display, e);
                if (*(int*)e != GenericEvent || *(int*)(e + CookieExtension) != opcode || api.GetEventData(display, e) == 0)
                    continue;
                int type = *(int*)(e + CookieType);
                byte* raw = *(byte**)(e + CookieData);
                if (raw is not null && *(int*)(raw + RawDetail) == PrimaryButton && type is RawButtonPress or RawButtonRelease)
                    changes.Add(type == RawButtonPress);
                api.FreeEventData(display, e);
            }
        }
    }

    public void Dispose() => api.CloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }

    /// <summary>The few calls of libX11 and libXi this needs, looked up once; absent libraries mean no reader.</summary>
    private readonly struct Api
    {
        public delegate* unmanaged<nint, nint> OpenDisplay { get; init; }
        public delegate* unmanaged<nint, int> CloseDisplay { get; init; }
        public delegate* unmanaged<nint, byte*, int*, int*, int*, int> QueryExtension { get; init; }
        public delegate* unmanaged<nint, nint> DefaultRootWindow { get; init; }
        public delegate* unmanaged<nint, int> Flush { get; init; }
        public delegate* unmanaged<nint, int> Pending { get; init; }
        public delegate* unmanaged<nint, byte*, int> NextEvent { get; init; }
        public delegate* unmanaged<nint, byte*, int> GetEventData { get; init; }
        public delegate* unmanaged<nint, byte*, void> FreeEventData { get; init; }
        public delegate* unmanaged<nint, int*, int*, int> QueryVersion { get; init; }
        public delegate* unmanaged<nint, nint, EventMask*, int, int> SelectEvents { get; init; }

        public static bool TryLoad(out Api api)
        {
            api = default;
            if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11) || !NativeLibrary.TryLoad("libXi.so.6", out nint xi))
                return false;
            nint open, close, query, root, flush, pending, next, data, free, version, select;
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out close)
                || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out query) || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out root)
                || !NativeLibrary.TryGetExport(x11, "XFlush", out flush) || !NativeLibrary.TryGetExport(x11, "XPending", out pending)
                || !NativeLibrary.TryGetExport(x11, "XNextEvent", out next) || !NativeLibrary.TryGetExport(x11, "XGetEventData", out data)
                || !NativeLibrary.TryGetExport(x11, "XFreeEventData", out free) || !NativeLibrary.TryGetExport(xi, "XIQueryVersion", out version)
                || !NativeLibrary.TryGetExport(xi, "XISelectEvents", out select))
                return false;
            api = new Api
            {
                OpenDisplay = (delegate* unmanaged<nint, nint>)open,
                CloseDisplay = (delegate* unmanaged<nint, int>)close,
                QueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query,
                DefaultRootWindow = (delegate* unmanaged<nint, nint>)root,
                Flush = (delegate* unmanaged<nint, int>)flush,
                Pending = (delegate* unmanaged<nint, int>)pending,
                NextEvent = (delegate* unmanaged<nint, byte*, int>)next,
                GetEventData = (delegate* unmanaged<nint, byte*, int>)data,
                FreeEventData = (delegate* unmanaged<nint, byte*, void>)free,
                QueryVersion = (delegate* unmanaged<nint, int*, int*, int>)version,
                SelectEvents = (delegate* unmanaged<nint, nint, EventMask*, int, int>)select,
            };
            return true;
        }
    }
}
