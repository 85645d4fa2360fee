/*
 * Holds the string names under which progress, settings and ad counters are stored, plus fallback
 * values and the stored mode numbers. PrefManager passes these names to the store for levels,
 * cash, vehicles, volumes and mode. Changing a string leaves values saved under the old one
 * unread, so players would fall back to defaults. The connectivity check keeps its address key in
 * its own class.
 */
namespace CityHaul.Game.App;

/// <summary>Every key the game keeps in the preference store, with its default when absent.</summary>
public static class PrefKeys
{
    public const string UnlockedLevel = "Levels1";
    public const string SelectedLevel = "Select_L";
    public const string OffRoadUnlockedLevel = "offRoad_unlock_Level";
    public const string OffRoadSelectedLevel = "offRoad_selected_Level";
    public const string SelectedMode = "S_Mode";
    /// <summary>
    /// The stored text is "Mode", yet the chosen mode lives under "S_Mode"; swapping the two would
    /// mix an unlock value with a selection.
    /// </summary>
    public const string OffRoadUnlocked = "Mode";
    public const string Cash = "cash";
    public const string SelectedVehicle = "select_v";
    public const string BoughtVehicle = "buy_v";
    public const string MenuVolume = "menuS";
    public const string MusicVolume = "musicS";
    public const string Music = "Music";
    public const string Sound = "Sound";
    public const string Vibration = "Vibration";
    public const string PrivacyAccepted = "pp";
    public const string FirstTimePlay = "FirstTimePlay";
    public const string InterstitialCount = "FireInterAd";
    public const string RewardedCount = "FireVideoAd";
    public const string DailyRewardDay = "DailyRewardDay";
    public const string DailyRewardTime = "DailyRewardTime";

    /// <summary>Prefix of the per-vehicle ownership flag: "unlocked_v" then the index in plain digits.</summary>
    public const string VehicleUnlockedPrefix = "unlocked_v";

    public const float DefaultVolume = 0.5f;
    public const int DefaultMusic = 1;
    public const int DefaultSound = 1;
    public const int DefaultVibration = 1;
    public const int DefaultFirstTimePlay = 1;

    /// <summary>Stored mode values.</summary>
    public const int ModeNone = 0;
    public const int ModeCity = 1;
    public const int ModeOffRoad = 2;

    /// <summary>
    /// Index 3 gives "unlocked_v3"; the invariant culture keeps the key identical whatever the
    /// machine's regional settings.
    /// </summary>
    public static string VehicleUnlocked(int vehicleIndex) =>
        VehicleUnlockedPrefix + vehicleIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
