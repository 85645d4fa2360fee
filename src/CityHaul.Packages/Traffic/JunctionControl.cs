namespace CityHaul.Packages.Traffic;

/// <summary>
/// Who may drive through one junction. A car at the stop line asks for its movement; it gets it when no car
/// holding a conflicting movement is in (or granted), the road beyond has room for it, the junction is not
/// full, and no conflicting car that has waited longer could go itself (see TrafficManager.TryReserve). Holders always have room to leave,
/// and waiting cars only ever wait for holders or for cars that started waiting before them, so the waits
/// cannot close a loop.
/// </summary>
internal sealed class JunctionControl(Junction junction)
{
    public readonly Junction Junction = junction;
    // A car waits at the head of each movement's queue and holds one movement at a time: sized for all of
    // them at once, so a busy junction does not grow them mid-drive.
    public readonly List<TrafficCar> Holders = new(Math.Max(8, junction.Lanes.Count));
    public readonly List<TrafficCar> Waiting = new(Math.Max(8, junction.Lanes.Count));

    /// <summary>Drops waiting cars that stopped asking (they left their place at the head of the queue).</summary>
    public void Prune(long step)
    {
        for (int i = Waiting.Count - 1; i >= 0; i--)
        {
            var w = Waiting[i];
            if (w.WaitStep >= step - 1 && w.IsDriving) continue;
            w.WaitLane = null;
            Waiting.RemoveAt(i);
        }
    }

    public void Forget(TrafficCar car)
    {
        if (car.HeldLane?.Junction == Junction)
        {
            Holders.Remove(car);
            car.HeldLane = null;
            car.HeldExit = null;
        }
        if (car.WaitLane?.Junction == Junction)
        {
            Waiting.Remove(car);
            car.WaitLane = null;
        }
    }

    /// <summary>Holders that will drive onto <paramref name="exit"/> and are not on it yet.</summary>
    public int HoldersBound(Lane exit)
    {
        int n = 0;
        for (int i = 0; i < Holders.Count; i++)
            if (Holders[i].HeldExit == exit && Holders[i].Lane != exit) n++;
        return n;
    }

    public bool ConflictingHolder(Lane lane)
    {
        for (int i = 0; i < Holders.Count; i++)
            if (Junction.Conflicts(Holders[i].HeldLane!, lane)) return true;
        return false;
    }

    public void MarkWaiting(TrafficCar car, Lane lane, Lane? exit, long step, double now)
    {
        if (car.WaitLane == null)
        {
            car.WaitSince = now;
            Waiting.Add(car);
        }
        // A car that changes its mind at the stop line keeps its place in time.
        car.WaitLane = lane;
        car.WaitExit = exit;
        car.WaitStep = step;
    }

    public void Grant(TrafficCar car, Lane lane, Lane? exit)
    {
        if (car.WaitLane != null)
        {
            Waiting.Remove(car);
            car.WaitLane = null;
        }
        car.HeldLane = lane;
        car.HeldExit = exit;
        Holders.Add(car);
    }
}
