using System.Reflection;
using System.Runtime.CompilerServices;
using CityHaul.Desktop.Rendering;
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
    private volatile bool _interrupted;
    private bool _keepsFiles = true;
    private LogFileSink? _logSink;

    public GameHost(HostOptions options, TextWriter? stderr = null)
    {
        _options = options;
        _stderr = stderr ?? Console.Error;
    }

    /// <summary>The resolved data folder (set once <see cref="Run"/> has started).</summary>
    public string? DataDirectory { get; private set; }

    public int Run()
    {
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        Console.CancelKeyPress += OnCancelKeyPress;
        try
        {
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

        Task<DisplayProbe.Result>? configs = null;
        bool software = false;
        Task<IAudioBackend>? audio = null;
        if (!_options.Headless)
        {
            // The music and effects are made on workers while the window opens; the menu does not wait for them.
            Game.Feedback.ServiceSounds.MakeAhead();
            StartupWarmup.Start();
            SoftwareRenderer.LimitThreads(Environment.ProcessorCount);
            var display = DisplayProbe.CheckDisplay(Environment.GetEnvironmentVariable);
            if (!display.Ok) return FailNoWindow(display.Problem!);
            software = display.Software;
            // The visual check (X11 and GLX, no raylib) runs on a worker beside the game's setup.
            configs = Task.Run(() => DisplayProbe.CheckConfigs(Environment.GetEnvironmentVariable, software));
            // The sound device opens on a worker too (not before: without a display the one line saying so is
            // all the player should see).
            audio = Task.Run(OpenAudio);
        }

        IPreferenceStore prefs = _keepsFiles ? OpenPreferences(dataDirectory) : new MemoryPreferenceStore();
        var runtime = new Runtime(prefs);
        runtime.Application.KeepsFiles = _keepsFiles;
        var services = new HostServices(runtime, _options.Headless, audio is null ? null : () => new PendingAudioBackend(audio)) { AudioLogDirectory = _options.AudioLog ? dataDirectory : null };
        var game = new GameLifetime(runtime, services);
        try
        {
            runtime.Application.DataDirectory = dataDirectory;
            runtime.Application.IsHeadless = _options.Headless;
            if (configs is not null) return RunWindowed(game, configs, software, dataDirectory);

            game.AttachSystems();
            game.StartScene(_options);
            HeadlessLoop.Run(runtime, _options.Frames, () => _interrupted, _options.HeadlessSafetyCap);
            Log.Info($"Quit after {runtime.Time.FrameCount} frames");
            return runtime.Application.ExitCode;
        }
        finally
        {
            game.Stop();
            if (prefs is IDisposable disposablePrefs) Shutdown("preferences", disposablePrefs.Dispose);
        }
    }

    // Kept apart so a headless run never loads the audio or graphics types.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IAudioBackend OpenAudio() => new Audio.RaylibAudioBackend();

    // Kept apart so a headless run never loads the graphics types.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int RunWindowed(GameLifetime game, Task<DisplayProbe.Result> configs, bool software, string dataDirectory)
    {
        SceneRenderer? renderer = null;
        try
        {
            // The game's setup and first scene need no window: they go first, while the visual check runs.
            ChooseQuality(game.Runtime.Render, software);
            game.AttachSystems();
            AttachKeepAwake(game.Runtime);
            game.StartScene(_options);

            var probe = configs.GetAwaiter().GetResult();
            if (!probe.Ok) return FailNoWindow(probe.Problem!);
            if (!Window.TryOpen(_options.Diagnostics, probe.Multisample, out var problem)) return FailNoWindow(problem ?? "unknown reason");
            renderer = new SceneRenderer(game.Runtime.Render.QualityLevel);
            if (!renderer.IsLit) Log.Warning("Lit shader unavailable; drawing unlit.");
            game.Services.AttachDrawing(renderer);

            var loop = new WindowLoop(game.Runtime, renderer, game.Services.ScreenLayers, _options, dataDirectory);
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
            // The game and its services let go of textures and sounds while the GL context still exists.
            game.Stop();
            if (game.Runtime.Application.ScreenSleep is { } sleep) Shutdown("keep-awake", sleep.Dispose);
            if (renderer is not null) Shutdown("renderer", renderer.Dispose);
            Shutdown("window", Window.Close);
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

    /// <summary>The runtime and its services from the game's setup to their shutdown (once).</summary>
    private sealed class GameLifetime(Runtime runtime, HostServices services)
    {
        private bool _stopped;

        public Runtime Runtime => runtime;
        public HostServices Services => services;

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
