using System.Text;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Storage;

namespace CityHaul.Tests.Storage;

/// <summary>Damaged files are kept aside, reported once, and never stop the game from starting.</summary>
public sealed class CorruptPreferenceFileTests : IDisposable
{
    private const string GoodFile = """{"version":1,"values":{"cash":{"i":777},"volume":{"f":0.25},"name":{"s":"backup"}}}""";

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private static readonly Dictionary<string, byte[]> Damage = new()
    {
        ["garbage"] = [0xFF, 0xFE, 0x00, 0x13, 0x37, 0x7B, 0x22, 0x80],
        ["zero filled"] = new byte[4096],
        ["empty"] = [],
        ["truncated"] = Encoding.UTF8.GetBytes(GoodFile[..(GoodFile.Length / 2)]),
        ["truncated before the last brace"] = Encoding.UTF8.GetBytes(GoodFile[..^1]),
        ["trailing junk"] = Encoding.UTF8.GetBytes(GoodFile + "{}"),
        ["int holding text"] = Encoding.UTF8.GetBytes("""{"version":1,"values":{"cash":{"i":"text"}}}"""),
        ["int out of range"] = Encoding.UTF8.GetBytes("""{"version":1,"values":{"cash":{"i":3000000000}}}"""),
        ["int with a fraction"] = Encoding.UTF8.GetBytes("""{"version":1,"values":{"cash":{"i":1.5}}}"""),
        ["float holding other text"] = Encoding.UTF8.GetBytes("""{"version":1,"values":{"v":{"f":"half"}}}"""),
        ["string holding a number"] = Encoding.UTF8.GetBytes("""{"version":1,"values":{"n":{"s":5}}}"""),
        ["unknown kind"] = Encoding.UTF8.GetBytes("""{"version":1,"values":{"n":{"b":true}}}"""),
        ["two kinds in one value"] = Encoding.UTF8.GetBytes("""{"version":1,"values":{"n":{"i":1,"s":"x"}}}"""),
        ["bare value"] = Encoding.UTF8.GetBytes("""{"version":1,"values":{"n":5}}"""),
        ["duplicate key"] = Encoding.UTF8.GetBytes("""{"version":1,"values":{"n":{"i":1},"n":{"i":2}}}"""),
        ["top level array"] = Encoding.UTF8.GetBytes("""[{"version":1,"values":{}}]"""),
        ["no values"] = Encoding.UTF8.GetBytes("""{"version":1}"""),
        ["no version"] = Encoding.UTF8.GetBytes("""{"values":{}}"""),
        ["newer version"] = Encoding.UTF8.GetBytes("""{"version":2,"values":{}}"""),
    };

    public static TheoryData<string, bool> DamageWithAndWithoutBackup()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Damage.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    public static TheoryData<string> DamageKinds() => new(Damage.Keys);

    [Theory]
    [MemberData(nameof(DamageWithAndWithoutBackup))]
    public void A_damaged_file_is_kept_aside_and_the_backup_or_defaults_are_loaded(string damage, bool goodBackup)
    {
        byte[] original = Damage[damage];
        File.WriteAllBytes(_dir.File("prefs.json"), original);
        if (goodBackup) File.WriteAllText(_dir.File("prefs.json.bak"), GoodFile);

        using (var capture = Log.Capture())
        using (var store = FilePreferenceStore.Open(_dir.Path))
        {
            Assert.Equal(goodBackup ? 777 : -1, store.GetInt("cash", -1));
            Assert.Equal(goodBackup ? 0.25f : -1f, store.GetFloat("volume", -1f));
            Assert.Equal(goodBackup ? "backup" : "none", store.GetString("name", "none"));

            string aside = Assert.Single(_dir.CorruptFiles());
            Assert.Equal(original, File.ReadAllBytes(aside));
            string line = Assert.Single(capture.Lines);
            Assert.Contains(Path.GetFileName(aside), line);
            Assert.Contains(goodBackup ? "from the backup" : "from defaults", line);

            store.SetInt("after", 1);
        }

        // The next start is clean and keeps both what was recovered and what was set since.
        using var again = Log.Capture();
        using var reopened = FilePreferenceStore.Open(_dir.Path);
        Assert.Empty(again.Lines);
        Assert.Equal(1, reopened.GetInt("after"));
        Assert.Equal(goodBackup ? 777 : -1, reopened.GetInt("cash", -1));
        Assert.Single(_dir.CorruptFiles());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void A_damaged_backup_is_not_trusted(string mainFile)
    {
        byte[] badBackup = Damage["truncated"];
        File.WriteAllBytes(_dir.File("prefs.json.bak"), badBackup);
        if (mainFile == "damaged") File.WriteAllBytes(_dir.File("prefs.json"), Damage["garbage"]);

        using var capture = Log.Capture();
        using var store = FilePreferenceStore.Open(_dir.Path);

        Assert.False(store.HasKey("cash"));
        Assert.Equal(badBackup, File.ReadAllBytes(Assert.Single(_dir.CorruptFiles("prefs.json.bak"))));
        string line = Assert.Single(capture.Lines);
        Assert.Contains("from defaults", line);
        Assert.Equal(mainFile == "damaged" ? 2 : 1, Directory.GetFiles(_dir.Path, "*.corrupt-*").Length);
    }

    [Fact]
    public void A_damaged_backup_is_ignored_while_the_file_itself_is_good()
    {
        File.WriteAllText(_dir.File("prefs.json"), GoodFile);
        File.WriteAllBytes(_dir.File("prefs.json.bak"), Damage["garbage"]);

        using var capture = Log.Capture();
        using var store = FilePreferenceStore.Open(_dir.Path);

        Assert.Equal(777, store.GetInt("cash"));
        Assert.Empty(capture.Lines);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void Each_damaged_file_gets_its_own_aside_name()
    {
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllBytes(_dir.File("prefs.json"), [(byte)i]);
            FilePreferenceStore.Open(_dir.Path).Dispose();
        }

        var kept = _dir.CorruptFiles().Select(File.ReadAllBytes).Select(b => b.Single()).Order();
        Assert.Equal(new byte[] { 0, 1, 2 }, kept);
    }
}
