using System.Diagnostics;
using System.Reactive.Concurrency;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using CityHaul.Engine.Diagnostics;
using Jitter2;

namespace CityHaul.Desktop.Host;

/// <summary>
/// Type loading and code making that the game's setup and first frame would otherwise do on the main thread, done
/// on workers while the display is checked and the window opens: the physics library's first world costs 10 to
/// 15 ms of static set-up, a later one about 3. Nothing made here is kept, and a failure only costs that time back.
/// </summary>
internal static class StartupWarmup
{
    public static Task Start() => Task.WhenAll(Task.Run(WarmPhysics), Task.Run(WarmReactive), Task.Run(WarmRuntimeLibrary));

    private static void WarmPhysics() => Try(() => new World().Dispose());

    // The ad service's deferred calls chain the reactive library's operators over int; their code is made at
    // run time, some 10 ms on the main thread in the menu's first frame unless it was made here first.
    private static void WarmReactive() => Try(() =>
    {
        var job = new AsyncSubject<int>();
        Observable.Return(0L).Select(_ => 10).Subscribe(job);
        IObservable<int>[] jobs = [job.AsObservable()];
        using var subscription = jobs.Merge().ToList().ObserveOn(Scheduler.Immediate).Subscribe(_ => { });
    });

    // The menu's first frame reads the process's start time for its start-up line (2 to 3 ms the first time:
    // the process class and its reading of the system's process table) and the connectivity check parses its
    // address.
    private static void WarmRuntimeLibrary() => Try(() =>
    {
        _ = Process.GetCurrentProcess().StartTime;
        _ = Uri.TryCreate("https://localhost/", UriKind.Absolute, out _);
    });

    private static void Try(Action warm)
    {
        try { warm(); }
        catch (Exception e) { Log.Warning($"Start-up warm-up skipped: {e.Message}"); }
    }
}
