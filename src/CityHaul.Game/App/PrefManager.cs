/*
 * Turns property access into typed store calls under the PrefKeys names, so a value outlives the
 * component that wrote it. GameSetup depends on that: it adds a copy to a temporary object, writes
 * the command line's choices and destroys the object. City and off-road levels have separate keys,
 * and the selected mode is stored beside them.
 */
using CityHaul.Engine;

namespace CityHaul.Game.App;

/// <summary>
/// Named progress values over the preference store. Holds nothing itself: every property reads or
/// writes the store directly, unchecked. One copy per scene; the latest created is <see cref="instance"/>.
/// </summary>
public sealed class PrefManager : Component
{
    public static PrefManager? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only while it is still this copy's; a newer copy may have replaced
        // it before this one is destroyed.
        if (instance == this) instance = null;
    }

    public int unlockedLevelPref
    {
        get => Prefs.GetInt(PrefKeys.UnlockedLevel, 0);
        set => Prefs.SetInt(PrefKeys.UnlockedLevel, value);
    }

    public int Select_LevelPref
    {
        get => Prefs.GetInt(PrefKeys.SelectedLevel, 0);
        set => Prefs.SetInt(PrefKeys.SelectedLevel, value);
    }

    public int OwnedCashPref
    {
        get => Prefs.GetInt(PrefKeys.Cash, 0);
        set => Prefs.SetInt(PrefKeys.Cash, value);
    }

    /// <summary>
    /// One integer under "buy_v", separate from the per-vehicle "unlocked_v" flags; writing it
    /// changes none of them.
    /// </summary>
    public int UnlockedVehiclePref
    {
        get => Prefs.GetInt(PrefKeys.BoughtVehicle, 0);
        set => Prefs.SetInt(PrefKeys.BoughtVehicle, value);
    }

    public int SelectVehiclePref
    {
        get => Prefs.GetInt(PrefKeys.SelectedVehicle, 0);
        set => Prefs.SetInt(PrefKeys.SelectedVehicle, value);
    }

    public float MenuPref
    {
        get => Prefs.GetFloat(PrefKeys.MenuVolume, PrefKeys.DefaultVolume);
        set => Prefs.SetFloat(PrefKeys.MenuVolume, value);
    }

    public float MusicPref
    {
        get => Prefs.GetFloat(PrefKeys.MusicVolume, PrefKeys.DefaultVolume);
        set => Prefs.SetFloat(PrefKeys.MusicVolume, value);
    }

    /// <summary>
    /// Reads the off-road unlock key, not the chosen mode, which is SElectedMode.
    /// </summary>
    public int ModePref
    {
        get => Prefs.GetInt(PrefKeys.OffRoadUnlocked, 0);
        set => Prefs.SetInt(PrefKeys.OffRoadUnlocked, value);
    }

    public int offRoad_selectedLevel
    {
        get => Prefs.GetInt(PrefKeys.OffRoadSelectedLevel, 0);
        set => Prefs.SetInt(PrefKeys.OffRoadSelectedLevel, value);
    }

    public int offRoad_unlockedLevel
    {
        get => Prefs.GetInt(PrefKeys.OffRoadUnlockedLevel, 0);
        set => Prefs.SetInt(PrefKeys.OffRoadUnlockedLevel, value);
    }

    /// <summary>
    /// The fallback 0 equals ModeNone, so a fresh store reports no mode chosen.
    /// </summary>
    public int SElectedMode
    {
        get => Prefs.GetInt(PrefKeys.SelectedMode, 0);
        set => Prefs.SetInt(PrefKeys.SelectedMode, value);
    }
}
