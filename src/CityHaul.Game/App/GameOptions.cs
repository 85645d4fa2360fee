using CityHaul.Game.App.Connectivity;

namespace CityHaul.Game.App;

/// <summary>How the host asked the game to start.</summary>
public sealed record GameOptions
{
    /// <summary>Show the frame-rate and memory overlays from the start (F3 toggles them).</summary>
    public bool Diagnostics { get; init; }
    public int StartScene { get; init; }
    public bool Headless { get; init; }

    /// <summary>A city level index to store as chosen before the first scene (the menu's choice, from the command line).</summary>
    public int? Level { get; init; }

    /// <summary>How many times today's area the city map covers (1 is the game's city; benchmarks take 2 and 4).</summary>
    public int CityScale { get; init; } = 1;

    /// <summary>A vehicle index to store as chosen before the first scene.</summary>
    public int? Vehicle { get; init; }

    /// <summary>Holds the accelerator key down for the whole run.</summary>
    public bool Throttle { get; init; }

    /// <summary>The level bot plays each level; a headless run quits with the result (0 won, 3 lost).</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/> from the splash or the menu: how many levels the player bot plays (null: every city level).</summary>
    public int? AutoplayLevels { get; init; }

    /// <summary>Loads every kind of scene change behind the loading screens, then quits.</summary>
    public bool LoadTour { get; init; }

    /// <summary>Walks the menu's screens, saving a screenshot of each into this folder.</summary>
    public string? MenuTourDirectory { get; init; }

    /// <summary>Runs the scripted off-road tour, saving its screenshots into this folder.</summary>
    public string? OffRoadTourDirectory { get; init; }

    /// <summary>Seed of the monkey that drives the game with random input; null for none.</summary>
    public int? MonkeySeed { get; init; }

    /// <summary>With <see cref="Autoplay"/>: seconds into the level at which the bot presses R once.</summary>
    public float? RespawnAt { get; init; }

    /// <summary>Runs the scripted ads demo, saving its screenshots into this folder.</summary>
    public string? AdsDemoDirectory { get; init; }

    /// <summary>Whether the connectivity check sends real requests; only an ordinary windowed run does.</summary>
    public ConnectivityMode Connectivity { get; init; } = ConnectivityMode.AssumeOnline;

    /// <summary>An ordinary run a player started: the controls page may show on the first drive.</summary>
    public bool Interactive { get; init; }

    /// <summary>Runs the settings screen's picture tour, saving its screenshots into this folder.</summary>
    public string? SettingsDemoDirectory { get; init; }
}
