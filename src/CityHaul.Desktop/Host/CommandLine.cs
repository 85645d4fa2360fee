/*
 * Turns the argument list into a filled HostOptions or a single error message. Parse walks the
 * arguments from left to right, looks each name up in Table and hands the value to that row's
 * Apply, which checks it, stores it in the options and returns null or an error text. Rules that
 * involve two options run after the walk, so the order of arguments does not matter to them. The
 * small factories at the end build the rows, one per kind of value, and Usage prints the same
 * rows, so help and parsing cannot list different options.
 */
using System.Globalization;
using System.Text;
using CityHaul.Game.App;
using CityHaul.Game.Scenes;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Desktop.Host;

/// <summary>The outcome of <see cref="CommandLine.Parse"/>: options, or one line saying what is wrong.</summary>
public sealed record CommandLineResult(HostOptions? Options, string? Error)
{
    /// <summary>
    /// Also true for a help request, so a caller has to look at ShowHelp as well before starting
    /// the game.
    /// </summary>
    public bool Ok => Error is null;
}

/// <summary>
/// Parses the host's command line. Options are <c>--name</c> or <c>--name value</c> (also
/// <c>--name=value</c>); anything not in <see cref="Table"/> is an error. A new option is one line in
/// the table plus its property on <see cref="HostOptions"/>.
/// </summary>
public static class CommandLine
{
    public const string ProgramName = "CityHaul";

    /// <summary>One known option. <see cref="ValueName"/> is null for a flag.</summary>
    public sealed record Option(string Name, string? ValueName, string Help, Func<HostOptions, string, string?> Apply);

    /// <summary>
    /// Row order is the order of the help text. Names have to be unique, because Find returns the
    /// first match and a second row of the same name would never be reached.
    /// </summary>
    internal static readonly Option[] Table =
    [
        Flag("--headless", "run without a window at a fixed 1/60 s step (tests, bots, benchmarks)", o => o.Headless = true),
        Int("--frames", "N", 1, int.MaxValue, "quit after N frames", (o, n) => o.Frames = n),
        PngPath("--screenshot", "PATH", "save the last frame as a PNG file before quitting (needs a window)", (o, s) => o.ScreenshotPath = s),
        Int("--scene", "N", 0, 3, "start in scene N (0..3, default 0)", (o, n) => o.Scene = n),
        Text("--data-dir", "DIR", "keep preferences, logs and screenshots in DIR", (o, s) => o.DataDirectory = s),
        Flag("--diagnostics", "show the frame-rate and memory overlays from the start", o => o.Diagnostics = true),
        Text("--offroad-tour", "DIR", "picture each off-road level, its result and warning panels and the country into DIR, then quit", (o, s) => o.OffRoadTourDirectory = s),
        Text("--ads-demo", "DIR", "show each kind of ad in turn, save a screenshot of each into DIR, then quit", (o, s) => o.AdsDemoDirectory = s),
        Text("--menu-tour", "DIR", "walk the menu's screens, save a screenshot of each into DIR, then quit", (o, s) => o.MenuTourDirectory = s),
        Flag("--load-tour", "load menu to city, city to city, city to menu, menu to off-road, off-road to off-road behind the loading screens, then quit", o => o.LoadTour = true),
        Flag("--throttle", "hold the accelerator from the start (a hands-free drive, for trying the driving)", o => o.Throttle = true),
        // Checked against the started scene's levels once the whole line is read (--scene may come later).
        Int("--level", "N", int.MinValue, int.MaxValue, "store level index N (0-based) as the chosen level of the scene started (off-road for scene 3, else city)", (o, n) => o.Level = n),
        Index("--vehicle", "V", () => VehicleCatalogue.Default.vehicles.Count, "vehicles", "store vehicle index V (0-based) as the chosen vehicle before starting", (o, n) => o.Vehicle = n),
        Flag("--autoplay", "with --scene 2 or 3 the level bot plays the chosen level of that scene; otherwise the player bot plays from the splash through the menus; exit 0 when every level was won, 3 on a loss", o => o.Autoplay = true),
        Int("--autoplay-levels", "N", 1, 999, "with --autoplay: the player bot stops after N levels", (o, n) => o.AutoplayLevels = n),
        Int("--quality", "N", 0, 2, "graphics quality 0 low, 1 medium, 2 high (default: low on a software renderer, else high)", (o, n) => o.Quality = n),
        Text("--stats", "PATH", "window: write the frame figures (CPU, draws, frame-time percentiles) as JSON to PATH at quit", (o, s) => o.StatsPath = s),
        Flag("--fixed-step", "window: advance game time by 1/60 s every frame, whatever the frame took (benchmarks)", o => o.FixedStep = true),
        Int("--monkey", "SEED", 0, int.MaxValue, "drive every scene with seeded random input; stop on the first exception (exit 1) or stuck state (exit 4), naming the seed and frame", (o, n) => o.MonkeySeed = n),
        Int("--respawn-at", "S", 0, 600, "with --autoplay: the bot presses R once, S seconds into the level", (o, n) => o.RespawnAt = n),
        Flag("--audio-log", "record what is heard: audio.log (voices, pitch, volume, engine speed) and audio.wav (the mix) in the data folder", o => o.AudioLog = true),
        Text("--settings-demo", "DIR", "open each settings page in the city, save a screenshot of each into DIR, then quit", (o, s) => o.SettingsDemoDirectory = s),
        Size("--window", "WxH", "open the window at this size for this run (a stored size from the settings is kept)", (o, w, h) => o.WindowSize = (w, h)),
        Int("--city-scale", "N", 1, 9, "build the city at N times its area: rings of plain blocks round the same city (benchmarks of a bigger world)", (o, n) => o.CityScale = n),
        Flag("--no-network", "send no network request; the game behaves as if offline (the no-internet notice shows)", o => o.NoNetwork = true),
        Flag("--help", "show this text and exit", o => o.ShowHelp = true),
    ];

    /// <summary>
    /// An empty list gives default options. The first bad argument ends the parse; when an option
    /// is repeated, the last value overwrites the earlier one.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            // Only the first '=' splits, so --data-dir=a=b keeps "a=b" as its value. Requiring eq
            // > 2 means at least one character of name after the dashes: "--=x" stays whole and is
            // reported as unknown.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            // The short forms borrow the --help row. They are matched after the split, which
            // covers only "--" names, so "-h=1" stays whole and is unknown.
            if (name is "-h" or "-?") name = "--help";

            var option = Find(name);
            if (option is null)
            {
                return name.StartsWith('-')
                    ? Fail($"unknown option '{name}'")
                    : Fail($"unexpected argument '{arg}'");
            }

            // Flags receive this empty string, and their Apply ignores it.
            string value = "";
            if (option.ValueName is null)
            {
                if (inlineValue is not null) return Fail($"{name} takes no value");
            }
            else if (inlineValue is not null)
            {
                // The inline form skips the option-like test below, so --data-dir=--odd is the way
                // to pass a value that begins with dashes.
                value = inlineValue;
            }
            else
            {
                // A following option is not a value: "--frames --headless" is a missing number.
                if (i + 1 >= args.Count || IsOptionLike(args[i + 1])) return Fail($"{name} needs a value ({option.ValueName})");
                // Advancing i consumes the value, so the loop does not read it again as an
                // argument of its own.
                value = args[++i];
            }

            // Apply has already written to options when it returns null. On an error the partly
            // filled options are dropped, since Fail returns none.
            if (option.Apply(options, value) is { } error) return Fail($"{name}: {error}");
        }

        // Help comes before the combined checks, so "--help --level 9999" still shows it. A
        // malformed argument anywhere on the line has already returned its error by now.
        if (options.ShowHelp) return new(options, null);
        if (options.Level is int level)
        {
            // Scenes other than off-road, including the default, are measured against the city
            // levels. "--level -1" gets this far because its row accepts the whole int range, and
            // is refused here with the real bounds.
            bool offRoad = options.Scene == SceneIndex.OffRoad;
            int count = offRoad ? OffRoadScene.LevelCount : CityScene.LevelCount;
            if (level < 0 || level >= count)
                return Fail($"--level: N must be 0..{count - 1} (there are {count} {(offRoad ? "off-road" : "city")} levels), got {level}");
        }
        if (options.Headless && options.ScreenshotPath is not null)
            return Fail("--screenshot needs a window and cannot be used with --headless");
        if (options.Headless && options.StatsPath is not null)
            return Fail("--stats measures a window and cannot be used with --headless");
        return new(options, null);
    }

    /// <summary>The --help text.</summary>
    public static string Usage
    {
        get
        {
            var sb = new StringBuilder();
            sb.AppendLine($"Usage: {ProgramName} [options]");
            sb.AppendLine();
            sb.AppendLine("Options:");
            // The first pass finds the widest left column; the second pads each row to it plus two
            // spaces, so the help texts line up.
            int width = 0;
            foreach (var o in Table) width = Math.Max(width, Left(o).Length);
            foreach (var o in Table) sb.Append("  ").Append(Left(o).PadRight(width + 2)).AppendLine(o.Help);
            sb.AppendLine();
            sb.AppendLine("With --headless the game runs until --frames frames have passed or it quits by itself;");
            // The frame count follows the constant, but "10 minutes" is plain text and has to be
            // edited along with it.
            sb.AppendLine($"without --frames a headless run stops after {HeadlessLoop.SafetyCapFrames} frames (10 minutes of game time).");
            sb.AppendLine();
            sb.AppendLine("Exit codes: 0 normal quit (or the code the game set), 1 crash, 2 bad command line, 3 no window;");
            sb.AppendLine("with --monkey, 1 an exception and 4 a stuck state.");
            return sb.ToString();
        }
    }

    private static string Left(Option o) => o.ValueName is null ? o.Name : $"{o.Name} {o.ValueName}";

    /// <summary>
    /// The match is exact and case-sensitive: "--Frames" is not found.
    /// </summary>
    private static Option? Find(string name)
    {
        foreach (var o in Table)
            if (o.Name == name) return o;
        return null;
    }

    // A negative number is a value, not an option.
    private static bool IsOptionLike(string s) => s.StartsWith("--", StringComparison.Ordinal) || (s.StartsWith('-') && s.Length > 1 && !char.IsDigit(s[1]));

    /// <summary>
    /// A failed result carries no options, so Options may be read only after checking Ok.
    /// </summary>
    private static CommandLineResult Fail(string message) => new(null, message);

    /// <summary>
    /// The null value name is what makes Parse refuse "--headless=1" and leave the next argument
    /// alone.
    /// </summary>
    private static Option Flag(string name, string help, Action<HostOptions> set) =>
        new(name, null, help, (o, _) => { set(o); return null; });

    private static Option Text(string name, string valueName, string help, Action<HostOptions, string> set) =>
        new(name, valueName, help, (o, v) =>
        {
            // Catches "--data-dir=", whose inline value is empty. An accepted value is stored as
            // typed, without trimming.
            if (string.IsNullOrWhiteSpace(v)) return $"{valueName} must not be empty";
            set(o, v);
            return null;
        });

    private static Option PngPath(string name, string valueName, string help, Action<HostOptions, string> set) =>
        new(name, valueName, help, (o, v) =>
        {
            // The length test refuses a bare ".png"; "a.png", with five characters, is the
            // shortest that passes.
            if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || v.Length <= 4) return $"{valueName} must name a .png file, got '{v}'";
            set(o, v);
            return null;
        });

    private static Option Size(string name, string valueName, string help, Action<HostOptions, int, int> set) =>
        new(name, valueName, help, (o, v) =>
        {
            // "1280x720" gives two parts, "1280x720x2" three and is refused. NumberStyles.None
            // allows digits only, so signs and spaces fail too.
            var parts = v.Split('x', 'X');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
                return $"'{v}' is not a size like 1280x720";
            // Both ends are inclusive. The lower bound equals the minimum that DisplayApplier
            // enforces, so an accepted size is not enlarged there.
            if (w < 320 || h < 180 || w > 16384 || h > 16384) return $"{valueName} must be 320x180 to 16384x16384, got {v}";
            set(o, w, h);
            return null;
        });

    /// <summary>An index into one of the game's lists, checked against the list's real length.</summary>
    private static Option Index(string name, string valueName, Func<int> count, string what, string help, Action<HostOptions, int> set) =>
        new(name, valueName, help, (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                return $"'{v}' is not a whole number";
            // Counting happens when the option is applied, not when the table is built, so the
            // vehicle catalogue is not read for a line without --vehicle.
            int length = count();
            if (n < 0 || n >= length) return $"{valueName} must be 0..{length - 1} (there are {length} {what}), got {n}";
            set(o, n);
            return null;
        });

    private static Option Int(string name, string valueName, int min, int max, string help, Action<HostOptions, int> set) =>
        new(name, valueName, help, (o, v) =>
        {
            // A leading sign is allowed so that "-1" reaches the range message. Fractions and
            // numbers too large for an int fail here.
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                return $"'{v}' is not a whole number";
            // A maximum of int.MaxValue is worded as no upper limit: "--frames 0" gives "N must be
            // at least 1, got 0", while "--scene 5" gives "N must be 0..3, got 5".
            if (n < min || n > max)
                return max == int.MaxValue ? $"{valueName} must be at least {min}, got {n}" : $"{valueName} must be {min}..{max}, got {n}";
            set(o, n);
            return null;
        });
}
