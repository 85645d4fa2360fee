using CityHaul.Engine.Platform;

namespace CityHaul.Desktop.Host;

/// <summary>The window calls <see cref="DisplayApplier"/> makes; raylib's in a run, a recording one in tests.</summary>
internal interface IWindowBackend
{
    void SetMode(WindowMode from, WindowMode to);
    void SetSize(int width, int height);
    void SetVSync(bool on);

    /// <summary>Frames per second to aim for; 0 for no cap (vsync or the machine sets the pace).</summary>
    void SetTargetFps(int fps);
}
