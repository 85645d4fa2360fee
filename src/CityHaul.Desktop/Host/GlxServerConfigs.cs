using System.Runtime.InteropServices;

namespace CityHaul.Desktop.Host;

/// <summary>
/// The X server's list of OpenGL framebuffer configurations, asked for over the GLX protocol (libxcb-glx) rather
/// than through the GL driver: the answer takes a round trip, where the driver's own query starts the whole driver
/// first (most of a hundred milliseconds on a CPU renderer, and the window's opening starts it again). Only a yes
/// is trusted; anything else (no libraries, an error, no suitable configuration) leaves the question to the driver.
/// </summary>
internal static unsafe class GlxServerConfigs
{
    // GLX attribute names and bits, as the protocol carries them.
    internal const uint DoubleBuffer = 5, RedSize = 8, GreenSize = 9, BlueSize = 10, DepthSize = 12;
    internal const uint VisualId = 0x800B, DrawableType = 0x8010, RenderType = 0x8011, XRenderable = 0x8012;
    internal const uint SampleBuffers = 100000, Samples = 100001;
    internal const uint WindowBit = 1, RgbaBit = 1;

    /// <summary>Whether the server offers a window configuration with 8-bit colour, a 24-bit depth buffer and double
    /// buffering, and one with 4x multisampling as well; null when that could not be told this way.</summary>
    public static (bool Usable, bool Multisample)? Ask(nint display, int screen)
    {
        if (!NativeLibrary.TryLoad("libX11-xcb.so.1", out var x11Xcb)) return null;
        if (!NativeLibrary.TryLoad("libxcb-glx.so.0", out var glx)) return null;
        if (!NativeLibrary.TryGetExport(x11Xcb, "XGetXCBConnection", out var getConnection)
            || !NativeLibrary.TryGetExport(glx, "xcb_glx_get_fb_configs", out var request)
            || !NativeLibrary.TryGetExport(glx, "xcb_glx_get_fb_configs_reply", out var reply)
            || !NativeLibrary.TryGetExport(glx, "xcb_glx_get_fb_configs_property_list", out var list)
            || !NativeLibrary.TryGetExport(glx, "xcb_glx_get_fb_configs_property_list_length", out var listLength)) return null;

        nint connection = ((delegate* unmanaged<nint, nint>)getConnection)(display);
        if (connection == 0 || screen < 0) return null;
        // The cookie is a struct of one unsigned int, passed and returned in a register.
        uint cookie = ((delegate* unmanaged<nint, uint, uint>)request)(connection, (uint)screen);
        nint error = 0;
        nint answer = ((delegate* unmanaged<nint, uint, nint*, nint>)reply)(connection, cookie, &error);
        try
        {
            if (answer == 0 || error != 0) return null;
            // Reply header: type, pad, sequence, length, then the number of configurations and of properties each.
            uint configs = *(uint*)(answer + 8);
            uint perConfig = *(uint*)(answer + 12);
            int length = ((delegate* unmanaged<nint, int>)listLength)(answer);
            uint* values = ((delegate* unmanaged<nint, uint*>)list)(answer);
            if (values == null || length < 0 || (long)configs * perConfig * 2 > length) return null;
            var found = Scan(new ReadOnlySpan<uint>(values, length), (int)configs, (int)perConfig);
            return found.Usable ? found : null;
        }
        finally
        {
            if (answer != 0) NativeMemory.Free((void*)answer);
            if (error != 0) NativeMemory.Free((void*)error);
        }
    }

    /// <summary>
    /// Reads <paramref name="configs"/> configurations of <paramref name="perConfig"/> (name, value) pairs each:
    /// whether one is usable for the window and whether a usable one has 4x multisampling.
    /// </summary>
    internal static (bool Usable, bool Multisample) Scan(ReadOnlySpan<uint> properties, int configs, int perConfig)
    {
        bool usable = false, multisample = false;
        for (int c = 0; c < configs; c++)
        {
            var pairs = properties.Slice(c * perConfig * 2, perConfig * 2);
            uint red = 0, green = 0, blue = 0, depth = 0, doubleBuffer = 0, drawable = 0, render = 0, buffers = 0, samples = 0;
            bool renderable = true;
            for (int p = 0; p + 1 < pairs.Length; p += 2)
            {
                uint value = pairs[p + 1];
                switch (pairs[p])
                {
                    case RedSize: red = value; break;
                    case GreenSize: green = value; break;
                    case BlueSize: blue = value; break;
                    case DepthSize: depth = value; break;
                    case DoubleBuffer: doubleBuffer = value; break;
                    case DrawableType: drawable = value; break;
                    case RenderType: render = value; break;
                    case SampleBuffers: buffers = value; break;
                    case Samples: samples = value; break;
                    case XRenderable: renderable &= value != 0; break;
                    case VisualId: renderable &= value != 0; break;
                }
            }
            bool fits = renderable && red >= 8 && green >= 8 && blue >= 8 && depth >= 24 && doubleBuffer != 0
                && (drawable & WindowBit) != 0 && (render & RgbaBit) != 0;
            if (!fits) continue;
            usable = true;
            if (buffers > 0 && samples >= 4) multisample = true;
        }
        return (usable, multisample);
    }
}
