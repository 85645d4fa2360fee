using CityHaul.Engine;

namespace CityHaul.Game.Gameplay.City;

/// <summary>Switches the level's surroundings on whenever it is switched on.</summary>
public sealed class Activator : Component
{
    public GameObject? Environment;

    protected override void OnEnable() => Environment?.SetActive(true);
}
