using System.Globalization;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Platform;

namespace CityHaul.Desktop.Host;

/// <summary>
/// Carries the window the game asks for (<see cref="ApplicationServices"/>: mode, size, vsync, frame cap) to
/// the window, once per change, at the start of a frame. A size is applied only to a plain window; a frame
/// cap of 0 or less means none. Logs one line per change.
/// </summary>
internal sealed class DisplayApplier(IWindowBackend backend)
{
    public const int MinWidth = 320, MinHeight = 180;

    private WindowMode _mode = WindowMode.Windowed;
    private int _width = -1, _height = -1, _fps = int.MinValue;
    private bool? _vsync;

    public void Apply(ApplicationServices app)
    {
        bool changed = false;
        var mode = Enum.IsDefined(app.WindowMode) ? app.WindowMode : WindowMode.Windowed;
        if (mode != _mode)
        {
            backend.SetMode(_mode, mode);
            _mode = mode;
            changed = true;
            // Back in a window: the stored size again.
            if (mode == WindowMode.Windowed) _width = _height = -1;
        }
        if (_mode == WindowMode.Windowed && app.WindowWidth > 0 && app.WindowHeight > 0 && (app.WindowWidth != _width || app.WindowHeight != _height))
        {
            _width = app.WindowWidth;
            _height = app.WindowHeight;
            backend.SetSize(Math.Max(_width, MinWidth), Math.Max(_height, MinHeight));
            changed = true;
        }
        if (_vsync != app.VSync)
        {
            _vsync = app.VSync;
            backend.SetVSync(app.VSync);
            changed = true;
        }
        int fps = app.TargetFrameRate > 0 ? app.TargetFrameRate : 0;
        if (fps != _fps)
        {
            _fps = fps;
            backend.SetTargetFps(fps);
            changed = true;
        }
        if (changed) Log.Info(Describe(app));
    }

    private string Describe(ApplicationServices app)
    {
        string size = _mode == WindowMode.Windowed && _width > 0 ? string.Create(CultureInfo.InvariantCulture, $" {_width}x{_height}") : "";
        string cap = _fps > 0 ? string.Create(CultureInfo.InvariantCulture, $"frame cap {_fps}") : "no frame cap";
        return $"Display: {_mode.ToString().ToLowerInvariant()}{size}, vsync {(app.VSync ? "on" : "off")}, {cap}";
    }
}
