using CityHaul.Engine.Input;

namespace CityHaul.Desktop.Host;

/// <summary>What the window tells the game each frame: its close button, focus, size, input and frame time.</summary>
internal interface IWindowSource
{
    /// <summary>The window's close button (or the system's close) was used.</summary>
    bool CloseRequested { get; }

    bool Focused { get; }

    /// <summary>Framebuffer size in pixels.</summary>
    int RenderWidth { get; }
    int RenderHeight { get; }

    /// <summary>Real seconds the last frame took.</summary>
    float FrameTime { get; }

    /// <summary>The refresh rate of the monitor the window is on.</summary>
    int MonitorRefreshRate { get; }

    /// <summary>Caps the frame rate at <paramref name="cap"/> frames per second.</summary>
    void ApplyFrameRate(int cap);

    /// <summary>Asks the window for a new size in window units.</summary>
    void Resize(int width, int height);

    /// <summary>Copies this frame's devices into <paramref name="input"/>; with <paramref name="focused"/> false only the mouse position.</summary>
    void ReadInput(InputState input, bool focused);
}
