using System.Runtime.InteropServices;

namespace CityHaul.Desktop.Host;

/// <summary>
/// Checks, before raylib is touched, that a window can be opened. raylib 5.5 carries on after its window
/// or GL context failed and then crashes natively, so on Linux (X11 only: raylib-cs's GLFW has no
/// Wayland backend) we look at the display and its OpenGL (GLX) support ourselves.
/// </summary>
internal static unsafe class DisplayProbe
{
    public readonly record struct Result(string? Problem, bool Multisample, bool Software = false)
    {
        public bool Ok => Problem is null;
    }

    // GLX attribute names and values.
    private const int GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxDepthSize = 12;
    private const int GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxXRenderable = 0x8012;
    private const int GlxWindowBit = 1, GlxRgbaBit = 1;
    private const int GlxSampleBuffers = 100000, GlxSamples = 100001;

    /// <summary>Why no window can be opened (null when it can), and whether 4x multisampling is on offer.</summary>
    public static Result Check(Func<string, string?> environment)
    {
        var result = Check(environment, out var held);
        Release(held);
        return result;
    }

    /// <summary>
    /// <see cref="CheckDisplay"/> and <see cref="CheckConfigs"/> over one connection, which is left open in
    /// <paramref name="held"/> (0 when there is none) for <see cref="Release"/> once the window has its own: an X
    /// server with no other client resets itself when the last one leaves, and the next connection waits for that
    /// (some 50 ms under Xvfb, twice over: between the two halves and again before the window).
    /// </summary>
    public static Result Check(Func<string, string?> environment, out Held held)
    {
        held = default;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new(null, true);
        return WithDisplay(environment, (x11Lib, glLib, display) =>
            Configs(x11Lib, glLib, display, Software(environment, x11Lib, display).Software), keep: true, out held);
    }

    /// <summary>A display connection <see cref="Check(Func{string, string?}, out Held)"/> left open.</summary>
    public readonly record struct Held(nint X11Library, nint Display);

    /// <summary>Closes a connection left open by <see cref="Check(Func{string, string?}, out Held)"/>; nothing for none.</summary>
    public static void Release(Held held)
    {
        if (held.Display == 0) return;
        var closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(held.X11Library, "XCloseDisplay");
        closeDisplay(held.Display);
    }

    /// <summary>
    /// The quick half, a few milliseconds: the libraries, the display, its GLX support, and whether it renders on the
    /// CPU. Multisampling is left unknown (false) for <see cref="CheckConfigs"/>.
    /// </summary>
    public static Result CheckDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new(null, true);
        return WithDisplay(environment, (x11Lib, glLib, display) => Software(environment, x11Lib, display), keep: false, out _);
    }

    private static Result Software(Func<string, string?> environment, nint x11Lib, nint display)
    {
        var queryX = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11Lib, "XQueryExtension");
        // On a CPU renderer multisampling costs about a third of the frame; smooth motion matters more.
        bool software = environment("LIBGL_ALWAYS_SOFTWARE") == "1" || !HasGpuExtension(queryX, display);
        return new Result(null, false, software);
    }

    /// <summary>
    /// The slower half: whether an OpenGL visual with colour and depth buffers exists, and with 4x multisampling
    /// where that is worth asking for. The X server's list (<see cref="GlxServerConfigs"/>) answers in a round trip;
    /// where it cannot say yes, the GL driver is asked (it starts up for that, tens of milliseconds on a CPU
    /// renderer). Its own display connection, so it can run on a worker while the game is set up.
    /// </summary>
    public static Result CheckConfigs(Func<string, string?> environment, bool software)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new(null, true);
        return WithDisplay(environment, (x11Lib, glLib, display) => Configs(x11Lib, glLib, display, software), keep: false, out _);
    }

    private static Result Configs(nint x11Lib, nint glLib, nint display, bool software)
    {
        var free = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11Lib, "XFree");
        var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11Lib, "XDefaultScreen");
        var chooseConfig = (delegate* unmanaged<nint, int, int*, int*, nint>)NativeLibrary.GetExport(glLib, "glXChooseFBConfig");
        int screen = defaultScreen(display);
        // The server's own list answers without starting the driver; only a full yes is taken from it.
        if (GlxServerConfigs.Ask(display, screen) is { Usable: true } server && (software || server.Multisample))
            return new Result(null, !software, software);
        if (!HasConfig(chooseConfig, free, display, screen, samples: 0)) return new Result("no OpenGL visual with colour and depth buffers", false, software);
        return new Result(null, !software && HasConfig(chooseConfig, free, display, screen, samples: 4), software);
    }

    /// <summary>
    /// Opens the display (with GLX on it) for <paramref name="check"/> and closes it after, unless <paramref name="keep"/>
    /// and the check found no problem: then it stays open in <paramref name="held"/>.
    /// </summary>
    private static Result WithDisplay(Func<string, string?> environment, Func<nint, nint, nint, Result> check, bool keep, out Held held)
    {
        held = default;
        bool x11 = !string.IsNullOrEmpty(environment("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
        if (!x11) return new(wayland ? "no X11 display (DISPLAY is unset; a Wayland session needs XWayland)" : "no display", false);

        // Both libraries stay loaded: GLFW loads them again in a moment, and unloading Mesa's libGL after
        // use can leave its exit hooks pointing into unmapped code.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11Lib)) return new("the X11 client library is missing (libX11.so.6)", false);
        if (!NativeLibrary.TryLoad("libGL.so.1", out var glLib)) return new("OpenGL is not installed (libGL.so.1)", false);
        try
        {
            var openDisplay = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11Lib, "XOpenDisplay");
            var closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11Lib, "XCloseDisplay");
            var queryExtension = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(glLib, "glXQueryExtension");

            nint display = openDisplay(null);
            if (display == 0) return new($"cannot connect to the X display '{environment("DISPLAY")}'", false);
            bool kept = false;
            try
            {
                int errorBase, eventBase;
                if (queryExtension(display, &errorBase, &eventBase) == 0) return new("the X display has no OpenGL (GLX) support", false);
                var result = check(x11Lib, glLib, display);
                kept = keep && result.Ok;
                if (kept) held = new Held(x11Lib, display);
                return result;
            }
            finally
            {
                if (!kept) closeDisplay(display);
            }
        }
        catch (EntryPointNotFoundException e)
        {
            return new("the X11 or OpenGL library is incomplete (" + e.Message + ")", false);
        }
    }

    /// <summary>
    /// Hardware OpenGL on X11 goes through DRI2/DRI3 (Mesa drivers) or NV-GLX (NVIDIA's); a server with none
    /// of them (Xvfb, a remote display) renders on the CPU.
    /// </summary>
    private static bool HasGpuExtension(delegate* unmanaged<nint, byte*, int*, int*, int*, int> query, nint display)
    {
        foreach (var name in new[] { "DRI3\0"u8.ToArray(), "DRI2\0"u8.ToArray(), "NV-GLX\0"u8.ToArray() })
        {
            int opcode, ev, err;
            fixed (byte* p = name)
                if (query(display, p, &opcode, &ev, &err) != 0) return true;
        }
        return false;
    }

    private static bool HasConfig(delegate* unmanaged<nint, int, int*, int*, nint> choose, delegate* unmanaged<nint, int> free,
        nint display, int screen, int samples)
    {
        int* attribs = stackalloc int[]
        {
            GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1,
            GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 24,
            GlxSampleBuffers, samples > 0 ? 1 : 0, GlxSamples, samples,
            0,
        };
        int count = 0;
        nint configs = choose(display, screen, attribs, &count);
        if (configs != 0) free(configs);
        return configs != 0 && count > 0;
    }
}
