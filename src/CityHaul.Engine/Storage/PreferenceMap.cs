using System.Runtime.InteropServices;

namespace CityHaul.Engine.Storage;

internal enum PreferenceKind : byte { Int = 1, Float = 2, String = 3 }

/// <summary>One stored value; a float is kept as its bits so equality and round-trips are exact.</summary>
internal readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    public PreferenceKind Kind { get; }
    public int Bits { get; }
    public string? Text { get; }

    private PreferenceValue(PreferenceKind kind, int bits, string? text)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, null);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value), null);
    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, value);

    public float Float => BitConverter.Int32BitsToSingle(Bits);

    public bool Equals(PreferenceValue other) =>
        Kind == other.Kind && Bits == other.Bits && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PreferenceValue other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Kind, Bits, Text);
}

/// <summary>
/// The in-memory map both stores share. Tracks whether anything really changed so that frames
/// which set a key to the value it already has cost nothing downstream.
/// </summary>
internal sealed class PreferenceMap
{
    private readonly Dictionary<string, PreferenceValue> _values;

    public PreferenceMap(Dictionary<string, PreferenceValue>? initial = null)
    {
        _values = initial ?? new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
    }

    /// <summary>Something changed since the last <see cref="TakeSnapshot"/>.</summary>
    public bool Changed { get; private set; }

    public int Count => _values.Count;

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Bits : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (existed && slot.Equals(value)) return;
        slot = value;
        Changed = true;
    }

    /// <summary>A private copy of every entry, safe to hand to another thread.</summary>
    public KeyValuePair<string, PreferenceValue>[] TakeSnapshot()
    {
        var copy = new KeyValuePair<string, PreferenceValue>[_values.Count];
        ((ICollection<KeyValuePair<string, PreferenceValue>>)_values).CopyTo(copy, 0);
        Changed = false;
        return copy;
    }
}
