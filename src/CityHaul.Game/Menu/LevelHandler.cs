/*
 * Ties the shared level list to the city mode's stored progress, chosen level and panel; with
 * nothing stored, index 0 is the unlocked level.
 */
using CityHaul.Engine;
using CityHaul.Game.App;

namespace CityHaul.Game.Menu;

/// <summary>The city level list ("Levels1", "Select_L").</summary>
public sealed class LevelHandler : LevelListBase
{
    protected override int StoredUnlocked => Prefs.GetInt(PrefKeys.UnlockedLevel, 0);

    protected override void StoreChosen(int level) => Prefs.SetInt(PrefKeys.SelectedLevel, level);

    protected override GameObject? OwnPanel => MenuParent.Instance?.LevelSelection_Panel;
}
