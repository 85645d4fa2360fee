using System.Collections;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine;

/// <summary>What a routine can yield. Instances hold no progress, so one can be cached and yielded again and again.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called once when the routine yields this; returns the state the routine waits with.</summary>
    internal abstract void Begin(Routine r, TimeState time);
    internal abstract bool Ready(Routine r, TimeState time);
}

/// <summary>Waits for seconds of game time; stands still at time scale 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
    internal override void Begin(Routine r, TimeState time) => r.WaitUntilTime = time.Time + Seconds;
    internal override bool Ready(Routine r, TimeState time) => time.Time + TimeState.Epsilon >= r.WaitUntilTime;
}

/// <summary>Waits for real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
    internal override void Begin(Routine r, TimeState time) => r.WaitUntilTime = time.RealtimeSinceStartup + Seconds;
    internal override bool Ready(Routine r, TimeState time) => time.RealtimeSinceStartup + TimeState.Epsilon >= r.WaitUntilTime;
}

/// <summary>Resumes in the first frame in which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override void Begin(Routine r, TimeState time) { }
    internal override bool Ready(Routine r, TimeState time) => condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override void Begin(Routine r, TimeState time) { }
    internal override bool Ready(Routine r, TimeState time) => !condition();
}

/// <summary>Something that finishes later: a scene load, a task.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>
/// A timed routine: a C# iterator run across frames. Yield null for the next frame, a
/// <see cref="YieldInstruction"/>, an <see cref="IAsyncOperation"/>, a <see cref="Task"/>, another
/// <see cref="Routine"/> or a nested iterator (run to its end first).
/// </summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    internal object? Waiting;
    internal double WaitUntilTime;
    internal long ResumeFrame;
    internal bool Running;

    public bool IsDone => !Running;
    public Component? OwnerComponent => Owner;
}

/// <summary>Runs every component's routines once per frame, after Update.</summary>
public sealed class RoutineScheduler
{
    private readonly TimeState _time;
    private readonly List<Routine> _active = [];
    private bool _dirty;

    internal RoutineScheduler(TimeState time) => _time = time;

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _active) if (r.Running) n++;
            return n;
        }
    }

    internal Routine? Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: {owner} is inactive.");
            return null;
        }
        var r = new Routine();
        r.Owner = owner;
        r.Running = true;
        r.Waiting = null;
        r.Stack.Clear();
        r.Stack.Push(body);
        _active.Add(r);
        // Runs at once up to its first yield.
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.Running) return;
        r.Running = false;
        r.Stack.Clear();
        r.Waiting = null;
        _dirty = true;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Owner == owner) Stop(_active[i]);
    }

    internal void Tick()
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _active[i];
            if (!r.Running || !IsReady(r)) continue;
            Advance(r);
        }
        if (_dirty) Sweep();
    }

    private bool IsReady(Routine r)
    {
        switch (r.Waiting)
        {
            case null: return _time.FrameCount >= r.ResumeFrame;
            case YieldInstruction y: return y.Ready(r, _time);
            case IAsyncOperation op: return op.IsDone;
            case Task t: return t.IsCompleted;
            default: return true;
        }
    }

    private void Advance(Routine r)
    {
        while (r.Running)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine on {r.Owner}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Stop(r);
                return;
            }
            if (!r.Running) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Stop(r); return; }
                continue; // the outer iterator resumes in the same frame
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            r.Waiting = y;
            r.ResumeFrame = _time.FrameCount + 1;
            if (y is YieldInstruction yi) yi.Begin(r, _time);
            return;
        }
    }

    private void Sweep()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var r = _active[i];
            if (r.Running) continue;
            _active.RemoveAt(i);
            r.Owner = null;
            // A handle may still be held by a caller that checks IsDone, so a finished routine is not reused.
        }
        _dirty = false;
    }
}
