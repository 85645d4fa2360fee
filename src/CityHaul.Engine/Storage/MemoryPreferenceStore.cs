/*
 * Passes typed gets and sets straight to one PreferenceMap, the type FilePreferenceStore also
 * uses, so lookups follow the same rules in both, but each new instance starts without saved
 * values.
 */
namespace CityHaul.Engine.Storage;

/// <summary>A store that lives only in memory, for tests and tools that must not touch the disk.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceMap _map = new();

    public int GetInt(string key, int defaultValue = 0) => _map.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _map.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _map.GetString(key, defaultValue);
    public bool HasKey(string key) => _map.HasKey(key);

    public void SetInt(string key, int value) => _map.Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => _map.Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        // Both checks run before the map is touched, so a refused call leaves the key's earlier
        // value in place.
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _map.Set(key, PreferenceValue.Of(value));
    }

    /// <summary>
    /// Nothing to hand over: a set value is readable at once, without waiting for the frame to end.
    /// </summary>
    public void EndFrame() { }
    public void Flush() { }
}
