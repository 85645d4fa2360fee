/*
 * Pins down how command-line arguments become host options, and the exact wording of each
 * rejection. Most tests split a plain string into arguments, pass it to CommandLine.Parse and
 * check either the options or the single error. The last test goes one level up, through
 * HostEntry.Run, where the same errors gain a prefix, a hint and an exit code. The expected texts
 * are literal, so rewording a message or changing the number of levels or vehicles means updating
 * the cases here.
 */
using CityHaul.Desktop.Host;

namespace CityHaul.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// Splits on spaces only, with no quoting, so a case cannot hold a value that contains a space.
    /// The empty line yields no arguments at all, which is how the defaults are tested.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Flattens the options into one string so that a case checks the untouched ones along with
    /// those it sets. A dash marks a null. Level, vehicle and city scale are left out and have
    /// tests of their own.
    /// </summary>
    private static string Describe(HostOptions o) =>
        $"headless={o.Headless} frames={o.Frames?.ToString() ?? "-"} shot={o.ScreenshotPath ?? "-"} scene={o.Scene} data={o.DataDirectory ?? "-"} diag={o.Diagnostics} help={o.ShowHelp}";

    /// <summary>
    /// Both "--name value" and "--name=value" are accepted. A repeated option takes its last value,
    /// so scene 1 then 0 gives 0, and only the first equals sign separates, so "--data-dir=a=b"
    /// gives "a=b".
    /// </summary>
    [Theory]
    [InlineData("", "headless=False frames=- shot=- scene=0 data=- diag=False help=False")]
    [InlineData("--headless --frames 30", "headless=True frames=30 shot=- scene=0 data=- diag=False help=False")]
    [InlineData("--frames=5 --scene=3", "headless=False frames=5 shot=- scene=3 data=- diag=False help=False")]
    [InlineData("--scene 2 --screenshot out/shot.PNG --data-dir /tmp/x --diagnostics", "headless=False frames=- shot=out/shot.PNG scene=2 data=/tmp/x diag=True help=False")]
    [InlineData("--scene 1 --scene 0", "headless=False frames=- shot=- scene=0 data=- diag=False help=False")]
    [InlineData("--data-dir=a=b", "headless=False frames=- shot=- scene=0 data=a=b diag=False help=False")]
    public void Valid_command_lines_set_the_options(string line, string expected)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.True(result.Ok, result.Error);
        Assert.Equal(expected, Describe(result.Options!));
    }

    /// <summary>
    /// A following "--headless" is not swallowed as the value of --frames, yet "-3" is, and then
    /// fails the range check. 99999999999 does not fit a 32-bit int and is reported as not a whole
    /// number. "--level 10 --scene 3" names off-road levels although the scene comes second, so the
    /// level's range has to be checked after all arguments are read.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("scene", "unexpected argument 'scene'")]
    [InlineData("--frames", "--frames needs a value (N)")]
    [InlineData("--frames --headless", "--frames needs a value (N)")]
    [InlineData("--frames abc", "--frames: 'abc' is not a whole number")]
    [InlineData("--frames 1.5", "--frames: '1.5' is not a whole number")]
    [InlineData("--frames 0", "--frames: N must be at least 1, got 0")]
    [InlineData("--frames -3", "--frames: N must be at least 1, got -3")]
    [InlineData("--frames 99999999999", "--frames: '99999999999' is not a whole number")]
    [InlineData("--scene 4", "--scene: N must be 0..3, got 4")]
    [InlineData("--scene=", "--scene: '' is not a whole number")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--screenshot shot.jpg", "--screenshot: PATH must name a .png file, got 'shot.jpg'")]
    [InlineData("--data-dir", "--data-dir needs a value (DIR)")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window and cannot be used with --headless")]
    [InlineData("--level 10", "--level: N must be 0..9 (there are 10 city levels), got 10")]
    [InlineData("--level -1", "--level: N must be 0..9 (there are 10 city levels), got -1")]
    [InlineData("--level x", "--level: 'x' is not a whole number")]
    [InlineData("--level 10 --scene 3", "--level: N must be 0..9 (there are 10 off-road levels), got 10")]
    [InlineData("--vehicle 5", "--vehicle: V must be 0..4 (there are 5 vehicles), got 5")]
    [InlineData("--vehicle=-5", "--vehicle: V must be 0..4 (there are 5 vehicles), got -5")]
    [InlineData("--city-scale 0", "--city-scale: N must be 1..9, got 0")]
    [InlineData("--city-scale 10", "--city-scale: N must be 1..9, got 10")]
    public void Bad_command_lines_fail_with_one_clear_message(string line, string expected)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.False(result.Ok);
        // A failed parse hands out no options, so a caller cannot go on with a half-read command
        // line.
        Assert.Null(result.Options);
        Assert.Equal(expected, result.Error);
    }

    [Theory]
    [InlineData("--level 0 --vehicle 0", 0, 0)]
    [InlineData("--level 9 --vehicle 4", 9, 4)] // the last of each
    public void Level_and_vehicle_take_every_index_that_exists(string line, int level, int vehicle)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.True(result.Ok, result.Error);
        Assert.Equal(level, result.Options!.Level);
        Assert.Equal(vehicle, result.Options.Vehicle);
    }

    /// <summary>
    /// An omitted scale has to arrive as 1, the lowest value the parser accepts.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("--city-scale 4", 4)]
    [InlineData("--scene 2 --city-scale=2 --autoplay", 2)]
    public void The_city_scale_reaches_the_game(string line, int scale)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.True(result.Ok, result.Error);
        // The callback answers null to whatever it is asked, which leaves the command line as the
        // source of the scale.
        Assert.Equal(scale, result.Options!.ToGameOptions(_ => null).CityScale);
    }

    /// <summary>
    /// The last case pairs --headless with --screenshot, which is an error without --help. Help
    /// therefore has to suppress checks between options as well as win over their values.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --help --screenshot a.png")]
    public void Help_wins_over_everything_else_given_with_it(string line)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.True(result.Ok, result.Error);
        Assert.True(result.Options!.ShowHelp);
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0, "Usage: CityHaul", "")]
    [InlineData(new[] { "--frames", "x" }, 2, "", "CityHaul: --frames: 'x' is not a whole number (see --help)")]
    [InlineData(new[] { "--nope" }, 2, "", "CityHaul: unknown option '--nope' (see --help)")]
    [InlineData(new[] { "--headless", "--scene", "2", "--level", "10" }, 2, "", "CityHaul: --level: N must be 0..9 (there are 10 city levels), got 10 (see --help)")]
    public void The_entry_point_prints_help_or_one_error_line_and_picks_the_exit_code(string[] args, int code, string stdoutStart, string stderrLine)
    {
        // The entry point writes to the writers it is given, so its output can be checked
        // in-process without starting the game.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = HostEntry.Run(args, stdout, stderr);
        Assert.Equal(code, exit);
        Assert.StartsWith(stdoutStart, stdout.ToString());
        // TrimEnd removes only the trailing line break; a second error line would still fail the
        // comparison.
        Assert.Equal(stderrLine, stderr.ToString().TrimEnd());
    }
}
