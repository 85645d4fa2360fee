/*
 * Gives LevelListBase the off-road mode's own preference keys and selection panel through three
 * overrides.
 */
using CityHaul.Engine;
using CityHaul.Game.App;

namespace CityHaul.Game.Menu;

/// <summary>The off-road level list ("offRoad_unlock_Level", "offRoad_selected_Level").</summary>
public sealed class TransportLevelHandler : LevelListBase
{
    /// <summary>
    /// Reads 0 when nothing has been stored yet.
    /// </summary>
    protected override int StoredUnlocked => Prefs.GetInt(PrefKeys.OffRoadUnlockedLevel, 0);

    protected override void StoreChosen(int level) => Prefs.SetInt(PrefKeys.OffRoadSelectedLevel, level);

    /// <summary>
    /// Null while no MenuParent instance exists.
    /// </summary>
    protected override GameObject? OwnPanel => MenuParent.Instance?.offRoad_LevelSelection;
}
