using CityHaul.Engine;
using CityHaul.Engine.Rendering;
using CityHaul.Packages.Minimap;

namespace CityHaul.Game.Worlds.City;

/// <summary>
/// Keeps the minimap's colours in step with the scene's sky, whoever changes it (a level's sky change, the skies'
/// own apply): a bright map in a night scene glares.
/// </summary>
public sealed class MinimapFollowsSky : Component
{
    public CitySkies skies = null!;
    public MinimapMap? map;

    private SkyMaterial? _shown;

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var sky = Runtime.Render.Sky;
        if (map == null || sky == null || ReferenceEquals(sky, _shown)) return;
        _shown = sky;
        map.ApplyPalette(skies.MinimapPaletteFor(sky));
    }
}
