using CityHaul.Desktop.Rendering;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Input;
using Raylib_cs;

namespace CityHaul.Desktop.Host;

/// <summary>
/// The frame loop with a window: focus and size to the application, input to the runtime, one
/// <see cref="Runtime.Step"/> with the real frame time, then the 3D pass and the screen layers.
/// F12 saves a screenshot; --screenshot saves the last frame before the loop ends.
/// </summary>
internal sealed class WindowLoop(Runtime runtime, SceneRenderer renderer, IReadOnlyList<IScreenLayer> screenLayers,
    HostOptions options, string dataDirectory)
{
    private readonly Screenshots.RaylibDuplicateRemover _raylibCopies = new(Directory.GetCurrentDirectory(), DateTime.UtcNow);
    private int _appliedFrameRate = int.MinValue;
    private readonly FrameStats? _stats = options.StatsPath is null ? null
        : new FrameStats(options.Frames ?? HeadlessLoop.SafetyCapFrames, (options.Frames ?? HeadlessLoop.SafetyCapFrames) / 2);
    private bool _windowFocused = true; // the application starts focused
    private int _statFrames;
    private double _statSeconds;
    private long _statDrawn;

    /// <summary>True when --screenshot was asked for and the file could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    public void Run(Func<bool> interrupted)
    {
        var app = runtime.Application;
        var input = runtime.Input;
        int frames = 0;
        bool captured = false;
        while (true)
        {
            if (Raylib.WindowShouldClose() || interrupted()) app.Quit();
            if (app.QuitRequested) break;

            _stats?.BeginFrame();
            ApplyFrameRate(FramePacing.Cap(app.TargetFrameRate, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
            if (app.TryTakeWindowSizeRequest(out int askedWidth, out int askedHeight)) Raylib.SetWindowSize(askedWidth, askedHeight);
            bool focused = Raylib.IsWindowFocused();
            int width = Math.Max(Raylib.GetRenderWidth(), 1);
            int height = Math.Max(Raylib.GetRenderHeight(), 1);
            app.ScreenWidth = width;
            app.ScreenHeight = height;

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
            RaylibInput.Read(input, Window.PixelScale(), focused);

            // A bot plays on the fixed clock, as it does headless, so how it drives does not hang on this
            // machine's frame rate (a slow renderer shows it in slow motion instead); --fixed-step does the same
            // for any run.
            float frameTime = options.Autoplay || options.FixedStep ? (float)HeadlessLoop.FrameSeconds : Raylib.GetFrameTime();
            runtime.Step(frameTime);
            _stats?.EndSimulation();
            if (runtime.Scenes.ActiveSceneIndex >= 1) _stats?.MarkReady();
            frames++;
            // The second half of a run, past loading and warm-up, for the frame-rate line at quit.
            if (options.Frames is int total && frames > total / 2)
            {
                _statFrames++;
                _statSeconds += frameTime;
                _statDrawn += renderer.DrawnLastFrame;
            }
            bool last = app.QuitRequested || (options.Frames is int n && frames >= n);

            Raylib.BeginDrawing();
            DrawFrame(width, height);
            bool f12 = input.RawKeyDown(Key.F12);
            if (f12) Screenshots.Save(Screenshots.NextPath(dataDirectory, DateTime.Now, File.Exists));
            while (app.TryTakeScreenshotRequest(out var requested))
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(requested));
                if (folder != null) Directory.CreateDirectory(folder);
                Screenshots.Save(requested);
            }
            if (last && options.ScreenshotPath is { } path)
            {
                captured = true;
                ScreenshotFailed = !Screenshots.Save(path);
            }
            Raylib.EndDrawing();
            // Ctrl+F12 is raylib's GIF recorder, which writes no screenshot file.
            if (f12 && !Raylib.IsKeyDown(KeyboardKey.LeftControl) && !Raylib.IsKeyDown(KeyboardKey.RightControl)) _raylibCopies.AfterF12Frame();

            _stats?.EndFrame(renderer.DrawnLastFrame, renderer.TrianglesLastFrame);
            if (last) break;
        }
        if (_stats is not null && options.StatsPath is { } statsPath) WriteStats(_stats, statsPath);

        if (_statFrames > 0 && _statSeconds > 0)
            Log.Info($"Frame rate: {_statFrames / _statSeconds:F1} fps over the last {_statFrames} frames, {(double)_statDrawn / _statFrames:F0} meshes drawn per frame");

        // Closed from outside (window button, Ctrl+C): the last shown frame is gone, so draw the state once more.
        if (options.ScreenshotPath is { } late && !captured)
        {
            int width = Math.Max(Raylib.GetRenderWidth(), 1);
            int height = Math.Max(Raylib.GetRenderHeight(), 1);
            Raylib.BeginDrawing();
            DrawFrame(width, height);
            ScreenshotFailed = !Screenshots.Save(late);
            Raylib.EndDrawing();
        }
    }

    private void DrawFrame(int width, int height)
    {
        renderer.Draw(runtime, width, height);
        _stats?.EndWorld();
        for (int i = 0; i < screenLayers.Count; i++) screenLayers[i].DrawScreen(width, height);
        _stats?.EndUi();
    }

    private void ApplyFrameRate(int cap)
    {
        if (cap == _appliedFrameRate) return;
        _appliedFrameRate = cap;
        Raylib.SetTargetFPS(cap);
        Log.Info($"Frame cap {cap} fps (vsync asked for as well)");
    }

    private static void WriteStats(FrameStats stats, string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null) Directory.CreateDirectory(folder);
            File.WriteAllText(path, stats.ToJson("game") + Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Frame figures not written to {path}: {e.Message}");
        }
    }
}
