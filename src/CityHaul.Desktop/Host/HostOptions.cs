using CityHaul.Game.App;
using CityHaul.Game.App.Connectivity;
using CityHaul.Game.Autoplay;

namespace CityHaul.Desktop.Host;

/// <summary>What the command line asked the host to do.</summary>
public sealed class HostOptions
{
    /// <summary>Runs without a window or any graphics call, at a fixed 1/60 s step.</summary>
    public bool Headless { get; set; }

    /// <summary>Quit after this many frames; null runs until the game or the player quits.</summary>
    public int? Frames { get; set; }

    /// <summary>PNG file that receives the last frame (after the UI) before quitting.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Build index of the first scene.</summary>
    public int Scene { get; set; }

    /// <summary>Folder for preferences, logs and screenshots; null for the user's config folder.</summary>
    public string? DataDirectory { get; set; }

    public bool Diagnostics { get; set; }

    public bool ShowHelp { get; set; }

    /// <summary>Holds the accelerator key down from the start.</summary>
    public bool Throttle { get; set; }

    /// <summary>Folder for the scripted ads demo's screenshots; null when no demo runs.</summary>
    public string? AdsDemoDirectory { get; set; }

    /// <summary>Folder for the menu tour's screenshots; null when no tour runs.</summary>
    public string? MenuTourDirectory { get; set; }

    /// <summary>Load every kind of scene change behind the loading screens, then quit.</summary>
    public bool LoadTour { get; set; }

    /// <summary>Folder for the scripted off-road tour's screenshots; null when no tour runs.</summary>
    public string? OffRoadTourDirectory { get; set; }

    /// <summary>How many times today's area the city map covers (benchmarks of a bigger world).</summary>
    public int CityScale { get; set; } = 1;

    /// <summary>Level index (of the mode of the scene started) to store as the selection before the first scene.</summary>
    public int? Level { get; set; }

    /// <summary>Vehicle index to store as the selection before the first scene.</summary>
    public int? Vehicle { get; set; }

    /// <summary>The level bot plays the chosen level.</summary>
    public bool Autoplay { get; set; }

    /// <summary>Graphics quality level; null lets the host choose by the renderer.</summary>
    public int? Quality { get; set; }

    /// <summary>JSON file that receives the window run's frame figures at quit; null for none.</summary>
    public string? StatsPath { get; set; }

    /// <summary>With a window, game time moves 1/60 s per frame (repeatable benchmark runs).</summary>
    public bool FixedStep { get; set; }

    /// <summary>Levels the player bot plays before it quits (with --autoplay from the splash or the menu).</summary>
    public int? AutoplayLevels { get; set; }

    /// <summary>
    /// Frames a headless run without --frames may last: ten minutes, or ten minutes a level for the player bot
    /// (each level ends by itself well inside that, won or lost).
    /// </summary>
    public int HeadlessSafetyCap => Autoplay && Scene is not (SceneIndex.City or SceneIndex.OffRoad)
        ? (int)Math.Min(int.MaxValue, (long)HeadlessLoop.SafetyCapFrames * ((AutoplayLevels ?? PlayerBot.AllLevels) + 1))
        : HeadlessLoop.SafetyCapFrames;

    /// <summary>Seed of the monkey: seeded random input across every scene until a fault or the frame count.</summary>
    public int? MonkeySeed { get; set; }

    /// <summary>Seconds into the level at which the bot presses R once; null for never.</summary>
    public int? RespawnAt { get; set; }

    /// <summary>Records what is heard into audio.log and audio.wav in the data folder.</summary>
    public bool AudioLog { get; set; }

    /// <summary>Folder for the settings screen's picture tour; null when none runs.</summary>
    public string? SettingsDemoDirectory { get; set; }

    /// <summary>Window size for this run only; null keeps the stored or default size.</summary>
    public (int Width, int Height)? WindowSize { get; set; }

    /// <summary>No network request at all, for any kind of run.</summary>
    public bool NoNetwork { get; set; }

    /// <summary>
    /// The real probe only in an ordinary windowed run a player started: never headless, scripted,
    /// bounded by a frame count, capturing a screenshot, on a CI machine, or with --no-network.
    /// </summary>
    public ConnectivityMode Connectivity(Func<string, string?> environment)
    {
        if (NoNetwork) return ConnectivityMode.Offline;
        bool scripted = Scripted;
        bool ci = !string.IsNullOrEmpty(environment("CI"));
        return scripted || ci ? ConnectivityMode.AssumeOnline : ConnectivityMode.Probe;
    }

    /// <summary>A run that plays or pictures itself rather than one a player drives.</summary>
    public bool Scripted =>
        Headless || Frames is not null || ScreenshotPath is not null || Autoplay || AdsDemoDirectory is not null || SettingsDemoDirectory is not null
        || OffRoadTourDirectory is not null || MenuTourDirectory is not null || LoadTour || Throttle || MonkeySeed is not null || RespawnAt is not null;

    /// <summary>The part of the options the game itself sees.</summary>
    public GameOptions ToGameOptions() => ToGameOptions(Environment.GetEnvironmentVariable);

    public GameOptions ToGameOptions(Func<string, string?> environment) => new()
    {
        Connectivity = Connectivity(environment),
        Interactive = !Scripted,
        SettingsDemoDirectory = SettingsDemoDirectory,
        Diagnostics = Diagnostics,
        StartScene = Scene,
        Headless = Headless,
        Level = Level,
        CityScale = CityScale,
        AdsDemoDirectory = AdsDemoDirectory,
        OffRoadTourDirectory = OffRoadTourDirectory,
        Throttle = Throttle,
        Vehicle = Vehicle,
        Autoplay = Autoplay,
        AutoplayLevels = AutoplayLevels,
        MenuTourDirectory = MenuTourDirectory,
        LoadTour = LoadTour,
        MonkeySeed = MonkeySeed,
        RespawnAt = RespawnAt,
    };
}
