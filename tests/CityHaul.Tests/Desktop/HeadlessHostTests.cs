/*
 * Exercises runs without a window, and the start-up failures that end a run before a window opens.
 * The first two tests step a Runtime in-process through HeadlessLoop. The others launch the built
 * game with HostProcess and judge it from outside, by exit code, output, log file and stored
 * preferences. Most of those give it a temporary data folder, so runs share no saved progress.
 * Expected warnings and errors are matched as the only line on stderr, so an additional message
 * there fails the test.
 */
using CityHaul.Desktop.Host;
using CityHaul.Engine;

namespace CityHaul.Tests.Desktop;

public sealed class HeadlessHostTests
{
    /// <summary>
    /// Plays the part of a game that ends itself, so the loop's reaction to a quit can be tested
    /// without real game content.
    /// </summary>
    private sealed class QuitAtFrame : Component
    {
        public int Frame { get; set; }
        public int Code { get; set; }

        protected internal override void Update()
        {
            // Compares with "less than", so the quit is requested at the chosen frame and again on
            // later updates should the loop go on.
            if (Time.FrameCount < Frame) return;
            Runtime.Application.ExitCode = Code;
            Runtime.Application.Quit();
        }
    }

    /// <summary>
    /// Whichever limit comes first ends the run: with 100 frames allowed and a quit at 12, exactly
    /// 12 are stepped. Quitting at 1000 keeps the component out of the way of the 30-frame case.
    /// </summary>
    [Theory]
    [InlineData(30, 1000, 30)]   // --frames ends the run
    [InlineData(null, 12, 12)]   // the game quits by itself
    [InlineData(100, 12, 12)]    // the game quits before --frames is reached
    public void The_headless_loop_runs_fixed_steps_until_the_frame_count_or_the_games_quit(int? frames, int quitAt, int expectedFrames)
    {
        using var runtime = new Runtime();
        runtime.CreateObject("quitter").AddComponent<QuitAtFrame>(q => q.Frame = quitAt);

        int stepped = HeadlessLoop.Run(runtime, frames);

        Assert.Equal(expectedFrames, stepped);
        Assert.Equal(expectedFrames, runtime.Time.FrameCount);
        // Each step advances the clock by exactly 1/60 second whatever the real time taken, so 30
        // frames make 0.5 seconds. Six decimals absorb the rounding of repeated addition.
        Assert.Equal(expectedFrames / 60.0, runtime.Time.Time, 6);
    }

    /// <summary>
    /// With neither a frame count nor anything that quits, only the cap keeps the loop from running
    /// forever.
    /// </summary>
    [Fact]
    public void A_headless_run_without_frames_stops_at_the_safety_cap()
    {
        using var runtime = new Runtime();
        Assert.Equal(HeadlessLoop.SafetyCapFrames, HeadlessLoop.Run(runtime, null));
    }

    [Fact]
    public void The_built_game_runs_headless_and_leaves_its_log()
    {
        using var dir = new TempFolder();
        var result = HostProcess.Run(["--headless", "--frames", "30", "--data-dir", dir.Path]);

        Assert.True(result.ExitCode == 0, result.ToString());
        string log = File.ReadAllText(dir.File("logs", LogFileSink.FileName));
        Assert.Contains("starting headless", log);
        Assert.Contains("Quit after 30 frames", log);
    }

    /// <summary>
    /// At 60 steps a second, 600 frames are the ten seconds after which the run is cut. Exit code 3
    /// then tells a script that the bot did not win, although the game itself ran properly.
    /// </summary>
    [Theory]
    [InlineData(null, 0)] // the bot drives level 1 to its end and wins
    [InlineData(600, 3)] // cut short at ten seconds, before the level ended: not a win
    public void An_autoplay_run_of_the_built_game_exits_with_its_result(int? frames, int code)
    {
        using var dir = new TempFolder();
        // Levels are counted from 0 here, so "--level 0" is what the player knows as level 1.
        string[] args = ["--headless", "--scene", "2", "--level", "0", "--autoplay", "--data-dir", dir.Path];
        if (frames is int n) args = [.. args, "--frames", n.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        var result = HostProcess.Run(args, timeoutSeconds: 240);
        Assert.True(result.ExitCode == code, result.ToString());
        using var saved = CityHaul.Engine.Storage.FilePreferenceStore.Open(dir.Path);
        // The stored cash confirms the exit code independently: 500 after the win, nothing after
        // the cut run.
        Assert.Equal(code == 0 ? 500 : 0, saved.GetInt("cash"));
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(10, 9)]
    public void A_stored_level_that_does_not_exist_plays_the_nearest_one_with_one_warning(int stored, int played)
    {
        using var dir = new TempFolder();
        // Doubled braces are literal ones in an interpolated string. For -5 the file reads
        // {"version":1,"values":{"Select_L":{"i":-5}}}. No --level is passed below, so the stored
        // number is the one that decides.
        File.WriteAllText(dir.File("prefs.json"), $"{{\"version\":1,\"values\":{{\"Select_L\":{{\"i\":{stored}}}}}}}");
        // Level 1 is short enough for the bot to finish; level 10 only has to start and run.
        string[] args = played == 0
            ? ["--headless", "--scene", "2", "--autoplay", "--data-dir", dir.Path]
            : ["--headless", "--scene", "2", "--frames", "600", "--data-dir", dir.Path];
        var result = HostProcess.Run(args, timeoutSeconds: 240);
        Assert.True(result.ExitCode == 0, result.ToString());
        string warning = Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"Warning: Stored \"Select_L\" was {stored}, outside 0..9; using {played}", warning);
        using var saved = CityHaul.Engine.Storage.FilePreferenceStore.Open(dir.Path);
        // The corrected level is written back as well as played: -5 becomes 0 and 10 becomes 9.
        Assert.Equal(played, saved.GetInt("Select_L"));
    }

    [Fact]
    public void An_unwritable_data_folder_plays_on_from_memory_with_one_warning()
    {
        // Root ignores file permissions; a plain file where the folder should be stops everyone.
        using var dir = new TempFolder();
        // The path given as the data folder is an existing file, so no directory can be created
        // there, whoever runs the test.
        string blocked = dir.File("not-a-folder");
        File.WriteAllText(blocked, "");
        var result = HostProcess.Run(["--headless", "--frames", "30", "--data-dir", blocked]);
        Assert.True(result.ExitCode == 0, result.ToString());
        string line = Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Warning: The data folder {blocked} cannot be written", line);
        Assert.EndsWith("this run keeps its progress, log and analytics in memory only.", line);
        // With no folder to hold a log file, the closing message is looked for on stdout.
        Assert.Contains("Quit after 30 frames", result.Stdout);
    }

    /// <summary>
    /// The parser's messages are covered in-process elsewhere; these cases show that they and the
    /// exit code survive the trip through the real executable.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png" }, "CityHaul: --screenshot needs a window and cannot be used with --headless (see --help)")]
    [InlineData(new[] { "--scene", "9" }, "CityHaul: --scene: N must be 0..3, got 9 (see --help)")]
    [InlineData(new[] { "--headless", "--scene", "2", "--level", "10" }, "CityHaul: --level: N must be 0..9 (there are 10 city levels), got 10 (see --help)")]
    public void The_built_game_rejects_a_bad_command_line_with_code_2(string[] args, string message)
    {
        var result = HostProcess.Run(args);
        Assert.True(result.ExitCode == HostExitCodes.BadCommandLine, result.ToString());
        Assert.Equal(message, result.Stderr.Trim());
    }

    /// <summary>
    /// The first two cases know the whole message. For ":4242" the reason is null, so only the
    /// fixed beginning and end of the line are checked.
    /// </summary>
    [Theory]
    [InlineData(null, null, "no display")]
    [InlineData(null, "wayland-0", "no X11 display (DISPLAY is unset; a Wayland session needs XWayland)")]
    [InlineData(":4242", null, null)] // nobody serves display 4242: the reason depends on what is installed
    public void Without_a_usable_display_the_game_says_so_in_one_line_and_exits_with_code_3(string? display, string? wayland, string? reason)
    {
        // Only Linux decides this from the environment; elsewhere there is always a desktop.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        var result = HostProcess.Run(["--frames", "5", "--data-dir", dir.Path], env);

        Assert.True(result.ExitCode == HostExitCodes.NoWindow, result.ToString());
        string line = Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("CityHaul: cannot open a window: ", line);
        Assert.EndsWith(" (use --headless)", line);
        if (reason is not null) Assert.Equal($"CityHaul: cannot open a window: {reason} (use --headless)", line);
        // The failure has to reach the log file too, so logging must be running before the display
        // is checked.
        Assert.Contains("cannot open a window", File.ReadAllText(dir.File("logs", LogFileSink.FileName)));
    }
}
