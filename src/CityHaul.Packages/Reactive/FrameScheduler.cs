using System.Reactive.Concurrency;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Packages.Reactive;

/// <summary>
/// The game's main thread as an Rx scheduler (use it with <c>ObserveOn</c>). Work scheduled here runs in the
/// PreUpdate phase of a later frame, never inside the call that schedules it: due work runs in order of due
/// time, then of scheduling, and work scheduled while a batch runs waits for the next frame. Any thread may
/// schedule. Due times are real (unscaled) seconds, so the work still runs while the time scale is 0.
/// Disposing a handle before its work runs cancels it.
/// </summary>
public sealed class FrameScheduler : RuntimeSystem, IScheduler
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private const double Slack = 1e-6;

    private readonly Runtime _runtime;
    private readonly object _gate = new();
    private readonly PriorityQueue<WorkItem, (double Due, long Order)> _queue = new();
    private readonly List<WorkItem> _batch = [];
    private long _order;
    private double _publishedNow;
    private bool _shutDown;
    private bool _running;

    private FrameScheduler(Runtime runtime)
    {
        _runtime = runtime;
        Volatile.Write(ref _publishedNow, runtime.Time.RealtimeSinceStartup);
    }

    /// <summary>The runtime's frame scheduler, added to its systems on first use (main thread).</summary>
    public static FrameScheduler For(Runtime runtime) =>
        runtime.GetSystem<FrameScheduler>() ?? runtime.AddSystem(new FrameScheduler(runtime));

    public Runtime Runtime => _runtime;

    /// <summary>Queued items, cancelled ones included until their due time passes.</summary>
    public int QueuedCount
    {
        get { lock (_gate) return _queue.Count; }
    }

    /// <summary>True while this scheduler runs a batch (the caller is inside scheduled work).</summary>
    public bool IsRunningWork => _running;

    /// <summary>Real seconds since the runtime started, as the frame loop last saw them.</summary>
    public double NowSeconds => Environment.CurrentManagedThreadId == _runtime.MainThreadId
        ? _runtime.Time.RealtimeSinceStartup
        : Volatile.Read(ref _publishedNow);

    public DateTimeOffset Now => Epoch + TimeSpan.FromSeconds(NowSeconds);

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action) =>
        Enqueue(state, 0, action);

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Enqueue(state, Math.Max(0, dueTime.TotalSeconds), action);

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Enqueue(state, Math.Max(0, (dueTime - Now).TotalSeconds), action);

    /// <summary>Runs <paramref name="work"/> on the main thread after <paramref name="delaySeconds"/> real seconds (0: next batch).</summary>
    public IDisposable Post(Action work, double delaySeconds = 0) =>
        Enqueue(work, Math.Max(0, delaySeconds), static (_, w) =>
        {
            w();
            return EmptyHandle.Instance;
        });

    private IDisposable Enqueue<TState>(TState state, double delaySeconds, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var item = new WorkItem<TState>(state, action);
        double due = NowSeconds + delaySeconds;
        lock (_gate)
        {
            if (_shutDown)
            {
                item.Dispose();
                return item;
            }
            _queue.Enqueue(item, (due, ++_order));
        }
        return item;
    }

    public override void PreUpdate() => RunDue();

    /// <summary>Runs what is due now; the frame loop calls it once per frame.</summary>
    internal void RunDue()
    {
        double now = _runtime.Time.RealtimeSinceStartup;
        Volatile.Write(ref _publishedNow, now);
        lock (_gate)
        {
            while (_queue.TryPeek(out var item, out var key) && key.Due <= now + Slack)
            {
                _queue.Dequeue();
                _batch.Add(item);
            }
        }
        if (_batch.Count == 0) return;
        _running = true;
        try
        {
            for (int i = 0; i < _batch.Count; i++)
            {
                try { _batch[i].Run(this); }
                catch (Exception e) { Log.Error($"Main-thread work failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            }
        }
        finally
        {
            _batch.Clear();
            _running = false;
        }
    }

    public override void Shutdown()
    {
        lock (_gate)
        {
            _shutDown = true;
            while (_queue.TryDequeue(out var item, out _)) item.Dispose();
        }
    }

    private abstract class WorkItem : IDisposable
    {
        private const int Pending = 0, Ran = 1, Disposed = 2;
        private int _state;
        private IDisposable? _inner;

        public void Run(IScheduler scheduler)
        {
            if (Interlocked.CompareExchange(ref _state, Ran, Pending) != Pending) return;
            var inner = Invoke(scheduler);
            // A recursive schedule returns its own handle; disposing ours must reach it.
            if (Interlocked.CompareExchange(ref _inner, inner, null) != null) inner.Dispose();
        }

        protected abstract IDisposable Invoke(IScheduler scheduler);

        public void Dispose()
        {
            Interlocked.Exchange(ref _state, Disposed);
            Interlocked.Exchange(ref _inner, EmptyHandle.Instance)?.Dispose();
        }
    }

    private sealed class WorkItem<TState>(TState state, Func<IScheduler, TState, IDisposable> action) : WorkItem
    {
        protected override IDisposable Invoke(IScheduler scheduler) => action(scheduler, state);
    }

    private sealed class EmptyHandle : IDisposable
    {
        public static readonly EmptyHandle Instance = new();
        public void Dispose() { }
    }
}
