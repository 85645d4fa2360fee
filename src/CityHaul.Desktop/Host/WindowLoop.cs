using CityHaul.Desktop.Rendering;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Input;
using Raylib_cs;

namespace CityHaul.Desktop.Host;

/// <summary>
/// The frame loop with a window: the game's half of the frame (<see cref="WindowFrame"/>: close button, focus,
/// size, input, one <see cref="Runtime.Step"/> with the real frame time), then the 3D pass and the screen layers.
/// F12 saves a screenshot; --screenshot saves the last frame before the loop ends. <paramref name="firstFrameShown"/>
/// runs once, after the first frame is presented.
/// </summary>
internal sealed class WindowLoop(Runtime runtime, SceneRenderer renderer, IReadOnlyList<IScreenLayer> screenLayers,
    HostOptions options, string dataDirectory, Action? firstFrameShown = null)
{
    private readonly Screenshots.RaylibDuplicateRemover _raylibCopies = new(Directory.GetCurrentDirectory(), DateTime.UtcNow);
    private readonly DisplayApplier _display = new(new RaylibWindowBackend());
    private readonly FrameStats? _stats = options.StatsPath is null ? null
        : new FrameStats(options.Frames ?? HeadlessLoop.SafetyCapFrames, (options.Frames ?? HeadlessLoop.SafetyCapFrames) / 2);
    private int _statFrames;
    private double _statSeconds;
    private long _statDrawn;

    /// <summary>True when --screenshot was asked for and the file could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    public void Run(Func<bool> interrupted)
    {
        var app = runtime.Application;
        var input = runtime.Input;
        // A bot plays on the fixed clock, as it does headless, so how it drives does not hang on this
        // machine's frame rate (a slow renderer shows it in slow motion instead).
        // --fixed-step does the same for any run.
        var frame = new WindowFrame(runtime, new RaylibWindowSource(), options.Autoplay || options.FixedStep ? (float)HeadlessLoop.FrameSeconds : null, _stats);
        int frames = 0;
        bool captured = false;
        while (true)
        {
            // The window the settings ask for (mode, size, vsync), then the game's half of the frame.
            if (!runtime.Application.QuitRequested) _display.Apply(app);
            if (frames < 3) StartupMarks.Mark($"frame {frames} begin");
            if (!frame.Step(interrupted)) break;
            if (frames < 3) StartupMarks.Mark($"frame {frames} stepped");
            float frameTime = frame.LastFrameTime;
            int width = frame.Width, height = frame.Height;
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
            if (frames < 4) StartupMarks.Mark($"frame {frames} drawn");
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
            if (FramePacer.Active) PaceAndPoll();
            // Ctrl+F12 is raylib's GIF recorder, which writes no screenshot file.
            if (f12 && !Raylib.IsKeyDown(KeyboardKey.LeftControl) && !Raylib.IsKeyDown(KeyboardKey.RightControl)) _raylibCopies.AfterF12Frame();

            _stats?.EndFrame(renderer.DrawnLastFrame, renderer.TrianglesLastFrame);
            if (frames < 4) StartupMarks.Mark($"frame {frames} presented");
            if (frames == 1) firstFrameShown?.Invoke();
            if (frames == 4) StartupMarks.Write();
            if (last) break;
        }
        StartupMarks.Write();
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

    /// <summary>
    /// Waits for the next frame's slot, then reads the window's events again, so the frame reads input as
    /// fresh as when raylib waited inside EndDrawing. The frame reads keys and buttons as held or not, so the
    /// second read loses no press; the wheel, which each read starts from zero, and a close request are carried over.
    /// </summary>
    private static void PaceAndPoll()
    {
        float wheel = Raylib.GetMouseWheelMove();
        // Each read of the events says anew whether the window was asked to close: keep an ask from the first.
        if (Raylib.WindowShouldClose()) FramePacer.NoteCloseRequest();
        FramePacer.Wait();
        Raylib.PollInputEvents();
        RaylibInput.CarryWheel(wheel);
    }

    private void DrawFrame(int width, int height)
    {
        renderer.Draw(runtime, width, height);
        _stats?.EndWorld();
        for (int i = 0; i < screenLayers.Count; i++) screenLayers[i].DrawScreen(width, height);
        _stats?.EndUi();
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
