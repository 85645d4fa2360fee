using System.Runtime.InteropServices;
using CityHaul.Engine.Platform;

namespace CityHaul.Desktop.Host.KeepAwake;

/// <summary>
/// X11: the MIT-SCREEN-SAVER extension's suspend call (libXss), which holds off both the screen saver and
/// display power saving for as long as our connection asks it to. The game keeps its own connection to the
/// display for this, opened the first time the screen is to be held awake (not at start-up, where connecting
/// waits behind the GL driver's own start) and used by the runtime's thread only; closing it ends any
/// suspension it held.
/// </summary>
internal sealed unsafe class X11ScreenSleep : IScreenSleepControl
{
    private readonly delegate* unmanaged<byte*, nint> _open;
    private readonly delegate* unmanaged<nint, int*, int*, int> _query;
    private readonly delegate* unmanaged<nint, int, void> _suspend;
    private readonly delegate* unmanaged<nint, int> _flush;
    private readonly delegate* unmanaged<nint, int> _close;
    private nint _display;
    private bool _tried;
    private bool _held;
    private bool _disposed;

    private X11ScreenSleep(delegate* unmanaged<byte*, nint> open, delegate* unmanaged<nint, int*, int*, int> query,
        delegate* unmanaged<nint, int, void> suspend, delegate* unmanaged<nint, int> flush, delegate* unmanaged<nint, int> close)
    {
        _open = open;
        _query = query;
        _suspend = suspend;
        _flush = flush;
        _close = close;
    }

    public string Mechanism => "XScreenSaverSuspend";

    /// <summary>The control where the libraries are there and a display is named; it connects at the first hold.</summary>
    public static X11ScreenSleep? TryOpen(Func<string, string?> environment)
    {
        if (string.IsNullOrEmpty(environment("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXss.so.1", out var xss)) return null;
        if (!NativeLibrary.TryGetExport(xss, "XScreenSaverSuspend", out var suspend)
            || !NativeLibrary.TryGetExport(xss, "XScreenSaverQueryExtension", out var query)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XFlush", out var flush)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
        return new X11ScreenSleep((delegate* unmanaged<byte*, nint>)open, (delegate* unmanaged<nint, int*, int*, int>)query,
            (delegate* unmanaged<nint, int, void>)suspend, (delegate* unmanaged<nint, int>)flush, (delegate* unmanaged<nint, int>)close);
    }

    /// <summary>Connects once; false when the display or its screen-saver extension is not there.</summary>
    private bool Connected()
    {
        if (_tried) return _display != 0;
        _tried = true;
        nint display = _open(null);
        if (display == 0) return false;
        int eventBase, errorBase;
        if (_query(display, &eventBase, &errorBase) == 0)
        {
            _close(display);
            return false;
        }
        _display = display;
        return true;
    }

    public bool Inhibit()
    {
        if (_disposed || !Connected()) return false;
        _suspend(_display, 1);
        _flush(_display);
        _held = true;
        return true;
    }

    public void Allow()
    {
        if (_disposed || !_held) return;
        _suspend(_display, 0);
        _flush(_display);
        _held = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        Allow();
        _disposed = true;
        if (_display != 0) _close(_display);
    }
}
