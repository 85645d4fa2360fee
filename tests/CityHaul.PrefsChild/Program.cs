using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Storage;

// Usage: CityHaul.PrefsChild <dir>
//        CityHaul.PrefsChild purchase <dir>
// Runs a frame loop that changes preferences every frame and prints "written N" whenever every
// value up to frame N is durably saved. It never exits on its own; the test kills it.
// The purchase mode buys a vehicle on the vehicle screen every other frame instead (Purchases.cs).
if (args.Length == 2 && args[0] == "purchase") return CityHaul.PrefsChild.Purchases.Run(args[1]);
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: CityHaul.PrefsChild [purchase] <dir>");
    return 2;
}

Log.ToConsole = false; // stdout carries only the protocol lines
var store = FilePreferenceStore.Open(args[0]);
var frames = new Queue<(long Generation, long Frame)>();
var stdout = Console.Out;
stdout.WriteLine("ready");
stdout.Flush();

for (long n = 0; ; n++)
{
    // One frame's burst: the three kinds for one slot, plus a counter, all from the same frame
    // so the test can tell whether a loaded file mixes frames.
    int slot = (int)(n % 50);
    store.SetInt($"k{slot}", (int)n);
    store.SetFloat($"f{slot}", n);
    store.SetString($"s{slot}", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    store.SetInt("counter", (int)n);
    store.EndFrame();
    frames.Enqueue((store.Generation, n));

    long saved = store.SavedGeneration;
    long written = -1;
    while (frames.TryPeek(out var f) && f.Generation <= saved)
    {
        written = f.Frame;
        frames.Dequeue();
    }
    if (written >= 0)
    {
        stdout.WriteLine($"written {written}");
        stdout.Flush();
    }

    Thread.Sleep(1); // roughly a frame's pace, so the writer coalesces a few frames per save
}
