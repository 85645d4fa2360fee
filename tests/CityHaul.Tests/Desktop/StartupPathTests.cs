/*
 * Covers what happens before and beside the opening of the window: guessing from raw arguments
 * whether a window may be needed, probing the display, preparing fonts and running the setup next
 * to the window. A successful probe hands its open connection to the caller, who must release it;
 * a failed one hands back the default value, which may be released too. The font tests read their
 * outcome from captured log lines, and the last test starts the real host and reads its log file.
 */
using CityHaul.Desktop.Host;
using CityHaul.Desktop.Ui;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Tests.Desktop;

/// <summary>The window run's start: the display check begun early, the setup beside the window, the fonts made ahead.</summary>
public sealed class StartupPathTests
{
    [Theory]
    [InlineData("", true)]
    [InlineData("--scene 1 --frames 30", true)]
    [InlineData("--frames x", true)] // read as a window run until the command line says otherwise
    [InlineData("--headless", false)]
    [InlineData("--scene 2 --headless --frames 5", false)]
    [InlineData("--help", false)]
    [InlineData("-h", false)]
    public void Only_runs_that_may_open_a_window_check_the_display_before_the_command_line_is_read(string line, bool checks)
    {
        // Dropping empty entries turns the empty line into no arguments at all; a plain split
        // would give one empty argument.
        Assert.Equal(checks, GameHost.MayOpenWindow(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData(null, "no display")]
    [InlineData("wayland-0", "no X11 display (DISPLAY is unset; a Wayland session needs XWayland)")]
    public void A_display_check_that_fails_holds_no_connection(string? wayland, string problem)
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        // The lookup answers for WAYLAND_DISPLAY and gives null for any other name, so DISPLAY
        // looks unset whatever the machine has. The Wayland value then decides which of the two
        // messages comes back.
        var result = DisplayProbe.Check(name => name == "WAYLAND_DISPLAY" ? wayland : null, out var held);
        Assert.Equal(problem, result.Problem);
        Assert.Equal(default, held);
        DisplayProbe.Release(held); // nothing to close
    }

    [WindowFact]
    public void A_display_check_that_passes_keeps_its_connection_open_until_released()
    {
        if (!OperatingSystem.IsLinux()) return;
        var result = DisplayProbe.Check(Environment.GetEnvironmentVariable, out var held);
        try
        {
            Assert.True(result.Ok, result.Problem);
            Assert.NotEqual(0, held.Display);
            // Still a live connection: the server answers on it.
            Assert.Equal(1, XSync(held.Display, 0));
        }
        finally { DisplayProbe.Release(held); }
    }

    [Fact]
    public void Fonts_made_ahead_skip_a_file_that_is_not_a_font_and_say_which()
    {
        using var dir = new TempFolder();
        // Named like the shipped regular face so that the font search picks it up and has to
        // reject its content.
        string broken = dir.File("DejaVuSans.ttf");
        // No tables at all: the TrueType reader turns it down without reading past the end.
        File.WriteAllBytes(broken, new byte[4096]);

        // Capture must start before Prepare, or the line about the broken font would be missed.
        using var capture = Log.Capture();
        using var prepared = FontSet.Prepare(fontDirectory: dir.Path);

        Assert.Contains($"Could not load the font {broken}.", capture.Lines);
    }

    [Fact]
    public void Fonts_made_ahead_find_the_shipped_faces()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        // Fails with its own message when the fonts were not copied to the output folder, rather
        // than as a puzzling path mismatch below.
        Assert.True(File.Exists(Path.Combine(shipped, "DejaVuSans.ttf")), "no shipped font beside the tests");
        using var capture = Log.Capture();
        using var prepared = FontSet.Prepare(fontDirectory: shipped);
        Assert.Equal(Path.Combine(shipped, "DejaVuSans.ttf"), prepared.RegularPath);
        Assert.Equal(Path.Combine(shipped, "DejaVuSans-Bold.ttf"), prepared.BoldPath);
        // A face that failed to load would have logged a line, so silence shows that the files
        // were also readable.
        Assert.Empty(capture.Lines);
    }

    [WindowFact]
    public void A_window_run_set_up_beside_its_window_runs_its_frames_as_the_main_thread()
    {
        using var dir = new TempFolder();
        var result = HostProcess.Run(["--scene", "1", "--frames", "30", "--data-dir", dir.Path]);
        Assert.True(result.ExitCode == 0, result.ToString());
        string log = File.ReadAllText(dir.File("logs", LogFileSink.FileName));
        Assert.Contains("Menu interactive=>", log);
        // The ad service checks its caller's thread on every call the menu makes.
        Assert.DoesNotContain("off the main thread", log);
    }

    /// <summary>
    /// XSync flushes the requests and waits for the server to handle them, so it needs a working
    /// connection. A discard of 0 leaves queued events in place.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
}
