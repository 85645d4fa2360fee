using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Desktop.Host;

/// <summary>
/// The game's half of one windowed frame, before drawing: the close button and Ctrl+C quit; the frame pacing,
/// focus and size go to the application; the input is read; the runtime steps with the real frame time.
/// </summary>
/// <param name="fixedFrameTime">Seconds every frame counts for instead of the real frame time (bots), or null.</param>
/// <param name="stats">Frame figures to mark (--stats), or null.</param>
internal sealed class WindowFrame(Runtime runtime, IWindowSource window, float? fixedFrameTime = null, FrameStats? stats = null)
{
    private int _appliedFrameRate = int.MinValue;

    // Asking for the display's rate costs the X server several round trips (a third of a millisecond a
    // frame), so it is asked once every this many frames; a window moved to another display follows within a second.
    internal const int RefreshCheckFrames = 60;
    private int _monitorRate;
    private int _framesToRefreshCheck;
    private bool _windowFocused = true; // the application starts focused
    private bool _wasLoading;

    /// <summary>Real seconds the last stepped frame took.</summary>
    public float LastFrameTime { get; private set; }

    public int Width { get; private set; } = 1;
    public int Height { get; private set; } = 1;

    /// <summary>Runs one frame; false, without stepping, once the game is quitting.</summary>
    public bool Step(Func<bool> interrupted)
    {
        var app = runtime.Application;
        var input = runtime.Input;
        if (window.CloseRequested || interrupted()) app.Quit();
        if (app.QuitRequested) return false;

        stats?.BeginFrame();
        if (--_framesToRefreshCheck <= 0)
        {
            _monitorRate = window.MonitorRefreshRate;
            _framesToRefreshCheck = RefreshCheckFrames;
        }
        int cap = FramePacing.Cap(app.TargetFrameRate, _monitorRate);
        if (cap != _appliedFrameRate)
        {
            _appliedFrameRate = cap;
            window.ApplyFrameRate(cap);
            Log.Info($"Frame cap {cap} fps (vsync asked for as well)");
        }
        if (app.TryTakeWindowSizeRequest(out int askedWidth, out int askedHeight)) window.Resize(askedWidth, askedHeight);
        bool focused = window.Focused;
        Width = Math.Max(window.RenderWidth, 1);
        Height = Math.Max(window.RenderHeight, 1);
        app.ScreenWidth = Width;
        app.ScreenHeight = Height;

        input.BeginFrame();
        // On a change of the real window's focus only, so a bot's simulated focus loss lasts as long as it says.
        if (focused != _windowFocused)
        {
            _windowFocused = focused;
            // After BeginFrame, so keys held at the moment focus went read as released this frame.
            if (!focused) input.ReleaseAll();
            app.SetFocus(focused);
            Log.Info(focused ? "Window focused" : "Window lost focus");
        }
        window.ReadInput(input, focused);

        LastFrameTime = fixedFrameTime ?? window.FrameTime;
        // A load's frames run from its request to the new scene's first live frame.
        bool loading = runtime.Scenes.IsLoading;
        if (loading || _wasLoading) stats?.MarkLoadFrame();
        _wasLoading = loading;
        runtime.Step(LastFrameTime);
        stats?.EndSimulation();
        if (runtime.Scenes.ActiveSceneIndex >= 1) stats?.MarkReady();
        return true;
    }
}
