using CityHaul.Desktop.Host;
using CityHaul.Engine;

namespace CityHaul.Tests.Desktop;

public sealed class HeadlessHostTests
{
    private sealed class QuitAtFrame : Component
    {
        public int Frame { get; set; }
        public int Code { get; set; }

        protected internal override void Update()
        {
            if (Time.FrameCount < Frame) return;
            Runtime.Application.ExitCode = Code;
            Runtime.Application.Quit();
        }
    }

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
        Assert.Equal(expectedFrames / 60.0, runtime.Time.Time, 6);
    }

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

    [Theory]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png" }, "CityHaul: --screenshot needs a window and cannot be used with --headless (see --help)")]
    [InlineData(new[] { "--scene", "9" }, "CityHaul: --scene: N must be 0..3, got 9 (see --help)")]
    public void The_built_game_rejects_a_bad_command_line_with_code_2(string[] args, string message)
    {
        var result = HostProcess.Run(args);
        Assert.True(result.ExitCode == HostExitCodes.BadCommandLine, result.ToString());
        Assert.Equal(message, result.Stderr.Trim());
    }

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
        Assert.Contains("cannot open a window", File.ReadAllText(dir.File("logs", LogFileSink.FileName)));
    }
}
