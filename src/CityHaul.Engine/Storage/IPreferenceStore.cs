namespace CityHaul.Engine.Storage;

/// <summary>
/// Small typed key/value settings (cash, volume, reward timers). Get/Set are main-thread only and
/// never touch the disk; persistence, where there is any, happens off the frame.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>The int stored under <paramref name="key"/>, or the default if absent or of another kind.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The float stored under <paramref name="key"/>, or the default if absent or of another kind.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>The string stored under <paramref name="key"/>, or the default if absent or of another kind.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores an int; replaces whatever kind the key held before.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a float; replaces whatever kind the key held before.</summary>
    void SetFloat(string key, float value);

    /// <summary>Stores a string; replaces whatever kind the key held before.</summary>
    void SetString(string key, string value);

    /// <summary>True if the key holds a value of any kind.</summary>
    bool HasKey(string key);

    /// <summary>
    /// Called by the frame loop once at the end of every frame: hands this frame's changes to the
    /// writer. Never blocks on disk.
    /// </summary>
    void EndFrame();

    /// <summary>Blocks until everything set so far is on disk (normal quit).</summary>
    void Flush();
}
