using System.Numerics;
using CityHaul.Engine.Diagnostics;
using Raylib_cs;

namespace CityHaul.Desktop.Host;

/// <summary>Opens and closes the game window and reports its framebuffer size.</summary>
internal static class Window
{
    public const string Title = "CityHaul";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>What raylib's own log shows, as set by <see cref="SetTraceLevel"/>.</summary>
    public static TraceLogLevel TraceLevel { get; private set; } = TraceLogLevel.Warning;

    /// <summary>
    /// Sets what raylib's own log shows, once, before any raylib work starts: the sound device and the fonts are
    /// made on workers while the window opens, and the sound device quiets the log for its own opening, so a
    /// later setting here would race with it.
    /// </summary>
    public static bool SetTraceLevel(bool verbose)
    {
        TraceLevel = verbose ? TraceLogLevel.Info : TraceLogLevel.Warning;
        try
        {
            Raylib.SetTraceLogLevel(TraceLevel);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return false; // the window's opening says why
        }
    }

    /// <summary>
    /// Opens the window (after <see cref="DisplayProbe"/> said it can, and <see cref="SetTraceLevel"/>); on failure
    /// returns false with a short reason for the one-line message. <paramref name="multisample"/> asks for 4x MSAA.
    /// </summary>
    public static bool TryOpen(bool multisample, out string? problem)
    {
        problem = null;
        try
        {
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow;
            if (multisample) flags |= ConfigFlags.Msaa4xHint;
            else Log.Info("No 4x multisampling (not offered, or a CPU renderer where it would cost a third of the frame).");
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
            if (!Raylib.IsWindowReady())
            {
                problem = "no OpenGL 3.3 context could be created";
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            problem = "the graphics library did not load (" + OneLine(e.Message) + ")";
            return false;
        }

        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's back key, never a quit
        Raylib.SetWindowMinSize(320, 180);
        Log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, framebuffer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, OpenGL {Rlgl.GetVersion()}");
        return true;
    }

    /// <summary>Framebuffer pixels per window unit (above 1 on HiDPI screens).</summary>
    public static Vector2 PixelScale()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw <= 0 || sh <= 0) return Vector2.One;
        return new Vector2(Raylib.GetRenderWidth() / (float)sw, Raylib.GetRenderHeight() / (float)sh);
    }

    public static void Close()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    // .NET's library-loading message goes on to list every path it tried; the first sentence is enough.
    private static string OneLine(string s)
    {
        s = s.ReplaceLineEndings(" ").Trim();
        int end = s.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? s[..end] : s;
    }
}
