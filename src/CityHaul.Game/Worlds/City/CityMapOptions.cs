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
    /// <summary>
    /// How many times today's area the city covers (1 to 9): ordinary blocks are added in rings round the
    /// 5 x 5 city, which stays where it is with everything on it, so levels play the same at any size.
    /// </summary>
    public int Scale { get; init; } = 1;

    /// <summary>Blocks a side for <see cref="Scale"/>: the odd count (so the city stays centred) nearest that area.</summary>
    public int BlocksPerSide
    {
        get
        {
            if (Scale is < 1 or > 9) throw new ArgumentOutOfRangeException(nameof(Scale), Scale, "the city's scale must be 1 to 9");
            int rings = (int)MathF.Round((5f * MathF.Sqrt(Scale) - 5f) / 2f, MidpointRounding.AwayFromZero);
            return 5 + 2 * rings;
        }
    }
}
