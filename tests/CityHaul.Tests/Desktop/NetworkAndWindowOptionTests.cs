/*
 * Runs command lines through CommandLine.Parse and checks the options that come out. The first
 * test goes on to ToGameOptions, which turns them into a connectivity mode and an interactive
 * flag; the others stop at the parsed window size or the error text. No game is started and no
 * request is sent.
 */
using CityHaul.Desktop.Host;
using CityHaul.Game.App.Connectivity;

namespace CityHaul.Tests.Desktop;

/// <summary>Which runs may send a real network request, and the one-run window size.</summary>
public sealed class NetworkAndWindowOptionTests
{
    /// <summary>
    /// For lines that must parse; a failure shows the parser's own message. Dropping empty entries
    /// turns "" into no arguments at all, the plain run.
    /// </summary>
    private static HostOptions Parse(string line)
    {
        var result = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(result.Ok, result.Error);
        return result.Options!;
    }

    /// <summary>
    /// The two results vary separately: CI set to "true" assumes a connection yet stays
    /// interactive, while --no-network forces Offline even with --headless, which still makes the
    /// run non-interactive.
    /// </summary>
    [Theory]
    [InlineData("", null, ConnectivityMode.Probe, true)]
    [InlineData("--scene 2 --vehicle 1", null, ConnectivityMode.Probe, true)]
    [InlineData("", "true", ConnectivityMode.AssumeOnline, true)]
    [InlineData("--headless", null, ConnectivityMode.AssumeOnline, false)]
    [InlineData("--frames 10", null, ConnectivityMode.AssumeOnline, false)]
    [InlineData("--screenshot a.png", null, ConnectivityMode.AssumeOnline, false)]
    [InlineData("--autoplay", null, ConnectivityMode.AssumeOnline, false)]
    [InlineData("--throttle", null, ConnectivityMode.AssumeOnline, false)]
    [InlineData("--ads-demo d", null, ConnectivityMode.AssumeOnline, false)]
    [InlineData("--settings-demo d", null, ConnectivityMode.AssumeOnline, false)]
    [InlineData("--monkey 7", null, ConnectivityMode.AssumeOnline, false)]
    [InlineData("--offroad-tour d", null, ConnectivityMode.AssumeOnline, false)]
    [InlineData("--no-network", null, ConnectivityMode.Offline, true)]
    [InlineData("--no-network --headless", null, ConnectivityMode.Offline, false)]
    public void Only_an_ordinary_windowed_run_probes_the_real_network(string line, string? ci, ConnectivityMode mode, bool interactive)
    {
        var options = Parse(line);
        // The environment lookup is passed in, so a CI variable set on the machine running the
        // tests can't change the outcome.
        var game = options.ToGameOptions(name => name == "CI" ? ci : null);

        Assert.Equal(mode, game.Connectivity);
        Assert.Equal(interactive, game.Interactive);
    }

    /// <summary>
    /// Covers both the spaced and the "=" form, and a capital X as separator.
    /// </summary>
    [Theory]
    [InlineData("--window 720x1280", 720, 1280)]
    [InlineData("--window=1024X576", 1024, 576)]
    public void A_window_size_is_read_as_width_by_height(string line, int width, int height) =>
        Assert.Equal((width, height), Parse(line).WindowSize);

    [Theory]
    [InlineData("--window 1280", "--window: '1280' is not a size like 1280x720")]
    [InlineData("--window -5x100", "--window: '-5x100' is not a size like 1280x720")]
    [InlineData("--window 100x100", "--window: WxH must be 320x180 to 16384x16384, got 100x100")]
    [InlineData("--window axb", "--window: 'axb' is not a size like 1280x720")]
    [InlineData("--no-network=1", "--no-network takes no value")]
    public void A_bad_window_size_or_network_flag_gets_one_clear_message(string line, string error)
    {
        // Calls the parser directly because the Parse helper asserts success. Malformed sizes and
        // well-formed ones out of range, such as 100x100, get different messages, compared in
        // full.
        var result = CommandLine.Parse(line.Split(' '));
        Assert.False(result.Ok);
        Assert.Equal(error, result.Error);
    }
}
