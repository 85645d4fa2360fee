using CityHaul.Engine.Storage;
using CityHaul.Game.App;

namespace CityHaul.Game.Feedback;

/// <summary>How the sound settings are read back from the preference store, whatever was written there.</summary>
public static class StoredSettings
{
    /// <summary>A stored volume as a usable one: within 0..1; not-a-number (a damaged save) gives the default.</summary>
    public static float Volume(IPreferenceStore prefs, string key) => CleanVolume(prefs.GetFloat(key, PrefKeys.DefaultVolume));

    public static float CleanVolume(float v) => float.IsNaN(v) ? PrefKeys.DefaultVolume : Math.Clamp(v, 0f, 1f);

    /// <summary>A switch is on only when exactly 1 is stored.</summary>
    public static bool Switch(IPreferenceStore prefs, string key, int defaultValue) => prefs.GetInt(key, defaultValue) == 1;
}
