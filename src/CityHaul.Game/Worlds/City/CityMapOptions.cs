namespace CityHaul.Game.Worlds.City;

/// <summary>Knobs of the city build; the defaults make the game's city.</summary>
public sealed record CityMapOptions
{
    /// <summary>Picks building heights, colours, windows and tree spots; the same seed gives the same city.</summary>
    public int Seed { get; init; } = 20240611;
    /// <summary>Speed limit handed to the traffic lanes, m/s (about 40 km/h).</summary>
    public float SpeedLimit { get; init; } = 11f;
    /// <summary>Hills and the tree line beyond the boundary wall (off for tests that only need the streets).</summary>
    public bool DistantScenery { get; init; } = true;
}
