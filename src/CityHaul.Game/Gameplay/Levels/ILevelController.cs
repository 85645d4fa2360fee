using CityHaul.Engine;
using CityHaul.Game.Gameplay.City;

namespace CityHaul.Game.Gameplay.Levels;

/// <summary>What the shared level pieces need of either mode's level controller.</summary>
public interface ILevelController : IPlayerVehicleHost
{
    /// <summary>One activity object per level of the mode, in level order.</summary>
    List<GameObject> Activities { get; }

    /// <summary>Cash paid per level, indexed like <see cref="Activities"/>.</summary>
    List<int> win_Cash { get; }

    /// <summary>Makes a fresh player vehicle where the current one stands (the mode's own spawn).</summary>
    void Respawn();
}
