/*
 * Opens FilePreferenceStore on preference files written by hand into a temporary directory. Two
 * degrees of damage are told apart: a file that cannot be used as a whole gives way to the backup
 * or to the defaults, while a bad entry in an otherwise readable file costs only its own key, and
 * the backup is not consulted. In both cases the original bytes are kept under a .corrupt- name
 * and the log reports it. The two largest tests then save, check that the good backup survived,
 * and reopen the directory expecting a silent log.
 */
using System.Text;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Storage;

namespace CityHaul.Tests.Storage;

/// <summary>Damaged files are kept aside, reported once, and never stop the game from starting.</summary>
public sealed class CorruptPreferenceFileTests : IDisposable
{
    /// <summary>
    /// The damaged variants are cut from this text, and it also serves as the good backup. Its
    /// values differ from the fallbacks the tests pass, so a result shows where it came from.
    /// </summary>
    private const string GoodFile = """{"version":1,"values":{"cash":{"i":777},"volume":{"f":0.25},"name":{"s":"backup"}}}""";

    private readonly TempDirectory _dir = new();

    /// <summary>
    /// xUnit disposes the instance after each test case, and the next case gets a directory of its
    /// own.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    // Damage that leaves nothing to trust: the whole file is set aside.
    private static readonly Dictionary<string, byte[]> Damage = new()
    {
        ["garbage"] = [0xFF, 0xFE, 0x00, 0x13, 0x37, 0x7B, 0x22, 0x80],
        ["zero filled"] = new byte[4096],
        ["empty"] = [],
        ["truncated"] = Encoding.UTF8.GetBytes(GoodFile[..(GoodFile.Length / 2)]),
        ["truncated before the last brace"] = Encoding.UTF8.GetBytes(GoodFile[..^1]),
        ["trailing junk"] = Encoding.UTF8.GetBytes(GoodFile + "{}"),
        ["invalid UTF-8 in a top-level name"] = [.. Encoding.UTF8.GetBytes("""{"vers"""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("""ion":1,"values":{}}""")],
        ["top level array"] = Encoding.UTF8.GetBytes("""[{"version":1,"values":{}}]"""),
        ["no values"] = Encoding.UTF8.GetBytes("""{"version":1}"""),
        ["values not an object"] = Encoding.UTF8.GetBytes("""{"version":1,"values":[]}"""),
        ["values twice"] = Encoding.UTF8.GetBytes("""{"version":1,"values":{},"values":{"cash":{"i":1}}}"""),
        ["no version"] = Encoding.UTF8.GetBytes("""{"values":{}}"""),
        ["version as text"] = Encoding.UTF8.GetBytes("""{"version":"1","values":{}}"""),
        ["version twice"] = Encoding.UTF8.GetBytes("""{"version":1,"version":2,"values":{}}"""),
        ["newer version"] = Encoding.UTF8.GetBytes("""{"version":2,"values":{}}"""),
    };

    // Damage to single values inside a sound file: only those keys are lost. Each sits beside "kept".
    private static readonly Dictionary<string, string> BadValue = new()
    {
        ["int holding text"] = """{"i":"text"}""",
        ["int out of range"] = """{"i":3000000000}""",
        ["int with a fraction"] = """{"i":1.5}""",
        ["float holding other text"] = """{"f":"half"}""",
        ["float holding true"] = """{"f":true}""",
        ["string holding a number"] = """{"s":5}""",
        ["string holding null"] = """{"s":null}""",
        ["unknown kind"] = """{"b":true}""",
        ["no kind"] = "{}",
        ["two kinds in one value"] = """{"i":1,"s":"x"}""",
        ["one kind twice"] = """{"i":1,"i":2}""",
        ["bare value"] = "5",
        ["array"] = "[1]",
        ["null"] = "null",
    };

    /// <summary>
    /// Pairs each kind of damage with both backup states, so 15 kinds give 30 cases. Only the name
    /// is passed as test data, and the test looks up the bytes, which keeps raw bytes out of the
    /// case names.
    /// </summary>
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

    /// <summary>
    /// The same pairing for single bad values: 14 kinds give 28 cases.
    /// </summary>
    public static TheoryData<string, bool> BadValuesWithAndWithoutBackup()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in BadValue.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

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
            // The fallbacks -1 and "none" appear only when neither file supplied the key.
            Assert.Equal(goodBackup ? 777 : -1, store.GetInt("cash", -1));
            Assert.Equal(goodBackup ? 0.25f : -1f, store.GetFloat("volume", -1f));
            Assert.Equal(goodBackup ? "backup" : "none", store.GetString("name", "none"));

            string aside = Assert.Single(_dir.CorruptFiles());
            Assert.Equal(original, File.ReadAllBytes(aside));
            // The whole event takes a single line, which names the file set aside and says where
            // the values came from.
            string line = Assert.Single(capture.Lines);
            Assert.Contains(Path.GetFileName(aside), line);
            Assert.Contains(goodBackup ? "from the backup" : "from defaults", line);

            // Gives Flush something to save, which is the moment at which the backup could be
            // overwritten.
            store.SetInt("after", 1);
            store.Flush();
            // The first save after a fallback must not have replaced the good backup.
            if (goodBackup) Assert.Equal(GoodFile, File.ReadAllText(_dir.File("prefs.json.bak")));
        }

        // The next start is clean and keeps both what was recovered and what was set since.
        using var again = Log.Capture();
        using var reopened = FilePreferenceStore.Open(_dir.Path);
        Assert.Empty(again.Lines);
        Assert.Equal(1, reopened.GetInt("after"));
        Assert.Equal(goodBackup ? 777 : -1, reopened.GetInt("cash", -1));
        // Still one: the saved file is sound, so reopening sets nothing more aside.
        Assert.Single(_dir.CorruptFiles());
    }

    [Theory]
    [MemberData(nameof(BadValuesWithAndWithoutBackup))]
    public void One_bad_value_costs_only_its_key_and_a_copy_of_the_file_is_kept_aside(string damage, bool goodBackup)
    {
        // The bad value is spliced in as raw JSON, so even a kind given twice reaches the parser
        // as written. The name is "main" here and "backup" in GoodFile, which shows which file was
        // read.
        string file = """{"version":1,"values":{"cash":""" + BadValue[damage] + ""","kept":{"i":42},"name":{"s":"main"}}}""";
        File.WriteAllText(_dir.File("prefs.json"), file);
        // The backup holds a good cash of 777. The key must still be missing below, so a lost
        // value is not filled in from the backup.
        if (goodBackup) File.WriteAllText(_dir.File("prefs.json.bak"), GoodFile);

        using (var capture = Log.Capture())
        using (var store = FilePreferenceStore.Open(_dir.Path))
        {
            // The newer file wins key by key: its good values are kept, the bad one reads as its default.
            Assert.False(store.HasKey("cash"));
            Assert.Equal(42, store.GetInt("kept"));
            Assert.Equal("main", store.GetString("name"));

            Assert.Equal(file, File.ReadAllText(Assert.Single(_dir.CorruptFiles())));
            // One line names the lost key and its default, and the next names the copy kept aside.
            Assert.Equal(2, capture.Lines.Count);
            Assert.Contains("\"cash\"", capture.Lines[0]);
            Assert.Contains("default", capture.Lines[0]);
            Assert.Contains(Path.GetFileName(_dir.CorruptFiles()[0]), capture.Lines[1]);

            // Until the next save the file stays in place, so a crash before it loses nothing.
            Assert.Equal(file, File.ReadAllText(_dir.File("prefs.json")));

            store.SetInt("after", 1);
            store.Flush();
            // A file with a bad value is not a good save: it must never become the backup.
            if (goodBackup) Assert.Equal(GoodFile, File.ReadAllText(_dir.File("prefs.json.bak")));
            else Assert.False(File.Exists(_dir.File("prefs.json.bak")));
        }

        using var again = Log.Capture();
        using var reopened = FilePreferenceStore.Open(_dir.Path);
        Assert.Empty(again.Lines);
        Assert.Equal(42, reopened.GetInt("kept"));
        Assert.Equal(1, reopened.GetInt("after"));
        Assert.Single(_dir.CorruptFiles());
    }

    [Theory]
    [InlineData("in a key")]
    [InlineData("in a text value")]
    [InlineData("in a kind")]
    public void Invalid_UTF8_inside_the_values_costs_only_that_key(string where)
    {
        // 0xC3 starts a two-byte UTF-8 sequence and 0x28 cannot continue one, so the pair is
        // invalid wherever it is placed.
        byte[] bad = [0xC3, 0x28];
        byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
        // Joined as bytes, because encoding a C# string would yield valid UTF-8. The last arm
        // serves "in a kind".
        byte[] entry = where switch
        {
            "in a key" => [.. Utf8("\"ca"), .. bad, .. Utf8("sh\":{\"i\":1}")],
            "in a text value" => [.. Utf8("\"cash\":{\"s\":\""), .. bad, .. Utf8("\"}")],
            _ => [.. Utf8("\"cash\":{\""), .. bad, .. Utf8("\":1}")],
        };
        // The sound entry comes after the damaged one, so reading 42 shows that the parser carried
        // on past the bad bytes.
        File.WriteAllBytes(_dir.File("prefs.json"), [.. Utf8("{\"version\":1,\"values\":{"), .. entry, .. Utf8(",\"kept\":{\"i\":42}}}")]);

        using var capture = Log.Capture();
        using var store = FilePreferenceStore.Open(_dir.Path);
        Assert.Equal(42, store.GetInt("kept"));
        Assert.False(store.HasKey("cash"));
        Assert.Single(_dir.CorruptFiles());
    }

    [Fact]
    public void A_key_given_twice_is_dropped_whichever_copy_is_good()
    {
        // Neither the first copy nor the last one wins, and the entry between the copies is
        // unaffected.
        File.WriteAllText(_dir.File("prefs.json"),
            """{"version":1,"values":{"cash":{"i":1},"kept":{"i":42},"cash":{"i":2},"cash":{"s":"x"}}}""");

        using var capture = Log.Capture();
        using var store = FilePreferenceStore.Open(_dir.Path);
        Assert.False(store.HasKey("cash"));
        Assert.Equal(42, store.GetInt("kept"));
        // This form of Single demands exactly one matching line, so the three copies are reported
        // together.
        Assert.Single(capture.Lines, l => l.Contains("\"cash\" appears 3 times"));
    }

    [Fact]
    public void A_file_with_many_bad_values_logs_a_bounded_number_of_lines()
    {
        // Builds 50 bad entries, k0 to k49. One good entry is added after them, and the doubled
        // braces are literal ones.
        var entries = Enumerable.Range(0, 50).Select(i => $"\"k{i}\":{{\"i\":\"bad\"}}");
        File.WriteAllText(_dir.File("prefs.json"), $"{{\"version\":1,\"values\":{{{string.Join(',', entries)},\"kept\":{{\"i\":1}}}}}}");

        using var capture = Log.Capture();
        using var store = FilePreferenceStore.Open(_dir.Path);
        Assert.Equal(1, store.GetInt("kept"));
        // The upper limit of 12 is far below one line per bad entry, but the full count of 50
        // still has to be logged.
        Assert.InRange(capture.Lines.Count, 2, 12);
        Assert.Contains(capture.Lines, l => l.Contains("50 problems"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void A_damaged_backup_is_not_trusted(string mainFile)
    {
        // GoodFile has 83 characters and the cut keeps the first 41, which still contain the whole
        // cash entry. The key must be missing all the same: nothing is salvaged from a truncated
        // file.
        byte[] badBackup = Damage["truncated"];
        File.WriteAllBytes(_dir.File("prefs.json.bak"), badBackup);
        if (mainFile == "damaged") File.WriteAllBytes(_dir.File("prefs.json"), Damage["garbage"]);

        using var capture = Log.Capture();
        using var store = FilePreferenceStore.Open(_dir.Path);

        Assert.False(store.HasKey("cash"));
        Assert.Equal(badBackup, File.ReadAllBytes(Assert.Single(_dir.CorruptFiles("prefs.json.bak"))));
        // Even when both files are damaged, only one line is logged.
        string line = Assert.Single(capture.Lines);
        Assert.Contains("from defaults", line);
        // Counts across both names: a damaged main file and a damaged backup each leave their own
        // copy, while a missing main file leaves none.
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
        // This pattern also covers copies made from the backup, so it shows that the unused backup
        // was left alone.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void Each_damaged_file_gets_its_own_aside_name()
    {
        for (int i = 0; i < 3; i++)
        {
            // Each round writes one byte with its own value, so the contents tell the kept copies
            // apart.
            File.WriteAllBytes(_dir.File("prefs.json"), [(byte)i]);
            // Opening alone sets the file aside, with no save needed. The rounds follow one
            // another at once, so the names must differ even within a short time.
            FilePreferenceStore.Open(_dir.Path).Dispose();
        }

        // Sorted because the order of the listing is not part of the check. Single also fails if a
        // copy holds anything but one byte.
        var kept = _dir.CorruptFiles().Select(File.ReadAllBytes).Select(b => b.Single()).Order();
        Assert.Equal(new byte[] { 0, 1, 2 }, kept);
    }
}
