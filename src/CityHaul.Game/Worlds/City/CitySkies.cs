using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;
using CityHaul.Packages.Minimap;

namespace CityHaul.Game.Worlds.City;

/// <summary>
/// The city's four skies, each with the sun, ambient and fog colours that go with it, a sun direction and a
/// fog range that keeps the hills beyond the wall faintly visible. Fog matches the horizon so the far hills
/// melt into the sky instead of showing a seam.
/// </summary>
public sealed class CitySkies
{
    public SkyMaterial Day { get; } = new("city_day", new(0.28f, 0.50f, 0.86f), new(0.74f, 0.84f, 0.95f), new(0.52f, 0.56f, 0.58f))
    {
        SunColor = new(1.00f, 0.95f, 0.86f),
        Ambient = new(0.44f, 0.47f, 0.54f),
        FogColor = new(0.74f, 0.84f, 0.95f),
    };

    public SkyMaterial Dusk { get; } = new("city_dusk", new(0.22f, 0.24f, 0.48f), new(0.98f, 0.62f, 0.40f), new(0.35f, 0.28f, 0.30f))
    {
        SunColor = new(1.00f, 0.66f, 0.42f),
        Ambient = new(0.36f, 0.32f, 0.40f),
        FogColor = new(0.90f, 0.62f, 0.48f),
        LocalLightStrength = 0.55f,
    };

    public SkyMaterial Night { get; } = new("city_night", new(0.02f, 0.03f, 0.08f), new(0.10f, 0.13f, 0.22f), new(0.05f, 0.05f, 0.07f))
    {
        SunColor = new(0.20f, 0.24f, 0.36f),
        Ambient = new(0.17f, 0.19f, 0.27f),
        FogColor = new(0.08f, 0.10f, 0.17f),
        LocalLightStrength = 1f,
    };

    public SkyMaterial Overcast { get; } = new("city_overcast", new(0.55f, 0.58f, 0.62f), new(0.76f, 0.78f, 0.80f), new(0.50f, 0.51f, 0.52f))
    {
        SunColor = new(0.62f, 0.63f, 0.65f),
        Ambient = new(0.56f, 0.58f, 0.62f),
        FogColor = new(0.74f, 0.76f, 0.78f),
    };

    /// <summary>The minimap's colours under <paramref name="sky"/>: the day's map, warmer at dusk, dark and blue at night, grey in cloud.</summary>
    public MinimapPalette MinimapPaletteFor(SkyMaterial sky)
    {
        // By name: levels make their own copies of the skies.
        if (sky.Name == Dusk.Name) return new(new(0.24f, 0.19f, 0.21f, 0.92f), new(0.88f, 0.74f, 0.64f), new(0.96f, 0.80f, 0.72f));
        if (sky.Name == Night.Name) return new(new(0.05f, 0.06f, 0.11f, 0.92f), new(0.40f, 0.45f, 0.58f), new(0.42f, 0.47f, 0.64f));
        if (sky.Name == Overcast.Name) return new(new(0.22f, 0.23f, 0.24f, 0.92f), new(0.70f, 0.71f, 0.73f), new(0.80f, 0.82f, 0.84f));
        return DayPalette;
    }

    /// <summary>The minimap's own colours, as it is drawn by day.</summary>
    public static readonly MinimapPalette DayPalette = new(new(0.20f, 0.24f, 0.22f, 0.92f), new(0.78f, 0.80f, 0.84f), Color.White);

    /// <summary>The way sunlight travels under <paramref name="sky"/> (low and warm at dusk, moonlight at night).</summary>
    public Vector3 SunDirectionFor(SkyMaterial sky)
    {
        if (ReferenceEquals(sky, Dusk)) return Vector3.Normalize(new Vector3(-0.85f, -0.32f, -0.42f));
        if (ReferenceEquals(sky, Night)) return Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f));
        if (ReferenceEquals(sky, Overcast)) return Vector3.Normalize(new Vector3(-0.2f, -1f, -0.1f));
        return Vector3.Normalize(new Vector3(-0.45f, -1f, -0.32f));
    }

    /// <summary>Fog start and end for <paramref name="sky"/>: far enough to see across the city, closer at night and in cloud.</summary>
    public (float Start, float End) FogRangeFor(SkyMaterial sky)
    {
        if (ReferenceEquals(sky, Night)) return (90f, 520f);
        if (ReferenceEquals(sky, Overcast)) return (100f, 560f);
        return (160f, 820f);
    }

    /// <summary>Sets the sky with its light, sun direction and fog range; for night also lights the city when given.</summary>
    public void Apply(RenderSettings render, SkyMaterial sky, CityMap? city = null)
    {
        render.Sky = sky;
        render.SunDirection = SunDirectionFor(sky);
        (render.FogStart, render.FogEnd) = FogRangeFor(sky);
        city?.SetNight(ReferenceEquals(sky, Night));
    }
}
