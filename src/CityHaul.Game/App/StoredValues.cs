using System.Globalization;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Storage;

namespace CityHaul.Game.App;

/// <summary>
/// Stored values checked where they are used. A damaged or old save can hold an index past the end of its
/// list or a negative count; the value is put back in range, stored again so the next read is good, and one
/// warning names the key, the bad value and the one used. A value in range is returned untouched.
/// </summary>
public static class StoredValues
{
    /// <summary>The index under <paramref name="key"/>, within 0..<paramref name="count"/> − 1.</summary>
    public static int Index(IPreferenceStore prefs, string key, int count)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        int stored = prefs.GetInt(key, 0);
        if (stored >= 0 && stored < count) return stored;
        int used = Math.Clamp(stored, 0, count - 1);
        Replace(prefs, key, stored, used, string.Create(CultureInfo.InvariantCulture, $"0..{count - 1}"));
        return used;
    }

    /// <summary>The count or balance under <paramref name="key"/>, never below 0.</summary>
    public static int NonNegative(IPreferenceStore prefs, string key)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int stored = prefs.GetInt(key, 0);
        if (stored >= 0) return stored;
        Replace(prefs, key, stored, 0, "0 or more");
        return 0;
    }

    /// <summary>The stored mode, when it is none of the known ones, becomes <paramref name="fallback"/>.</summary>
    public static int Mode(IPreferenceStore prefs, int fallback)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int stored = prefs.GetInt(PrefKeys.SelectedMode, PrefKeys.ModeNone);
        if (stored is PrefKeys.ModeNone or PrefKeys.ModeCity or PrefKeys.ModeOffRoad) return stored;
        Replace(prefs, PrefKeys.SelectedMode, stored, fallback, "0..2");
        return fallback;
    }

    /// <summary><paramref name="balance"/> + <paramref name="amount"/>, held at the largest whole number rather
    /// than wrapping to a negative balance.</summary>
    public static int AddSaturated(int balance, int amount)
    {
        long sum = (long)balance + amount;
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    private static void Replace(IPreferenceStore prefs, string key, int stored, int used, string range)
    {
        prefs.SetInt(key, used);
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Stored \"{key}\" was {stored}, outside {range}; using {used}"));
    }
}
