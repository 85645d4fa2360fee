using System.Collections.Concurrent;
using System.Reflection;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine;

/// <summary>
/// Calls of a component's own parameterless operations by name, after a delay in game time
/// (so they stand still at time scale 0). Rules:
/// <list type="bullet">
/// <item>A call never runs inside the call that schedules it; a zero delay runs in this frame's delayed-call
/// phase if scheduled before it, else in the next frame's.</item>
/// <item>Due calls run in order of due time, ties in scheduling order; a call scheduled during the phase waits
/// for the next frame.</item>
/// <item>A repeating call runs at most once per frame; intervals missed in a long frame are skipped.</item>
/// <item>Calls go on while the object is inactive and end when it (or the component) is destroyed.</item>
/// </list>
/// </summary>
public sealed class DelayedCallScheduler
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Call = null!;
        public double Due;
        public float Rate;
        public long Order;
        public bool Cancelled;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly TimeState _time;
    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _due = [];
    private long _order;
    private bool _ticking;

    internal DelayedCallScheduler(TimeState time) => _time = time;

    public int Count => _entries.Count;

    internal void Schedule(Component owner, string name, float delay, float rate)
    {
        if (owner.IsDestroyed) return;
        var method = Methods.GetOrAdd((owner.GetType(), name), static k =>
            k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method == null)
        {
            Log.Warning($"Delayed call skipped: {owner.GetType().Name} has no operation {name}.");
            return;
        }
        _entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Call = method.CreateDelegate<Action>(owner),
            Due = _time.Time + Math.Max(0f, delay),
            Rate = rate,
            Order = ++_order,
        });
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && e.Name == name) e.Cancelled = true;
    }

    internal void CancelAll(Component owner)
    {
        foreach (var e in _entries)
            if (e.Owner == owner) e.Cancelled = true;
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void Tick()
    {
        if (_ticking) return;
        _ticking = true;
        try
        {
            double now = _time.Time;
            _due.Clear();
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (!e.Cancelled && e.Due <= now + TimeState.Epsilon) _due.Add(e);
            }
            if (_due.Count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_due).Sort(ByDue);
            for (int i = 0; i < _due.Count; i++)
            {
                var e = _due[i];
                if (e.Cancelled) continue; // cancelled by an earlier call this frame
                if (e.Rate > 0f)
                {
                    e.Due += e.Rate;
                    if (e.Due <= now + TimeState.Epsilon) e.Due = now + e.Rate;
                }
                else e.Cancelled = true;
                try { e.Call(); }
                catch (Exception ex) { Log.Error($"{e.Owner}.{e.Name}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
            }
            _due.Clear();
            _entries.RemoveAll(static e => e.Cancelled);
        }
        finally { _ticking = false; }
    }

    // A cached delegate: List.Sort with a comparer object would allocate one per call.
    private static readonly Comparison<Entry> ByDue = static (a, b) =>
        a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);
}
