/*
 * Starts the game as child processes and judges each run from its exit code and the bot's lines in
 * its log. Each test builds a list of Run records and hands it to PlayAll, which calls Play for
 * them in parallel and returns the outcomes sorted. Play turns a run into command-line arguments,
 * waits for the process and parses its last result line. The test then picks out the outcomes that
 * break its rule and puts their last log lines in the failure message.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using CityHaul.Tests.Desktop;
using Xunit.Abstractions;

namespace CityHaul.Tests.Levels;

/// <summary>
/// The level bot through the built game, headless, each run its own process with a fresh data folder: every catalogue
/// vehicle wins every city level, and a press of R at a random moment never makes a level unwinnable. The runs are
/// independent, so they go side by side.
/// </summary>
public sealed partial class EveryVehicleTests
{
    public const int Levels = 10;
    public const int Vehicles = 5;

    private readonly ITestOutputHelper _out;

    public EveryVehicleTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Level and Vehicle are zero-based, and a null RespawnAt means that R is not pressed.
    /// </summary>
    private sealed record Run(int Level, int Vehicle, int? RespawnAt);

    private sealed record Outcome(Run Run, int ExitCode, string? Result, int Respawns, string LastBotLines);

    /// <summary>
    /// A line such as "Bot=&gt; level won at 93.4 s, step 5, 0 respawns" gives the groups won, 93.4
    /// and 0; the step number is matched but not captured.
    /// </summary>
    [GeneratedRegex(@"Bot=> level (won|lost) at ([0-9.]+) s, step \d+, (\d+) respawns")]
    private static partial Regex ResultLine();

    private static Outcome Play(Run run)
    {
        // The folder holds the log, so the log has to be read before this method returns and
        // disposes of it.
        using var dir = new TempFolder();
        var args = new List<string>
        {
            "--headless", "--scene", "2", "--autoplay", "--data-dir", dir.Path,
            "--level", run.Level.ToString(CultureInfo.InvariantCulture), "--vehicle", run.Vehicle.ToString(CultureInfo.InvariantCulture),
        };
        if (run.RespawnAt is int at) args.AddRange(["--respawn-at", at.ToString(CultureInfo.InvariantCulture)]);
        var result = HostProcess.Run(args, timeoutSeconds: 240);
        string log = Path.Combine(dir.Path, "logs", "cityhaul.log");
        // A missing log gives an empty list, which ends as a null result and so counts as a failed
        // run.
        var lines = File.Exists(log) ? File.ReadAllLines(log).Where(l => l.Contains("Bot=>", StringComparison.Ordinal)).ToList() : [];
        var match = lines.Select(l => ResultLine().Match(l)).LastOrDefault(m => m.Success);
        string? outcome = match == null ? null : match.Groups[1].Value + " at " + match.Groups[2].Value + " s";
        int respawns = match == null ? 0 : int.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture);
        return new Outcome(run, result.ExitCode, outcome, respawns, string.Join("\n", lines.TakeLast(6)));
    }

    private List<Outcome> PlayAll(IReadOnlyList<Run> runs)
    {
        var outcomes = new ConcurrentBag<Outcome>();
        // Follows the processor count up to a limit of eight, so 4 processors run 4 games at a
        // time and 16 run 8.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 8) };
        Parallel.ForEach(runs, options, run => outcomes.Add(Play(run)));
        var sorted = outcomes.OrderBy(o => o.Run.Level).ThenBy(o => o.Run.Vehicle).ToList();
        foreach (var o in sorted)
            _out.WriteLine($"level {o.Run.Level + 1,2} vehicle {o.Run.Vehicle} {(o.Run.RespawnAt is int r ? $"R at {r,2} s" : "        ")} exit {o.ExitCode}  {o.Result ?? "no result"}, {o.Respawns} respawns");
        return sorted;
    }

    private static string Describe(IEnumerable<Outcome> failed) =>
        string.Join("\n\n", failed.Select(o => $"level {o.Run.Level + 1} vehicle {o.Run.Vehicle} R {o.Run.RespawnAt?.ToString(CultureInfo.InvariantCulture) ?? "-"}: exit {o.ExitCode}, {o.Result ?? "no result"}\n{o.LastBotLines}"));

    [Fact]
    public void Every_vehicle_wins_every_city_level_from_a_fresh_store()
    {
        var runs = new List<Run>();
        for (int level = 0; level < Levels; level++)
            for (int vehicle = 0; vehicle < Vehicles; vehicle++)
                runs.Add(new Run(level, vehicle, null));

        var outcomes = PlayAll(runs);

        Assert.Equal(Levels * Vehicles, outcomes.Count);
        // A null result makes the comparison null, which is not true, so a run without a result
        // line fails too.
        var failed = outcomes.Where(o => o.ExitCode != 0 || o.Result?.StartsWith("won", StringComparison.Ordinal) != true).ToList();
        Assert.True(failed.Count == 0, $"{failed.Count} of {outcomes.Count} runs not won:\n{Describe(failed)}");
    }

    [Fact]
    public void A_level_stays_winnable_after_R_at_a_random_moment()
    {
        // Seeded, so a failure names a moment that can be played again. Every level lasts longer than 28 s.
        var random = new Random(8);
        // Next excludes its upper bound, so R falls from 1 to 28 s. The vehicle is drawn before
        // the moment, and changing that order changes the whole seeded series.
        var runs = new List<Run>();
        for (int level = 0; level < Levels; level++)
            runs.Add(new Run(level, random.Next(Vehicles), random.Next(1, 29)));

        var outcomes = PlayAll(runs);

        // A win without a respawn is also a failure, since it would prove nothing about R.
        var failed = outcomes.Where(o => o.ExitCode != 0 || o.Result?.StartsWith("won", StringComparison.Ordinal) != true || o.Respawns < 1).ToList();
        Assert.True(failed.Count == 0, $"{failed.Count} of {outcomes.Count} runs with R not won (or R never pressed):\n{Describe(failed)}");
    }
}
