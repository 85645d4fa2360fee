using System.Runtime.InteropServices;
using CityHaul.Engine.Platform;

namespace CityHaul.Desktop.Host.KeepAwake;

/// <summary>
/// X11: the MIT-SCREEN-SAVER extension's suspend call (libXss), which holds off both the screen saver and
/// display power saving for as long as our connection asks it to. The game keeps its own connection to the
/// display for this, used on the main thread only; closing it ends any suspension it held.
/// </summary>
internal sealed unsafe class X11ScreenSleep : IScreenSleepControl
{
    private readonly nint _display;
    private readonly delegate* unmanaged<nint, int, void> _suspend;
    private readonly delegate* unmanaged<nint, int> _flush;
    private readonly delegate* unmanaged<nint, int> _close;
    private bool _held;
    private bool _disposed;

    private X11ScreenSleep(nint display, delegate* unmanaged<nint, int, void> suspend, delegate* unmanaged<nint, int> flush, delegate* unmanaged<nint, int> close)
    {
        _display = display;
        _suspend = suspend;
        _flush = flush;
        _close = close;
    }

    public string Mechanism => "XScreenSaverSuspend";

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

        nint display = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (display == 0) return null;
        int eventBase, errorBase;
        if (((delegate* unmanaged<nint, int*, int*, int>)query)(display, &eventBase, &errorBase) == 0)
        {
            ((delegate* unmanaged<nint, int>)close)(display);
            return null;
        }
        return new X11ScreenSleep(display, (delegate* unmanaged<nint, int, void>)suspend, (delegate* unmanaged<nint, int>)flush, (delegate* unmanaged<nint, int>)close);
    }

    public bool Inhibit()
    {
        if (_disposed) return false;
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
        _close(_display);
    }
}
