using CityHaul.Engine.Platform;
using Raylib_cs;

namespace CityHaul.Desktop.Host;

/// <summary>raylib's window calls. Fullscreen takes the monitor's size; borderless covers the monitor without a mode change.</summary>
internal sealed class RaylibWindowBackend : IWindowBackend
{
    private int _windowedWidth = Window.DefaultWidth, _windowedHeight = Window.DefaultHeight;

    public void SetMode(WindowMode from, WindowMode to)
    {
        if (from == WindowMode.Windowed)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
        }
        // Leave the old mode first: raylib's two toggles do not stack.
        if (from == WindowMode.Fullscreen && Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (from == WindowMode.Borderless && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        switch (to)
        {
            case WindowMode.Fullscreen:
                int monitor = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                if (!Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
                break;
            case WindowMode.Borderless:
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                break;
            default:
                Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
                break;
        }
    }

    public void SetSize(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        // Never larger than the monitor, where it reports one.
        if (mw > 0) width = Math.Min(width, mw);
        if (mh > 0) height = Math.Min(height, mh);
        Raylib.SetWindowSize(width, height);
    }

    public void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    // The frame loop's own pacer holds the cap where it paces (see FramePacer); raylib's stays off there.
    public void SetTargetFps(int fps)
    {
        if (!FramePacer.Active) Raylib.SetTargetFPS(Math.Max(fps, 0));
    }
}
