using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CityHaul.Desktop.Rendering;
using CityHaul.Desktop.Ui;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Storage;
using CityHaul.Game.App;

namespace CityHaul.Desktop.Host;

/// <summary>
/// Runs the game once: data folder and log, preference store, runtime, window (unless headless), the
/// game's setup and first scene, the frame loop, then an orderly shutdown. Returns the exit code.
/// </summary>
public sealed class GameHost
{
    private readonly HostOptions _options;
    private readonly TextWriter _stderr;
    private readonly Task<DisplayCheck>? _display;
    private volatile bool _interrupted;
    private bool _keepsFiles = true;
    private LogFileSink? _logSink;

    public GameHost(HostOptions options, TextWriter? stderr = null) : this(options, stderr, null) { }

    /// <param name="display">The display check begun by <see cref="StartDisplayCheck"/>, or null to make it when needed.</param>
    internal GameHost(HostOptions options, TextWriter? stderr, Task<DisplayCheck>? display)
    {
        _options = options;
        _stderr = stderr ?? Console.Error;
        _display = display;
    }

    /// <summary>What the display check found, and the software renderer's thread count set before it.</summary>
    internal readonly record struct DisplayCheck(DisplayProbe.Result Probe, DisplayProbe.Held Connection, int? RasterThreads);

    /// <summary>Lets go of a display check's connection when the run ends before its window (a bad command line, help).</summary>
    internal static void Abandon(Task<DisplayCheck>? display) =>
        display?.ContinueWith(t => DisplayProbe.Release(t.Result.Connection), TaskContinuationOptions.OnlyOnRanToCompletion);

    /// <summary>A quick look at the raw command line: false for runs that surely open no window (headless, help).</summary>
    internal static bool MayOpenWindow(IReadOnlyList<string> args)
    {
        foreach (var a in args)
            if (a is "--headless" or "--help" or "-h") return false;
        return true;
    }

    /// <summary>
    /// Starts the check that a window can be opened (<see cref="DisplayProbe"/>) on a worker. The software
    /// renderer's thread count is set first, on this thread, before any OpenGL library is loaded.
    /// </summary>
    internal static Task<DisplayCheck> StartDisplayCheck()
    {
        int? threads = SoftwareRenderer.LimitThreads(Environment.ProcessorCount);
        return Task.Run(() =>
        {
            var probe = DisplayProbe.Check(Environment.GetEnvironmentVariable, out var connection);
            // While the main thread reads the command line: the local time zone, which the first log line's time
            // reads (2 to 3 ms of reading the zone files), and raylib's library, which the window loads.
            _ = DateTime.Now;
            if (probe.Ok) NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _);
            return new DisplayCheck(probe, connection, threads);
        });
    }

    /// <summary>The resolved data folder (set once <see cref="Run"/> has started).</summary>
    public string? DataDirectory { get; private set; }

    public int Run()
    {
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        Console.CancelKeyPress += OnCancelKeyPress;
        try
        {
            StartupMarks.Mark("run");
            DataDirectory = DataPaths.Resolve(_options.DataDirectory);
            _keepsFiles = CanWrite(DataDirectory, out string? problem);
            if (_keepsFiles) OpenLogFile(DataDirectory);
            else Log.Warning($"The data folder {DataDirectory} cannot be written ({problem}); this run keeps its progress, log and analytics in memory only.");
            return RunGame(DataDirectory);
        }
        catch (Exception e)
        {
            Log.Error($"Fatal: {e}");
            _logSink?.Flush();
            CrashHandling.Report(e, _logSink?.FilePath);
            _stderr.WriteLine($"{CommandLine.ProgramName}: crashed: {e.GetType().Name}: {e.Message}" +
                (_logSink is null ? "" : $" (details in {_logSink.FilePath})"));
            return HostExitCodes.Crash;
        }
        finally
        {
            Console.CancelKeyPress -= OnCancelKeyPress;
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            CloseLogFile();
        }
    }

    private int RunGame(string dataDirectory)
    {
        var version = Assembly.GetExecutingAssembly().GetName().Version;
        Log.Info($"{CommandLine.ProgramName} {version} starting {(_options.Headless ? "headless" : "with a window")}; data folder {dataDirectory}");
        if (!_options.Headless) return RunWindowed(dataDirectory);

        var game = GameLifetime.Create(_keepsFiles, dataDirectory, _options, audio: null);
        try
        {
            game.AttachSystems();
            game.StartScene(_options);
            HeadlessLoop.Run(game.Runtime, _options.Frames, () => _interrupted, _options.HeadlessSafetyCap);
            Log.Info($"Quit after {game.Runtime.Time.FrameCount} frames");
            return game.Runtime.Application.ExitCode;
        }
        finally
        {
            game.Stop();
        }
    }

    // Kept apart so a headless run never loads the audio or graphics types.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IAudioBackend OpenAudio() => new Audio.RaylibAudioBackend();

    // Kept apart so a headless run never loads the graphics types.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int RunWindowed(string dataDirectory)
    {
        // The music and effects are made on workers while the window opens; the menu does not wait for them. A run
        // that starts before the menu holds the driving loop, which it does not play there, until its first frame.
        Game.Feedback.ServiceSounds.MakeAhead(drivingLater: _options.Scene <= SceneIndex.Menu);
        StartupWarmup.Start();
        // Whether a window can open at all, before raylib is touched (a round trip or two to the X server).
        var check = (_display ?? StartDisplayCheck()).GetAwaiter().GetResult();
        SoftwareRenderer.Report(check.RasterThreads);
        var probe = check.Probe;
        if (!probe.Ok) return FailNoWindow(probe.Problem!);
        StartupMarks.Mark("display checked");
        Window.SetTraceLevel(_options.Diagnostics);
        // The sound device opens on a worker (not before the check: without a display the one line saying so is
        // all the player should see), beside the window: the menu's first frame uses it.
        var audio = Task.Run(OpenAudio);

        // The game's setup and first scene need no window: they are made on a worker while this thread opens it,
        // the longest step of the start on a CPU renderer. The frame loop stays on this thread.
        int loopThread = Environment.CurrentManagedThreadId;
        var setup = Task.Run(() => SetUp(dataDirectory, probe.Software, audio, loopThread));
        // The UI fonts' glyphs too; only their textures wait for the window.
        var fonts = Task.Run(() => FontSet.Prepare());
        StartupMarks.Mark("setup started");
        bool opened = false, setupTaken = false;
        GameLifetime? game = null;
        SceneRenderer? renderer = null;
        try
        {
            string? problem;
            try { opened = Window.TryOpen(probe.Multisample, out problem); }
            finally { DisplayProbe.Release(check.Connection); }
            StartupMarks.Mark("window");
            // A failed setup is thrown here, after the window has opened, so it is closed in order below.
            setupTaken = true;
            game = setup.GetAwaiter().GetResult();
            StartupMarks.Mark("setup waited");
            if (!opened) return FailNoWindow(problem ?? "unknown reason");
            renderer = new SceneRenderer(game.Runtime.Render.QualityLevel);
            if (!renderer.IsLit) Log.Warning("Lit shader unavailable; drawing unlit.");
            StartupMarks.Mark("renderer");
            game.Services.AttachDrawing(renderer, fonts.GetAwaiter().GetResult());
            StartupMarks.Mark("drawing");

            var loop = new WindowLoop(game.Runtime, renderer, game.Services.ScreenLayers, _options, dataDirectory, Game.Feedback.ServiceSounds.MakeDriving);
            loop.Run(() => _interrupted);
            Log.Info($"Quit after {game.Runtime.Time.FrameCount} frames");
            if (loop.ScreenshotFailed)
            {
                _stderr.WriteLine($"{CommandLine.ProgramName}: the screenshot could not be written to {_options.ScreenshotPath}");
                return HostExitCodes.Crash;
            }
            return game.Runtime.Application.ExitCode;
        }
        finally
        {
            // A driving loop still held back (no frame was shown) is let go, so nothing waits for it in vain.
            Game.Feedback.ServiceSounds.MakeDriving();
            // Glyphs made for a window that never drew (nothing when the fonts were loaded).
            fonts.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion).Wait();
            // A setup still under way when the window's opening threw is waited for, to be stopped like any other.
            if (!setupTaken) game = Finished(setup);
            // The game and its services let go of textures and sounds while the GL context still exists.
            game?.Stop();
            if (game?.Runtime.Application.ScreenSleep is { } sleep) Shutdown("keep-awake", sleep.Dispose);
            if (renderer is not null) Shutdown("renderer", renderer.Dispose);
            if (opened) Shutdown("window", Window.Close);
        }
    }

    /// <summary>The setup's game once it has finished; null when it failed (it stopped what it had made itself).</summary>
    private static GameLifetime? Finished(Task<GameLifetime> setup)
    {
        try { return setup.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Error($"The game's setup failed as well: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The store, runtime, systems and first scene of a window run, made off the frame loop's thread.</summary>
    private GameLifetime SetUp(string dataDirectory, bool software, Task<IAudioBackend> audio, int loopThread)
    {
        StartupMarks.Mark("setup begins");
        var game = GameLifetime.Create(_keepsFiles, dataDirectory, _options, audio, loopThread);
        StartupMarks.Mark("setup runtime");
        try
        {
            ChooseQuality(game.Runtime.Render, software);
            game.AttachSystems();
            AttachKeepAwake(game.Runtime);
            StartupMarks.Mark("setup systems");
            game.StartScene(_options);
            StartupMarks.Mark("setup scene");
            return game;
        }
        catch
        {
            game.Stop();
            throw;
        }
    }

    private static void AttachKeepAwake(Runtime runtime)
    {
        var control = KeepAwake.ScreenSleepBackends.ForThisDesktop(Environment.GetEnvironmentVariable);
        runtime.Application.ScreenSleep = control;
        if (control is not null) Log.Info($"Keep-awake while driving: {control.Mechanism}");
    }

    /// <summary>--quality when given; else Low on a CPU renderer, where every pixel costs, and High elsewhere.</summary>
    private void ChooseQuality(Engine.Rendering.RenderSettings render, bool software)
    {
        int level = _options.Quality ?? (software ? 0 : render.QualityNames.Length - 1);
        render.QualityLevel = level;
        Log.Info($"Graphics quality {render.QualityNames[level]}: the world drawn at {render.RenderScale:P0} of the window" +
            (_options.Quality is null && software ? " (software renderer)" : ""));
    }

    /// <summary>The store, runtime and services from the game's setup to their shutdown (once).</summary>
    private sealed class GameLifetime(IPreferenceStore prefs, Runtime runtime, HostServices services)
    {
        private bool _stopped;

        public Runtime Runtime => runtime;
        public HostServices Services => services;

        /// <summary>
        /// Opens the store and makes the runtime and its services; <paramref name="loopThread"/> is the thread that
        /// will run the frames (the calling one when null).
        /// </summary>
        public static GameLifetime Create(bool keepsFiles, string dataDirectory, HostOptions options, Task<IAudioBackend>? audio, int? loopThread = null)
        {
            IPreferenceStore prefs = keepsFiles ? OpenPreferences(dataDirectory) : new MemoryPreferenceStore();
            var runtime = new Runtime(prefs, loopThread);
            runtime.Application.KeepsFiles = keepsFiles;
            runtime.Application.DataDirectory = dataDirectory;
            runtime.Application.IsHeadless = options.Headless;
            var services = new HostServices(runtime, options.Headless, audio is null ? null : () => new PendingAudioBackend(audio))
            {
                AudioLogDirectory = options.AudioLog ? dataDirectory : null,
            };
            return new GameLifetime(prefs, runtime, services);
        }

        public void AttachSystems() => services.AttachSystems();

        /// <summary>The game's setup, then its first scene.</summary>
        public void StartScene(HostOptions options)
        {
            GameSetup.Configure(runtime, options.ToGameOptions());
            if (options.WindowSize is var (w, h))
            {
                runtime.Application.WindowWidth = w;
                runtime.Application.WindowHeight = h;
            }
            runtime.Scenes.LoadScene(options.Scene);
            // Bodies and (with a window) meshes of the first scene before its first frame, which then only starts it.
            runtime.WarmUpSystems();
        }

        public void Stop()
        {
            if (_stopped) return;
            _stopped = true;
            // A run that ended by its frame count quits normally too, so services write out what they hold.
            Shutdown("quit", runtime.Application.Quit);
            // Game systems first (they may still talk to audio or UI), then what they played or drew with.
            Shutdown("runtime", runtime.Dispose);
            Shutdown("services", services.Dispose);
            if (prefs is IDisposable disposablePrefs) Shutdown("preferences", disposablePrefs.Dispose);
        }
    }

    private int FailNoWindow(string reason)
    {
        string line = $"{CommandLine.ProgramName}: cannot open a window: {reason} (use --headless)";
        _stderr.WriteLine(line);
        // Only to the file: the console already has the line above.
        _logSink?.Write(LogLevel.Error, line);
        return HostExitCodes.NoWindow;
    }

    /// <summary>Whether the data folder exists or can be made, and takes a file.</summary>
    private static bool CanWrite(string dataDirectory, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            string probe = Path.Combine(dataDirectory, $".write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message.TrimEnd('.');
            return false;
        }
    }

    private static IPreferenceStore OpenPreferences(string dataDirectory)
    {
        try
        {
            return FilePreferenceStore.Open(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences cannot be kept in {dataDirectory}: {e.Message}. Settings will not be saved this run.");
            return new MemoryPreferenceStore();
        }
    }

    private void OpenLogFile(string dataDirectory)
    {
        try
        {
            _logSink = LogFileSink.Open(dataDirectory);
            Log.AddSink(_logSink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stderr.WriteLine($"{CommandLine.ProgramName}: no log file in {dataDirectory}: {e.Message}");
        }
    }

    private void CloseLogFile()
    {
        if (_logSink is null) return;
        Log.RemoveSink(_logSink);
        _logSink.Dispose();
    }

    private static void Shutdown(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"Shutting down the {what} failed: {e.Message}"); }
    }

    private void OnUnhandledException(object? sender, UnhandledExceptionEventArgs args)
    {
        // A worker thread died: the process goes down whatever we do, so leave the reason behind.
        var e = args.ExceptionObject as Exception;
        Log.Error($"Fatal (unhandled on a worker thread): {args.ExceptionObject}");
        _logSink?.Flush();
        if (e is not null) CrashHandling.Report(e, _logSink?.FilePath);
    }

    private void OnCancelKeyPress(object? sender, ConsoleCancelEventArgs args)
    {
        // Ctrl+C: quit through the game at the next frame so preferences and the log are flushed.
        if (_interrupted) return; // a second Ctrl+C kills at once
        args.Cancel = true;
        _interrupted = true;
    }
}
