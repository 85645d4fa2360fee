/*
 * Gives the desktop tests what they need to run the built game as a child process: a fact that
 * skips without a display, a throwaway folder, and a process launcher. Both ways in, Run and
 * Start, build their start info in Info, which asks DotnetHost for the launcher and GameDll for
 * the assembly. Run blocks until exit and returns the exit code with both output streams; Start
 * returns a live RunningGame whose handlers gather lines in the background while the test waits on
 * them. Dispose RunningGame and TempFolder after use, or a child process or folder can outlive the
 * test.
 */
using System.Diagnostics;

namespace CityHaul.Tests.Desktop;

/// <summary>A [Fact] that needs a real window; skipped where no display server is reachable.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The display check runs when the attribute is constructed. Leaving Skip null lets the test
    /// run; a non-null text reports it as skipped.
    /// </summary>
    public WindowFactAttribute()
    {
        if (HostProcess.HasDisplay) return;
        Skip = "No X11 display (DISPLAY is unset); run under xvfb-run to include the window tests.";
    }
}

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID keeps tests that run at the same time out of each other's folders.
        // System.IO.Path is spelled out because this class's own Path property hides the type
        // name.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cityhaul-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Only builds a path, creating nothing: File("logs", "a.log") gives &lt;folder&gt;/logs/a.log.
    /// </summary>
    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>
    /// Cleanup is best effort, so a file still held open leaves the folder behind instead of
    /// failing the test. A second call is harmless too, since the missing folder raises an
    /// IOException subclass.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Runs the built game (CityHaul.dll) as a child process.</summary>
internal static class HostProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    /// <summary>raylib-cs's window code speaks X11 only, so a Wayland session counts through XWayland's DISPLAY.</summary>
    public static bool HasDisplay =>
        !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Starts the game and leaves it running; the caller acts on it and waits for its exit.</summary>
    public static RunningGame Start(IEnumerable<string> args) => new(Process.Start(Info(args, null)) ?? throw new InvalidOperationException("Could not start the game."));

    /// <summary>A game process whose output lines are collected as they come.</summary>
    public sealed class RunningGame : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Also serves as the lock for its own contents and as the monitor WaitForLine sleeps on;
        /// touch it only while holding that lock.
        /// </summary>
        private readonly List<string> _stdout = [];
        private readonly System.Text.StringBuilder _stderr = new();

        /// <summary>The game's process id (the window carries it as _NET_WM_PID).</summary>
        public int Id => _process.Id;

        /// <summary>
        /// Takes ownership of a process started with both streams redirected. Handlers are attached
        /// before reading begins so that no early line is lost, and both streams are drained so the
        /// game can't stall on a full pipe.
        /// </summary>
        internal RunningGame(Process process)
        {
            _process = process;
            // Runs on a background thread. Null data marks the end of the stream, not an empty
            // line, so it is not stored; the pulse wakes WaitForLine to look again.
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_stdout) { _stdout.Add(e.Data); Monitor.PulseAll(_stdout); } };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>Blocks until a line of standard output matches, or the time is up or the game has ended.</summary>
        public bool WaitForLine(Func<string, bool> match, int timeoutSeconds)
        {
            var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
            lock (_stdout)
            {
                while (true)
                {
                    // The whole list is searched on every pass, so a line printed before the call
                    // also counts. The predicate runs under the lock and should be quick.
                    if (_stdout.Any(match)) return true;
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || _process.HasExited) return false;
                    // Wait releases the lock while sleeping, which lets the output handler add
                    // lines. The game's exit sends no pulse, so the sleep is capped: with 3 s left
                    // it wakes after 500 ms to check HasExited, with 200 ms left after 200 ms.
                    Monitor.Wait(_stdout, TimeSpan.FromMilliseconds(Math.Min(left.TotalMilliseconds, 500)));
                }
            }
        }

        public Result WaitForExit(int timeoutSeconds)
        {
            if (!_process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
            {
                _process.Kill(entireProcessTree: true);
                // Interpolating this object puts the output collected so far into the message,
                // which shows how far the game got.
                throw new TimeoutException($"The game did not finish within {timeoutSeconds} s:\n{this}");
            }
            // The timed overload can return before the output handlers have finished; this one
            // also waits for the end of both streams, so the snapshot holds the last lines.
            _process.WaitForExit();
            return Snapshot();
        }

        /// <summary>
        /// Copies each stream under its own lock, one after the other. ExitCode throws while the
        /// process is running, so -1 stands in until it has ended.
        /// </summary>
        private Result Snapshot()
        {
            string stdout, stderr;
            lock (_stdout) stdout = string.Join('\n', _stdout);
            lock (_stderr) stderr = _stderr.ToString();
            return new Result(_process.HasExited ? _process.ExitCode : -1, stdout, stderr);
        }

        public override string ToString() => Snapshot().ToString();

        public void Dispose()
        {
            // Ends the game when a test fails or returns before it has exited, along with any
            // children it started.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        using var process = Process.Start(Info(args, environment)) ?? throw new InvalidOperationException("Could not start the game.");
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static ProcessStartInfo Info(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        // Redirection and environment changes both require UseShellExecute to be off. The temp
        // working folder keeps relative paths used by the game out of the source tree.
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = System.IO.Path.GetTempPath(),
        };
        // The assembly comes first, because dotnet passes what follows it to the game.
        // ArgumentList quotes each entry, so paths with spaces stay whole.
        psi.ArgumentList.Add(GameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (key, value) in environment)
            {
                // Environment starts as a copy of the test process's variables, so those not named
                // here are inherited.
                if (value is null) psi.Environment.Remove(key);
                else psi.Environment[key] = value;
            }
        }
        return psi;
    }

    /// <summary>The game beside the tests (the project reference copies it), else its own bin folder.</summary>
    private static string GameDll()
    {
        const string Dll = "CityHaul.dll";
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        string beside = System.IO.Path.Combine(output.FullName, Dll);
        // dotnet needs the runtimeconfig file to launch the assembly, so a DLL copied without it
        // does not count.
        if (System.IO.File.Exists(beside) && System.IO.File.Exists(System.IO.Path.ChangeExtension(beside, ".runtimeconfig.json"))) return beside;

        // The last two folders of the test output name the build: bin/Release/<framework> gives
        // that framework and "Release". Reusing them makes a Release test run pick the Release
        // game.
        string framework = output.Name;
        string configuration = output.Parent!.Name;
        // Climbs from the output folder to the drive root, so the repository root is found without
        // knowing how deep the tests are built.
        for (var dir = output; dir is not null; dir = dir.Parent)
        {
            string candidate = System.IO.Path.Combine(dir.FullName, "src", "CityHaul.Desktop", "bin", configuration, framework, Dll);
            if (System.IO.File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"{Dll} not found beside the tests or above {output.FullName}");
    }

    /// <summary>
    /// Prefers DOTNET_HOST_PATH, which the dotnet CLI sets, then the current process if it is
    /// dotnet itself, and last whatever the PATH offers. File.Exists returns false for null, so an
    /// unset variable simply falls through.
    /// </summary>
    private static string DotnetHost()
    {
        string? fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (System.IO.File.Exists(fromCli)) return fromCli;
        string? self = Environment.ProcessPath;
        if (self is not null && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
