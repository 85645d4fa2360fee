using System.Diagnostics;
using System.Globalization;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Storage;

namespace CityHaul.Tests.Storage;

/// <summary>
/// Kills a process that saves nonstop (tests/CityHaul.PrefsChild) at random points and checks
/// that what it had reported as saved is always there, in a file that loads cleanly.
/// </summary>
public sealed class PreferenceCrashTests
{
    private const int Runs = 30;
    private const int Slots = 50; // the child writes k/f/s{n % 50}

    [Fact]
    public void A_killed_process_never_loses_a_save_it_saw_finish_nor_leaves_a_damaged_file()
    {
        // SIGKILL and rename semantics are what is under test; Windows has neither.
        if (OperatingSystem.IsWindows()) return;

        string child = FindChild();
        string host = DotnetHost();
        var random = new Random();

        for (int run = 0; run < Runs; run++)
        {
            using var dir = new TempDirectory();
            int linesToWaitFor = random.Next(0, 12);
            long lastWritten = RunAndKill(host, child, dir.Path, linesToWaitFor);
            string context = $"run {run}, killed after {linesToWaitFor} lines, last reported written {lastWritten}";

            using var capture = Log.Capture();
            using var store = FilePreferenceStore.Open(dir.Path);
            Assert.True(capture.Lines.All(l => !l.Contains("unreadable")), context + ": " + string.Join("; ", capture.Lines));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
            Check(store, lastWritten, context);
        }
    }

    private static void Check(FilePreferenceStore store, long lastWritten, string context)
    {
        int counter = store.GetInt("counter", -1);
        Assert.True(counter >= lastWritten, $"{context}: counter {counter}");

        for (int slot = 0; slot < Slots; slot++)
        {
            // The newest frame at or before lastWritten that wrote this slot.
            long newestSeen = lastWritten - ((lastWritten - slot) % Slots + Slots) % Slots;
            if (!store.HasKey($"k{slot}"))
            {
                Assert.True(newestSeen < 0, $"{context}: k{slot} missing");
                continue;
            }

            int k = store.GetInt($"k{slot}", -1);
            Assert.True(k >= newestSeen, $"{context}: k{slot} = {k}, older than frame {newestSeen}");
            Assert.True(k <= counter && k % Slots == slot, $"{context}: k{slot} = {k} with counter {counter}");
            // Set in the same frame, so one saved copy must hold all three.
            Assert.Equal((float)k, store.GetFloat($"f{slot}", -1f));
            Assert.Equal(k.ToString(CultureInfo.InvariantCulture), store.GetString($"s{slot}"));
        }
    }

    /// <summary>Starts the child, waits for some of its "written N" lines, SIGKILLs it; returns the newest N it printed.</summary>
    private static long RunAndKill(string host, string child, string dir, int linesToWaitFor)
    {
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(dir);

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        long lastWritten = -1;
        var reading = Task.Run(() =>
        {
            string? line = process.StandardOutput.ReadLine();
            if (line != "ready") return false;
            for (int seen = 0; seen < linesToWaitFor;)
            {
                line = process.StandardOutput.ReadLine();
                if (line is null) return false;
                if (TryParseWritten(line, out long n)) { lastWritten = n; seen++; }
            }
            return true;
        });

        bool sawEnough;
        try
        {
            // Only a guard against a wedged child; the lines themselves are the wait.
            sawEnough = reading.Wait(TimeSpan.FromSeconds(30)) && reading.Result;
        }
        finally
        {
            if (!process.HasExited) process.Kill(); // SIGKILL on Linux and macOS
            process.WaitForExit();
        }
        reading.Wait();

        // Everything printed before the kill was already durable, so the rest counts too.
        string? rest;
        while ((rest = process.StandardOutput.ReadLine()) is not null)
            if (TryParseWritten(rest, out long n)) lastWritten = Math.Max(lastWritten, n);

        Assert.True(sawEnough, $"the child stopped early (exit {process.ExitCode}): {errors.Result}");
        return lastWritten;
    }

    private static bool TryParseWritten(string line, out long n)
    {
        n = -1;
        return line.StartsWith("written ", StringComparison.Ordinal)
            && long.TryParse(line.AsSpan("written ".Length), NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }

    /// <summary>
    /// The test project's reference copies the child next to the tests; its own bin folder (same
    /// configuration) is the fallback for builds that skipped that copy.
    /// </summary>
    internal static string FindChild()
    {
        const string Dll = "CityHaul.PrefsChild.dll";
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string beside = Path.Combine(output.FullName, Dll);
        if (File.Exists(beside) && File.Exists(Path.ChangeExtension(beside, ".runtimeconfig.json"))) return beside;

        string framework = output.Name;
        string configuration = output.Parent!.Name;
        for (var dir = output; dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "CityHaul.PrefsChild", "bin", configuration, framework, Dll);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"{Dll} not found beside the tests or above {output.FullName}");
    }

    internal static string DotnetHost()
    {
        string? fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (File.Exists(fromCli)) return fromCli;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
