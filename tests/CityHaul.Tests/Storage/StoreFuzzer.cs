/*
 * Damages a real save in random ways and checks that the preference store still loads the right
 * values and goes on saving. The constructor makes one good main file and backup; Run then gives
 * each case its own folder, and RunParallel shares the cases out among workers. RunOne applies one
 * mutation, asks Model what each file is still worth, and compares the store with that answer
 * after opening, after saving and after reopening. Findings go into a Tally, one for each worker,
 * merged at the end. Whether a mutation really did harm does not matter, as Model judges the bytes
 * on disk.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Storage;

namespace CityHaul.Tests.Storage;

/// <summary>
/// Seeded damage to a real save (the file, its backup or a leftover temp file), each case in a fresh
/// folder: open the store, check what it loaded against a small model of which file should have won,
/// save twice, reopen. Shared by the suite (a few thousand cases) and <c>bench store-fuzz</c> (100,000).
/// Mutation <c>i</c> of seed <c>s</c> is always the same case, so a failure replays from those two numbers.
/// </summary>
internal sealed class StoreFuzzer
{
    /// <summary>
    /// RunOne draws from all the values here, and Apply treats any kind without a case of its own
    /// as NonFile. A new kind therefore needs its own case there.
    /// </summary>
    public enum Mutation { BitFlip, Truncate, Append, InvalidUtf8, JsonKind, DuplicateMember, NonFile }

    /// <summary>
    /// The order matters: RunOne picks by index, with a different weight for each position.
    /// </summary>
    private static readonly string[] Targets = ["prefs.json", "prefs.json.bak", "prefs.json.tmp"];

    private static readonly byte[][] InvalidUtf8 =
    [
        [0x80], [0xFF], [0xC3, 0x28], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [0xF8, 0x88, 0x80, 0x80, 0x80],
    ];

    /// <summary>
    /// Raw JSON texts, valid in themselves but mostly wrong where they land. The deeply nested one
    /// must stay last, because Duplicate leaves out the final entry.
    /// </summary>
    private static readonly string[] JsonKinds =
    [
        "null", "true", "false", "0", "-1", "1", "2147483648", "-2147483649", "1.5", "-0", "1e400", "1E-50", "\"\"", "\"text\"",
        "\"NaN\"", "\"Infinity\"", "{}", "[]", "[1,2]", "{\"i\":1}", "{\"f\":0.5}", "{\"s\":\"x\"}", "{\"i\":1,\"f\":2}",
        "{\"version\":1,\"values\":{}}", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]",
    ];

    /// <summary>
    /// The workers read both arrays at the same time, so nothing may write to them; mutations
    /// change copies.
    /// </summary>
    private readonly byte[] _main;
    private readonly byte[] _backup;
    private readonly string _root;

    /// <summary>
    /// The template folder is used only while the two files are made, and is deleted before any
    /// case runs.
    /// </summary>
    public StoreFuzzer(string root)
    {
        _root = root;
        Directory.CreateDirectory(root);
        (_main, _backup) = MakeRealSave(Path.Combine(root, "template"));
    }

    /// <summary>
    /// Each Run fills a tally of its own without locking. Only Add locks, so a tally shared between
    /// threads may be changed through Add alone.
    /// </summary>
    public sealed class Tally
    {
        /// <summary>
        /// Counts cases that ended in a fault or an exception too, so it equals the number
        /// requested.
        /// </summary>
        public long Mutations;
        public long Exceptions;
        public long WrongFallbacks;
        public long NotKeptAside;
        public long SaveFailures;
        public long LostAfterSave;
        /// <summary>
        /// In TimeSpan ticks, not Stopwatch ticks, so SlowestLoad can convert it directly.
        /// </summary>
        public long SlowestLoadTicks;
        public readonly Dictionary<Mutation, long> ByKind = [];
        public readonly List<string> Failures = [];

        public TimeSpan SlowestLoad => TimeSpan.FromTicks(SlowestLoadTicks);
        public long Faults => Exceptions + WrongFallbacks + NotKeptAside + SaveFailures + LostAfterSave;

        public void Add(Tally other)
        {
            lock (this)
            {
                Mutations += other.Mutations;
                Exceptions += other.Exceptions;
                WrongFallbacks += other.WrongFallbacks;
                NotKeptAside += other.NotKeptAside;
                SaveFailures += other.SaveFailures;
                LostAfterSave += other.LostAfterSave;
                // The slowest load is a maximum over the workers and not a sum like the counts
                // above.
                SlowestLoadTicks = Math.Max(SlowestLoadTicks, other.SlowestLoadTicks);
                foreach (var (k, n) in other.ByKind) ByKind[k] = ByKind.GetValueOrDefault(k) + n;
                // Only the messages are capped, at 20, to keep a broken build's report readable;
                // the counts stay complete.
                foreach (var f in other.Failures) if (Failures.Count < 20) Failures.Add(f);
            }
        }
    }

    /// <summary>Runs mutations [first, first + count) of <paramref name="seed"/> on the calling thread.</summary>
    public Tally Run(int seed, int first, int count)
    {
        var tally = new Tally();
        for (int i = first; i < first + count; i++)
        {
            // Seed and index make the name unique, so workers never share a folder.
            string dir = Path.Combine(_root, $"case-{seed}-{i}");
            try
            {
                RunOne(seed, i, dir, tally);
            }
            catch (Exception e)
            {
                // An exception ends only its own case and is itself a finding; the cases after it
                // still run.
                tally.Exceptions++;
                Fail(tally, seed, i, "exception: " + e);
            }
            finally
            {
                TryDeleteTree(dir);
            }
            tally.Mutations++;
        }
        return tally;
    }

    /// <summary>Splits the mutations over <paramref name="workers"/> threads.</summary>
    public Tally RunParallel(int seed, int count, int workers)
    {
        var total = new Tally();
        // Rounds up so that no case is left over: 10 cases for 4 workers gives 3 each, and the
        // last worker gets 1. The number of workers must be above zero.
        int per = (count + workers - 1) / workers;
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            int first = w * per;
            // Can be negative when there are few cases: with 5 for 4 workers each share is 2, the
            // last would start at 6, and n is -1, so that worker does nothing.
            int n = Math.Min(per, count - first);
            if (n > 0) total.Add(Run(seed, first, n));
        });
        return total;
    }

    /// <summary>
    /// Only records the message. The caller raises the matching counter itself, so the counts go on
    /// past the cap.
    /// </summary>
    private static void Fail(Tally tally, int seed, int i, string what)
    {
        if (tally.Failures.Count < 20) tally.Failures.Add($"seed {seed} mutation {i}: {what}");
    }

    private void RunOne(int seed, int index, string dir, Tally tally)
    {
        var random = new Random(HashCode.Combine(seed, index, 0x5eed));
        Directory.CreateDirectory(dir);
        // Both files start out good, so whatever is wrong afterwards comes from the one mutation.
        File.WriteAllBytes(Path.Combine(dir, "prefs.json"), _main);
        File.WriteAllBytes(Path.Combine(dir, "prefs.json.bak"), _backup);

        var kind = (Mutation)random.Next(Enum.GetValues<Mutation>().Length);
        // Draws 0 to 5 take the main file, 6 to 8 the backup and 9 the temp file: 60, 30 and 10
        // percent.
        string target = Targets[random.Next(10) switch { < 6 => 0, < 9 => 1, _ => 2 }];
        string targetPath = Path.Combine(dir, target);
        // No temp file exists yet, so its damaged version is made from the good main file.
        string description = Apply(kind, random, target == "prefs.json.tmp" ? _main : File.ReadAllBytes(targetPath), targetPath);
        tally.ByKind[kind] = tally.ByKind.GetValueOrDefault(kind) + 1;
        string context = $"{kind} of {target} ({description})";

        // Something that is not a file is never read here: a pipe would block.
        var main = Model.Of(Path.Combine(dir, "prefs.json"), kind == Mutation.NonFile && target == "prefs.json");
        var backup = Model.Of(Path.Combine(dir, "prefs.json.bak"), kind == Mutation.NonFile && target == "prefs.json.bak");
        // A usable main file wins even if some of its entries were lost; the backup does not fill
        // the gaps. With neither usable the store must start empty. The temp file never takes
        // part.
        var expected = main.Usable ? main.Entries : backup.Usable ? backup.Entries : [];
        bool fromBackup = !main.Usable && backup.Usable;

        // Takes in the keys of the good files and of the damaged ones, so the comparison also
        // finds keys that should be absent, such as an entry the damage made invalid. "fuzz" must
        // be absent at first and present after the saves.
        var keys = new HashSet<string>(Model.Of(_main).Entries.Keys, StringComparer.Ordinal);
        keys.UnionWith(Model.Of(_backup).Entries.Keys);
        keys.UnionWith(main.Entries.Keys);
        keys.UnionWith(backup.Entries.Keys);
        keys.Add("fuzz");

        long start = Stopwatch.GetTimestamp();
        FilePreferenceStore store;
        using (Log.Capture())
            store = FilePreferenceStore.Open(dir);
        tally.SlowestLoadTicks = Math.Max(tally.SlowestLoadTicks, Stopwatch.GetElapsedTime(start).Ticks);

        using (store)
        {
            if (Mismatch(store, expected, keys) is { } wrong)
            {
                tally.WrongFallbacks++;
                Fail(tally, seed, index, $"{context}: loaded {wrong}; expected the {(main.Usable ? "file" : fromBackup ? "backup" : "defaults")}");
                return;
            }

            // What could not be used as it stood must be recoverable by hand.
            if (!KeptAside(dir, "prefs.json", main) || (!main.Usable && !KeptAside(dir, "prefs.json.bak", backup)))
            {
                // A damaged backup counts here only if the main file was unusable, as otherwise
                // the store had no need to turn to it.
                tally.NotKeptAside++;
                Fail(tally, seed, index, $"{context}: the damaged file was not kept aside");
                return;
            }

            store.SetInt("fuzz", 1);
            store.Flush();
            // A failed save does not throw out of Flush; it shows only as a saved generation that
            // lags behind.
            if (store.SavedGeneration != store.Generation)
            {
                tally.SaveFailures++;
                Fail(tally, seed, index, $"{context}: the first save failed");
                return;
            }
            var backupNow = Model.Of(Path.Combine(dir, "prefs.json.bak"), notAFile: Directory.Exists(Path.Combine(dir, "prefs.json.bak")));
            // A fully good main file must have become the backup byte for byte. If the main file
            // was damaged, even in one entry, a good backup must be left as it was. With neither
            // file good, any backup will do.
            bool backupOk = main.Good
                ? backupNow.Bytes is { } b && b.AsSpan().SequenceEqual(main.Bytes)
                : !backup.Good || backupNow.Bytes is { } c && c.AsSpan().SequenceEqual(backup.Bytes);
            if (!backupOk)
            {
                tally.WrongFallbacks++;
                Fail(tally, seed, index, $"{context}: the first save {(main.Good ? "did not keep the good file as the backup" : "replaced a good backup")}");
                return;
            }

            // The first save had to deal with the damaged files; this one replaces files the store
            // wrote itself. The value 2 tells the two saves apart after reopening.
            store.SetInt("fuzz", 2);
            store.Flush();
            if (store.SavedGeneration != store.Generation)
            {
                tally.SaveFailures++;
                Fail(tally, seed, index, $"{context}: the second save failed");
                return;
            }
        }

        // Saving must keep everything that was loaded, so the expected values are the earlier ones
        // plus the last "fuzz".
        var after = new Dictionary<string, PreferenceValue>(expected, StringComparer.Ordinal) { ["fuzz"] = PreferenceValue.Of(2) };
        List<string> lines;
        using (var capture = Log.Capture())
        {
            using var reopened = FilePreferenceStore.Open(dir);
            lines = capture.Lines;
            if (Mismatch(reopened, after, keys) is { } lost)
            {
                tally.LostAfterSave++;
                Fail(tally, seed, index, $"{context}: after saving and reopening, {lost}");
                return;
            }
        }
        // The values can be right although the loader complained, so any message while opening the
        // store's own save counts as a fault as well.
        if (lines.Count > 0)
        {
            tally.LostAfterSave++;
            Fail(tally, seed, index, $"{context}: the store's own save did not reopen cleanly: {lines[0]}");
        }
    }

    /// <summary>
    /// True when nothing had to be kept, because the file was missing or fully good. Otherwise a
    /// copy with exactly the damaged bytes must exist.
    /// </summary>
    private static bool KeptAside(string dir, string name, Model file)
    {
        if (!file.Exists || file.Good) return true;
        // Lists folders as well as files, since an obstacle may have been moved aside as it was.
        var copies = Directory.GetFileSystemEntries(dir, name + ".corrupt-*");
        // There are no bytes to compare for something that was not a file, so any entry set aside
        // is enough.
        if (file.Bytes is null) return copies.Length > 0;
        foreach (var copy in copies)
        {
            if (File.Exists(copy) && File.ReadAllBytes(copy).AsSpan().SequenceEqual(file.Bytes)) return true;
        }
        return false;
    }

    /// <summary>
    /// Returns null when all the keys agree, or else a phrase about the first difference for the
    /// failure message.
    /// </summary>
    private static string? Mismatch(FilePreferenceStore store, Dictionary<string, PreferenceValue> expected, HashSet<string> keys)
    {
        foreach (string key in keys)
        {
            bool has = expected.TryGetValue(key, out var value);
            if (store.HasKey(key) != has) return $"\"{key}\" {(has ? "missing" : "present")}";
            if (!has) continue;
            // The getters' defaults help to show a value of the wrong kind: ~Bits differs from
            // Bits for every int, so a default returned by GetInt can never pass as the stored
            // number. Floats are compared by bits, which keeps 0 and -0 apart.
            bool same = value.Kind switch
            {
                PreferenceKind.Int => store.GetInt(key, ~value.Bits) == value.Bits,
                PreferenceKind.Float => BitConverter.SingleToInt32Bits(store.GetFloat(key, float.NaN)) == value.Bits,
                _ => store.GetString(key, "\u0001none") == value.Text,
            };
            if (!same) return $"\"{key}\" holding another value";
        }
        return null;
    }

    // ----- mutations -----

    private static string Apply(Mutation kind, Random random, byte[] original, string path)
    {
        byte[] bytes;
        string what;
        switch (kind)
        {
            case Mutation.BitFlip:
            {
                // A copy is needed because original can be the shared main save.
                bytes = (byte[])original.Clone();
                int flips = 1 + random.Next(3);
                for (int f = 0; f < flips; f++)
                {
                    int at = random.Next(bytes.Length);
                    // Two flips can hit the same bit and cancel out. That is harmless, since the
                    // expected result is worked out from the file as written.
                    bytes[at] ^= (byte)(1 << random.Next(8));
                }
                what = $"{flips} bits";
                break;
            }
            case Mutation.Truncate:
            {
                // The full length is never drawn, so at least one byte is cut; 0 leaves an empty
                // file.
                int length = random.Next(original.Length);
                bytes = original[..length];
                what = $"to {length} bytes";
                break;
            }
            case Mutation.Append:
            {
                // Some tails, such as a line break, leave valid JSON, so the main file must then
                // still be used.
                string[] tails = ["{}", "}", ",", "\n", "null", "\0", "{\"version\":1,\"values\":{}}", "]"];
                byte[] tail = random.Next(2) == 0
                    ? Encoding.UTF8.GetBytes(tails[random.Next(tails.Length)])
                    : RandomBytes(random, 1 + random.Next(16));
                bytes = [.. original, .. tail];
                what = $"{tail.Length} bytes";
                break;
            }
            case Mutation.InvalidUtf8:
            {
                // The upper bound is one past the last byte, so the sequence can also land at the
                // very end.
                int at = random.Next(original.Length + 1);
                byte[] seq = InvalidUtf8[random.Next(InvalidUtf8.Length)];
                // Either inserts the sequence or writes it over existing bytes. Near the end the
                // overwrite can lengthen the file: 3 bytes at position 99 of 100 give 102, and
                // Math.Min keeps the remaining range valid.
                bytes = random.Next(2) == 0
                    ? [.. original[..at], .. seq, .. original[at..]]
                    : [.. original[..at], .. seq, .. original[Math.Min(original.Length, at + seq.Length)..]];
                what = $"{Convert.ToHexString(seq)} at {at}";
                break;
            }
            case Mutation.JsonKind:
                (bytes, what) = ReplaceNode(random, original);
                break;
            case Mutation.DuplicateMember:
                (bytes, what) = Duplicate(random, original);
                break;
            // Reached for NonFile. It returns early because no bytes are to be written where the
            // obstacle now stands.
            default:
            {
                string obstacle = StoreObstacles.Kinds[random.Next(StoreObstacles.Kinds.Length)];
                // Falls back to a folder so that the case still tests an obstacle on platforms
                // without the drawn kind.
                if (!StoreObstacles.Supported(obstacle)) obstacle = "folder";
                // The good file has to make room first. For the temp file there is usually nothing
                // to delete.
                if (File.Exists(path) || Directory.Exists(path)) File.Delete(path);
                StoreObstacles.Put(obstacle, path);
                return obstacle;
            }
        }
        File.WriteAllBytes(path, bytes);
        return what;
    }

    private static byte[] RandomBytes(Random random, int n)
    {
        var b = new byte[n];
        random.NextBytes(b);
        return b;
    }

    /// <summary>Puts a random JSON kind at a random position of the tree, the root included.</summary>
    private static (byte[], string) ReplaceNode(Random random, byte[] original)
    {
        var root = JsonNode.Parse(original)!;
        // The first slot stands for the root, which has no parent; Collect adds the others.
        var slots = new List<(JsonNode? Parent, string? Name, int Index, string Path)> { (null, null, -1, "$") };
        Collect(root, "$", slots);
        var slot = slots[random.Next(slots.Count)];
        string kind = JsonKinds[random.Next(JsonKinds.Length)];
        // The raised depth limit is for the deeply nested text. The text "null" parses to a null
        // node, which the parent takes as a JSON null.
        var node = JsonNode.Parse(kind, documentOptions: new JsonDocumentOptions { MaxDepth = 256 });
        string text;
        if (slot.Parent is null)
        {
            // The root has no parent to assign into, so the drawn text becomes the whole file.
            text = kind;
        }
        else
        {
            if (slot.Parent is JsonObject o) o[slot.Name!] = node;
            else ((JsonArray)slot.Parent)[slot.Index] = node;
            // Writing needs the raised limit too, as the nested text now sits even deeper inside
            // the save.
            text = root.ToJsonString(new JsonSerializerOptions { MaxDepth = 256 });
        }
        return (Encoding.UTF8.GetBytes(text), $"{Shorten(kind)} at {slot.Path}");
    }

    /// <summary>
    /// Lists each member and element below the node, containers as well as plain values, so a
    /// mutation may replace a single number or the whole "values" object. The path serves only the
    /// failure message.
    /// </summary>
    private static void Collect(JsonNode node, string path, List<(JsonNode?, string?, int, string)> slots)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (name, child) in o)
                {
                    slots.Add((o, name, -1, $"{path}.{name}"));
                    // A JSON null is a slot that can be replaced, but there is nothing below it to
                    // visit.
                    if (child is not null) Collect(child, $"{path}.{name}", slots);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    slots.Add((a, null, i, $"{path}[{i}]"));
                    if (a[i] is { } child) Collect(child, $"{path}[{i}]", slots);
                }
                break;
        }
    }

    /// <summary>Writes one member of one random object twice, the copy the same or of a random kind.</summary>
    private static (byte[], string) Duplicate(Random random, byte[] original)
    {
        // Reads a JsonDocument and writes the text anew because a JsonObject cannot hold the same
        // name twice.
        using var doc = JsonDocument.Parse(original);
        int objects = CountObjects(doc.RootElement);
        // An object is chosen by its number in the order of writing, the root being 0.
        int chosen = random.Next(objects);
        bool same = random.Next(2) == 0;
        // Length - 1 leaves out the last entry, the deeply nested one.
        string copy = JsonKinds[random.Next(JsonKinds.Length - 1)];
        int seen = 0;
        string? where = null;
        var output = new MemoryStream();
        using (var json = new Utf8JsonWriter(output, new JsonWriterOptions { SkipValidation = true }))
            WriteWithDuplicate(json, doc.RootElement, random, chosen, ref seen, same ? null : copy, "$", ref where);
        // If the chosen object is empty nothing is doubled; the file is then only rewritten, and
        // the message says "nothing".
        return (output.ToArray(), $"{where ?? "nothing"} twice{(same ? "" : ", the copy " + Shorten(copy))}");
    }

    private static int CountObjects(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => 1 + e.EnumerateObject().Sum(p => CountObjects(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().Sum(CountObjects),
        _ => 0,
    };

    /// <summary>
    /// Copies the tree and doubles one member of the object numbered chosen. The counter seen is
    /// passed by reference so that the numbering runs on through the recursion, and where reports
    /// the doubled path back to the caller.
    /// </summary>
    private static void WriteWithDuplicate(Utf8JsonWriter json, JsonElement e, Random random, int chosen, ref int seen,
        string? copy, string path, ref string? where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            e.WriteTo(json);
            return;
        }
        // Numbered before its members are visited, so a parent always comes before the objects
        // inside it.
        bool here = seen++ == chosen;
        var members = e.EnumerateObject().ToArray();
        // -1 matches no member, so objects that were not chosen, and empty ones, are copied
        // unchanged.
        int twice = here && members.Length > 0 ? random.Next(members.Length) : -1;
        json.WriteStartObject();
        for (int m = 0; m < members.Length; m++)
        {
            json.WritePropertyName(members[m].Name);
            WriteWithDuplicate(json, members[m].Value, random, chosen, ref seen, copy, $"{path}.{members[m].Name}", ref where);
            if (m != twice) continue;
            where = $"{path}.{members[m].Name}";
            // The second copy follows straight after the first under the same name. A null copy
            // means that the member's own value is repeated.
            json.WritePropertyName(members[m].Name);
            if (copy is null) members[m].Value.WriteTo(json);
            else json.WriteRawValue(copy, skipInputValidation: true);
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Results are at most 24 characters long: 21 kept plus three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 24 ? s : s[..21] + "...";

    /// <summary>
    /// A folder that cannot be deleted stays behind and is not a finding. An exception from here
    /// would leave Run's finally block and end the remaining cases.
    /// </summary>
    private static void TryDeleteTree(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ----- the save the mutations start from -----

    /// <summary>A save the game would write (the keys of a played-through run), and the backup one save older.</summary>
    private static (byte[] Main, byte[] Backup) MakeRealSave(string dir)
    {
        // A save left over from an earlier run would be loaded and its values would end up in the
        // template.
        TryDeleteTree(dir);
        using (var store = FilePreferenceStore.Open(dir))
        {
            store.SetInt("Levels1", 4);
            store.SetInt("Select_L", 3);
            store.SetInt("cash", 2500);
            store.SetInt("select_v", 1);
            store.SetFloat("menuS", 0.5f);
            store.SetFloat("musicS", 0.25f);
            store.SetInt("S_Mode", 1);
            store.SetInt("pp", 1);
            store.SetInt("FirstTimePlay", 0);
            store.SetInt("unlocked_v0", 1);
            store.SetInt("unlocked_v1", 1);
            store.SetInt("DailyRewardDay", 2);
            store.SetString("DailyRewardTime", "12/24/2026 08:15:00");
            // Makes the first save, which becomes the backup when disposal writes the changes
            // below. Without it there would be only one save and no backup to read.
            store.Flush();
            // These changes make the two files differ, so a comparison can tell which was loaded:
            // "cash" is 3000 in the main file and 2500 in the backup. NaN and the quoted text add
            // a float stored as a string and characters that need escaping.
            store.SetInt("cash", 3000);
            store.SetInt("Levels1", 5);
            store.SetInt("Mode", 1);
            store.SetFloat("musicS", float.NaN);
            store.SetString("note", "Ünïcødé 🚚 \"quoted\"");
        }
        byte[] main = File.ReadAllBytes(Path.Combine(dir, "prefs.json"));
        byte[] backup = File.ReadAllBytes(Path.Combine(dir, "prefs.json.bak"));
        TryDeleteTree(dir);
        return (main, backup);
    }

    /// <summary>
    /// Which values a file holds, worked out independently of the loader: the file counts when its frame
    /// is sound (an object with one number "version" of 1 and one "values" object); each entry counts
    /// when its key appears once and its value is one member of a known kind holding the right JSON type.
    /// </summary>
    private sealed record Model(bool Exists, byte[]? Bytes, bool Usable, bool Good, Dictionary<string, PreferenceValue> Entries)
    {
        /// <summary>
        /// Something that is not a file exists but has no bytes, while a missing file does not
        /// exist at all. KeptAside depends on that difference: only the first must leave a copy.
        /// </summary>
        public static Model Of(string path, bool notAFile)
        {
            if (notAFile) return new(true, null, false, false, []);
            if (!File.Exists(path)) return new(false, null, false, false, []);
            return Of(File.ReadAllBytes(path));
        }

        /// <summary>
        /// Usable means the frame is sound; Good means also that nothing in it was dropped. With an
        /// entry "a" of {"i":1} and an entry "b" of {"i":"x"}, the file is usable, holds only "a",
        /// and is not good.
        /// </summary>
        public static Model Of(byte[] bytes)
        {
            var entries = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            try
            {
                // Nesting beyond 64 levels throws, which makes the whole file unusable and not
                // just the entry it is in.
                using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) return Bad(bytes);
                var rootNames = root.EnumerateObject().Select(p => p.Name).ToList();
                // Counted by hand because GetProperty would quietly return one of several members
                // with the same name.
                if (rootNames.Count(n => n == "version") != 1 || rootNames.Count(n => n == "values") != 1) return Bad(bytes);
                var version = root.GetProperty("version");
                if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != 1) return Bad(bytes);
                var values = root.GetProperty("values");
                if (values.ValueKind != JsonValueKind.Object) return Bad(bytes);
                // An unknown member beside the two expected ones leaves the file usable, but no
                // longer good.
                bool clean = rootNames.Count == 2;

                // The names are collected in a pass of their own because a duplicate may come
                // later than the entry being judged. A name that cannot be turned into a string
                // becomes null and costs only its own entry.
                var names = new List<string?>();
                foreach (var p in values.EnumerateObject())
                {
                    try { names.Add(p.Name); }
                    catch (InvalidOperationException) { names.Add(null); }
                }
                int index = 0;
                foreach (var p in values.EnumerateObject())
                {
                    string? name = names[index++];
                    // A key that appears twice loses all its copies, so neither the first nor the
                    // last one wins.
                    if (name is null || names.Count(n => n == name) != 1 || Value(p.Value) is not { } value)
                    {
                        clean = false;
                        continue;
                    }
                    entries[name] = value;
                }
                return new(true, bytes, true, clean, entries);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                return Bad(bytes);
            }
        }

        private static Model Bad(byte[] bytes) => new(true, bytes, false, false, []);

        /// <summary>
        /// Returns null for anything that is not exactly one tagged value, which costs the caller
        /// that one entry and not the file.
        /// </summary>
        private static PreferenceValue? Value(JsonElement e)
        {
            try
            {
                if (e.ValueKind != JsonValueKind.Object) return null;
                var members = e.EnumerateObject().ToArray();
                // Two tags, as in {"i":1,"f":2}, would leave the kind open, so neither is taken.
                if (members.Length != 1) return null;
                var data = members[0].Value;
                switch (members[0].Name)
                {
                    // 1.5 and 2147483648 are numbers but no 32-bit ints; they fail here and end in
                    // the default case as null.
                    case "i" when data.ValueKind == JsonValueKind.Number && data.TryGetInt32(out int i):
                        return PreferenceValue.Of(i);
                    // Parses the number's own text, so -0 keeps its sign and 1e400 becomes
                    // infinity instead of being refused.
                    case "f" when data.ValueKind == JsonValueKind.Number
                                  && float.TryParse(data.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                        return PreferenceValue.Of(f);
                    case "f" when data.ValueKind == JsonValueKind.String:
                        // Only these three spellings count; any other string under "f" is refused,
                        // even one that looks like a number.
                        return data.GetString() switch
                        {
                            "NaN" => PreferenceValue.Of(float.NaN),
                            "Infinity" => PreferenceValue.Of(float.PositiveInfinity),
                            "-Infinity" => PreferenceValue.Of(float.NegativeInfinity),
                            _ => null,
                        };
                    case "s" when data.ValueKind == JsonValueKind.String:
                        return PreferenceValue.Of(data.GetString()!);
                    default:
                        return null;
                }
            }
            catch (InvalidOperationException)
            {
                // Reached when a string or name cannot be decoded, for example because of invalid
                // UTF-8 inside it.
                return null;
            }
        }
    }
}
