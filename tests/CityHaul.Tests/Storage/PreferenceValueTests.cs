/*
 * Checks the typed getters and setters against both implementations of the preference interface,
 * which must behave alike. The theories take a store name, turn it into a fresh store with Create,
 * and use only the interface from there on. File stores are remembered and closed before their
 * folder is deleted.
 */
using CityHaul.Engine.Storage;

namespace CityHaul.Tests.Storage;

/// <summary>Typed get/set behaviour, the same for the memory store and the file store.</summary>
public sealed class PreferenceValueTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly List<IDisposable> _opened = [];

    /// <summary>
    /// The stores go first, because disposing one may still write to the folder that the next line
    /// deletes.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _opened) d.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Any name other than "memory" gives a file store. File stores opened within one test share
    /// its folder.
    /// </summary>
    private IPreferenceStore Create(string store)
    {
        if (store == "memory") return new MemoryPreferenceStore();
        var file = FilePreferenceStore.Open(_dir.Path);
        _opened.Add(file);
        return file;
    }

    public static TheoryData<string, string> StoresAndKinds()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in new[] { "memory", "file" })
            foreach (var kind in new[] { "int", "float", "string" })
                data.Add(store, kind);
        return data;
    }

    public static TheoryData<string> Stores() => new() { "memory", "file" };

    [Theory]
    [MemberData(nameof(StoresAndKinds))]
    public void A_value_reads_back_only_through_the_getter_of_its_kind(string store, string kind)
    {
        var prefs = Create(store);
        switch (kind)
        {
            case "int": prefs.SetInt("key", 42); break;
            case "float": prefs.SetFloat("key", 2.5f); break;
            default: prefs.SetString("key", "text"); break;
        }

        Assert.True(prefs.HasKey("key"));
        // The defaults differ from the stored values, so they show that nothing is converted: a
        // stored 42 read as a float gives -7, not 42.
        Assert.Equal(kind == "int" ? 42 : -7, prefs.GetInt("key", -7));
        Assert.Equal(kind == "float" ? 2.5f : -7f, prefs.GetFloat("key", -7f));
        Assert.Equal(kind == "string" ? "text" : "fallback", prefs.GetString("key", "fallback"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Missing_keys_give_the_defaults(string store)
    {
        var prefs = Create(store);
        Assert.False(prefs.HasKey("absent"));
        Assert.Equal(0, prefs.GetInt("absent"));
        Assert.Equal(0f, prefs.GetFloat("absent"));
        // A missing string reads as "" and not null, so callers need no null check.
        Assert.Equal("", prefs.GetString("absent"));
        Assert.Equal(9, prefs.GetInt("absent", 9));
        Assert.Equal("d", prefs.GetString("absent", "d"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Setting_another_kind_replaces_the_value(string store)
    {
        var prefs = Create(store);
        prefs.SetInt("key", 1);
        prefs.SetString("key", "now a string");
        Assert.Equal(-1, prefs.GetInt("key", -1));
        Assert.Equal("now a string", prefs.GetString("key"));

        // The third kind must push out the string just as the string pushed out the int.
        prefs.SetFloat("key", 0.25f);
        Assert.Equal("gone", prefs.GetString("key", "gone"));
        Assert.Equal(0.25f, prefs.GetFloat("key"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Keys_are_case_sensitive(string store)
    {
        var prefs = Create(store);
        prefs.SetInt("Cash", 1);
        Assert.False(prefs.HasKey("cash"));
    }

    public static TheoryData<string, Action<IPreferenceStore>> NullArguments() => new()
    {
        { "GetInt", p => p.GetInt(null!) },
        { "GetFloat", p => p.GetFloat(null!) },
        { "GetString", p => p.GetString(null!) },
        { "HasKey", p => p.HasKey(null!) },
        { "SetInt", p => p.SetInt(null!, 1) },
        { "SetFloat", p => p.SetFloat(null!, 1f) },
        { "SetString key", p => p.SetString(null!, "x") },
        { "SetString value", p => p.SetString("key", null!) },
    };

    [Theory]
    [MemberData(nameof(NullArguments))]
    public void Null_keys_and_null_strings_are_rejected(string call, Action<IPreferenceStore> act)
    {
        // Both stores must reject the call with the same exception type.
        foreach (var store in new[] { "memory", "file" })
        {
            var prefs = Create(store);
            Assert.Throws<ArgumentNullException>(() => act(prefs));
            Assert.False(prefs.HasKey("key"), $"{call} on {store} left a value behind");
        }
    }
}
