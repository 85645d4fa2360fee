/*
 * Tests what the preference store does when its files are replaced by other things, changed behind
 * its back, or damaged again and again. The main file and the backup are given different values
 * for "cash", so the number read tells which of them was loaded. After that the tests save,
 * reopen, and look at what was put aside under a ".corrupt-" name. The last three cover the
 * limits: how many such copies stay, how their names are ordered, and how an endless file is
 * refused.
 */
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Storage;

namespace CityHaul.Tests.Storage;

/// <summary>
/// Folders, pipes and links where the store's files belong: the game starts, saving goes on, and
/// nothing that was in the way is lost.
/// </summary>
public sealed class NonFileInThePlaceTests : IDisposable
{
    private const string Main = """{"version":1,"values":{"cash":{"i":2}}}""";
    private const string Backup = """{"version":1,"values":{"cash":{"i":1}}}""";

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Crosses each store file with each obstacle and both moments: in place before the store
    /// opens, or put there after it has loaded.
    /// </summary>
    public static TheoryData<string, string, bool> Cases()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var file in new[] { "prefs.json", "prefs.json.bak", "prefs.json.tmp" })
            foreach (var kind in StoreObstacles.Kinds)
                foreach (var midRun in new[] { false, true })
                    data.Add(file, kind, midRun);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Something_other_than_a_file_in_the_place_of_a_store_file_does_not_stop_saving(string file, string kind, bool midRun)
    {
        // An obstacle the platform cannot make passes without checking anything.
        if (!StoreObstacles.Supported(kind)) return;
        File.WriteAllText(_dir.File("prefs.json"), Main);
        File.WriteAllText(_dir.File("prefs.json.bak"), Backup);
        if (!midRun) StoreObstacles.Put(kind, _dir.File(file));

        using (var store = FilePreferenceStore.Open(_dir.Path))
        {
            // Only a main file that is not a file sends the game to the backup.
            int expected = !midRun && file == "prefs.json" ? 1 : 2;
            Assert.Equal(expected, store.GetInt("cash"));

            if (midRun) StoreObstacles.Put(kind, _dir.File(file));
            // The first save has to get the obstacle out of the way; the second works with files
            // the store has written itself.
            for (int i = 1; i <= 2; i++)
            {
                store.SetInt("after", i);
                store.Flush();
                Assert.Equal(store.Generation, store.SavedGeneration);
            }
        }

        using var reopened = FilePreferenceStore.Open(_dir.Path);
        Assert.Equal(2, reopened.GetInt("after"));
        // A folder may hold someone's files: it is kept aside with what was in it, never emptied.
        if (kind == "folder") Assert.Single(Directory.GetFiles(_dir.Path, "inside.txt", SearchOption.AllDirectories));
        // No folder may be left under the store file's own name; for the folder case it must have
        // been moved elsewhere.
        Assert.False(Directory.Exists(_dir.File(file)));
    }

    [Fact]
    public void A_main_file_changed_on_disk_after_loading_is_kept_aside_and_never_becomes_the_backup()
    {
        File.WriteAllText(_dir.File("prefs.json"), Main);
        File.WriteAllText(_dir.File("prefs.json.bak"), Backup);
        using var sink = new PathLogSink("prefs.json");
        using var store = FilePreferenceStore.Open(_dir.Path);

        const string Broken = """{"version":1,"values":{"cash":""";
        // Written after loading, so the store still holds good values while its file on disk is
        // cut off in the middle.
        File.WriteAllText(_dir.File("prefs.json"), Broken);
        store.SetInt("after", 1);
        store.Flush();

        // Had the save simply moved the main file to the backup, the broken text would have
        // replaced the only good copy.
        Assert.Equal(Backup, File.ReadAllText(_dir.File("prefs.json.bak")));
        Assert.Equal(Broken, File.ReadAllText(Assert.Single(_dir.CorruptFiles())));
        Assert.Single(sink.Lines, l => l.Message.Contains("not the last save"));

        // Its own save, now known good, becomes the backup at the next one.
        store.SetInt("after", 2);
        store.Flush();
        Assert.Contains("\"after\"", File.ReadAllText(_dir.File("prefs.json.bak")));
    }

    [Fact]
    public void Only_the_newest_kept_aside_copies_stay()
    {
        for (int i = 0; i < StoreFiles.KeptAsideCopies + 4; i++)
        {
            // A single byte is no save, so each opening sets both files aside. The byte numbers
            // the round, which later shows which copies survived.
            File.WriteAllBytes(_dir.File("prefs.json"), [(byte)i]);
            File.WriteAllBytes(_dir.File("prefs.json.bak"), [(byte)(100 + i)]);
            FilePreferenceStore.Open(_dir.Path).Dispose();
        }

        byte[] Kept(string file) => [.. _dir.CorruptFiles(file).Select(File.ReadAllBytes).Select(b => b.Single()).Order()];
        byte[] Newest(int from) => [.. Enumerable.Range(from, StoreFiles.KeptAsideCopies).Select(i => (byte)i)];
        // There are four rounds more than copies kept, so rounds 0 to 3 must be gone. Each file
        // name has its own quota: the backup's copies do not push out those of the main file.
        Assert.Equal(Newest(4), Kept("prefs.json"));
        Assert.Equal(Newest(104), Kept("prefs.json.bak"));
    }

    [Fact]
    public void Aside_names_of_the_same_second_sort_by_their_number_not_as_text()
    {
        string path = _dir.File("prefs.json");
        for (int n = 1; n <= 12; n++) File.WriteAllText($"{path}.corrupt-20260101-000000-{n}", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.WriteAllText($"{path}.corrupt-20251231-235959", "older, from before numbered names");

        StoreFiles.Trim(path);

        // The unnumbered file's text is not a number, so int.Parse throws if that older copy was
        // kept.
        var kept = _dir.CorruptFiles().Select(File.ReadAllText).Select(int.Parse).Order();
        // Sorted as text, 9 would come after 12, and 5 to 9 would be kept in place of 8 to 12.
        Assert.Equal([8, 9, 10, 11, 12], kept);
    }

    [Fact]
    public void A_file_too_large_to_be_a_save_is_set_aside_without_reading_it_all()
    {
        if (!File.Exists("/dev/zero")) return;
        // Reading this device never reaches an end, so the loader has to stop at a limit instead
        // of reading to the end or trusting a length.
        File.CreateSymbolicLink(_dir.File("prefs.json"), "/dev/zero");
        File.WriteAllText(_dir.File("prefs.json.bak"), Backup);

        using var capture = Log.Capture();
        using var store = FilePreferenceStore.Open(_dir.Path);
        Assert.Equal(1, store.GetInt("cash"));
        Assert.Contains(capture.Lines, l => l.Contains("larger than"));
    }
}
