using System.Numerics;

namespace CityHaul.Packages.Traffic;

// How each car drives one physics step: what is ahead of it, junction turns, speed and pose.
public sealed partial class TrafficManager
{
    /// <summary>
    /// One physics step of one car: find the nearest thing to stop for (cars ahead, the next stop line, the player
    /// and wrecks), pick the speed that can stop short of it, move along the lanes, let go of a junction once past
    /// it, and pose the body.
    /// </summary>
    private void Drive(TrafficCar car, float dt)
    {
        PlanRoute(car);
        float v = car.Speed;
        float lookahead = MathF.Max(30f, v * v / (2f * comfortBraking) + 25f);
        var ahead = new Ahead { Gap = float.MaxValue, LeadSpeed = 0f, Reason = TrafficWait.None };

        bool front = CarsAhead(car, lookahead, ref ahead);
        StopLineAhead(car, lookahead, front, dt, ref ahead);
        if (_hasPlayer)
            Obstacle(car, _playerPos, playerHalfWidth, playerHalfLength, lookahead, TrafficWait.Player, ref ahead.Gap, ref ahead.LeadSpeed, ref ahead.Reason);
        for (int i = 0; i < _knocked.Count; i++)
            Obstacle(car, _knocked[i].Transform.Position, carSize.X * 0.5f, Half, lookahead, TrafficWait.Wreck, ref ahead.Gap, ref ahead.LeadSpeed, ref ahead.Reason);

        float step = ChooseSpeed(car, dt, in ahead);
        MoveAlong(car, step);
        LeaveJunctionBehind(car);

        Pose(car, out var pos, out var rot);
        if (car.Body.InWorld)
        {
            car.Body.MovePosition(pos);
            car.Body.MoveRotation(rot);
        }
        else
        {
            // No physics in this runtime (a tool or a test of something else): just place the car.
            car.Transform.SetPositionAndRotation(pos, rot);
        }
    }

    /// <summary>The nearest thing a car must stop short of: the gap to it, its speed, and why the car would wait.</summary>
    private struct Ahead
    {
        public float Gap;
        public float LeadSpeed;
        public TrafficWait Reason;
    }

    /// <summary>
    /// Cars ahead along the route, and cars that just turned off the same node onto another lane; also the end of a
    /// lane that leads nowhere. True when no car is ahead on the car's own lane (it is at the front of its queue).
    /// </summary>
    private bool CarsAhead(TrafficCar car, float lookahead, ref Ahead ahead)
    {
        var lane = car.Lane!;
        float s = car.DistanceAlong;
        float half = Half;
        bool front = true;
        float laneStart = -s;
        var view = lane;
        Lane? before = null;
        for (int k = -1; ;)
        {
            var list = _laneCars[view.Index];
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c == car) continue;
                if (k == -1 && (c.DistanceAlong < s || (c.DistanceAlong == s && c.PoolIndex < car.PoolIndex))) continue;
                float d = laneStart + c.DistanceAlong - 2f * half;
                if (d < ahead.Gap)
                {
                    ahead.Gap = d; ahead.LeadSpeed = c.Speed; ahead.Reason = Follow(c.Wait);
                    if (k == -1) front = false;
                }
            }
            if (before != null)
            {
                var siblings = before.To.OutgoingList;
                for (int j = 0; j < siblings.Count; j++)
                {
                    var sib = siblings[j];
                    if (sib == view) continue;
                    var sl = _laneCars[sib.Index];
                    for (int i = 0; i < sl.Count; i++)
                    {
                        var c = sl[i];
                        if (c.DistanceAlong - half > DivergeLength) continue;
                        float d = laneStart + c.DistanceAlong - 2f * half;
                        if (d < ahead.Gap) { ahead.Gap = d; ahead.LeadSpeed = c.Speed; ahead.Reason = Follow(c.Wait); }
                    }
                }
            }
            laneStart += view.Length;
            if (ahead.Gap <= laneStart || laneStart > lookahead) break;
            k++;
            if (k >= car.RouteCount)
            {
                // The route ends only on a lane that leads nowhere: stop at its end.
                float end = laneStart - half - 0.3f;
                if (view.To.OutgoingList.Count == 0 && end < ahead.Gap) { ahead.Gap = end; ahead.LeadSpeed = 0f; ahead.Reason = TrafficWait.Junction; }
                break;
            }
            before = view;
            view = car.Route[k]!;
        }
        return front;
    }

    /// <summary>
    /// The next junction's stop line, unless the car holds its way through: the car at the front asks for the way
    /// when it is close enough to stop, and tries another way out when the road beyond stays full.
    /// </summary>
    private void StopLineAhead(TrafficCar car, float lookahead, bool front, float dt, ref Ahead ahead)
    {
        var lane = car.Lane!;
        float half = Half;
        float v = car.Speed;
        float toNode = lane.Length - car.DistanceAlong;
        for (int k = 0; k < car.RouteCount && toNode - half < lookahead + 10f; k++)
        {
            var next = car.Route[k]!;
            if (next.InJunction && next != car.HeldLane)
            {
                float stop = toNode - half - 0.3f;
                // One junction at a time: a car still clearing the last one asks for the next once it is out.
                bool ask = k == 0 && front && car.HeldLane == null && stop < v * v / (2f * comfortBraking) + 6f;
                var why = TrafficWait.Junction;
                bool granted = false, room = true;
                if (ask) granted = TryReserve(car, next, k + 1 < car.RouteCount ? car.Route[k + 1] : null, out why, out room);
                if (ask && !room)
                {
                    // The road beyond is full: after a while try another way out, so full roads cannot lock in a ring.
                    car.NoRoomTime += dt;
                    if (rerouteAfter > 0f && car.NoRoomTime > rerouteAfter && Divert(car)) car.NoRoomTime = 0f;
                }
                else car.NoRoomTime = 0f;
                if (!granted && stop < ahead.Gap)
                {
                    ahead.Gap = stop; ahead.LeadSpeed = 0f; ahead.Reason = why;
                }
                break;
            }
            toNode += next.Length;
        }
    }

    /// <summary>
    /// Sets the car's speed for this step (the lane's limit, slowing ahead of slower lanes, and a speed that can stop
    /// short of what is ahead), its wait reason and stopped time; returns the distance to move, never into what is ahead.
    /// </summary>
    private float ChooseSpeed(TrafficCar car, float dt, in Ahead ahead)
    {
        var lane = car.Lane!;
        float half = Half;
        float v = car.Speed;
        float gap = ahead.Gap;
        float b = comfortBraking;
        float vmax = lane.SpeedLimit * car.DriverFactor;
        float toEnd = lane.Length - car.DistanceAlong;
        for (int k = 0; k < car.RouteCount && toEnd < vmax * vmax / (2f * b) + 10f; k++)
        {
            var next = car.Route[k]!;
            float vk = next.SpeedLimit * car.DriverFactor;
            vmax = MathF.Min(vmax, MathF.Sqrt(vk * vk + 2f * b * MathF.Max(0f, toEnd - half)));
            toEnd += next.Length;
        }
        float target = vmax;
        var wait = TrafficWait.None;
        if (gap < float.MaxValue)
        {
            float free = gap - standstillGap - 0.5f * v;
            float vg = MathF.Sqrt(MathF.Max(0f, 2f * b * free + ahead.LeadSpeed * ahead.LeadSpeed));
            if (vg < target)
            {
                target = vg;
                wait = ahead.Reason;
            }
        }
        if (target > v) v = MathF.Min(target, v + acceleration * dt);
        else v = MathF.Max(target, v - maxBraking * dt);
        float step = v * dt;
        // Never into what is ahead, whatever the braking.
        if (step > gap - 0.3f)
        {
            step = MathF.Max(0f, gap - 0.3f);
            v = step / dt;
            if (wait == TrafficWait.None) wait = ahead.Reason;
        }
        car.Speed = v;
        car.Wait = wait;
        car.StoppedTime = v < 0.1f ? car.StoppedTime + dt : 0f;
        car.Odometer += step;
        return step;
    }

    /// <summary>Moves the car <paramref name="step"/> metres along its lane and on onto the next lanes of its route.</summary>
    private void MoveAlong(TrafficCar car, float step)
    {
        var lane = car.Lane!;
        float s = car.DistanceAlong + step;
        while (s > lane.Length && car.RouteCount > 0)
        {
            var next = car.Route[0]!;
            if (next.InJunction && next != car.HeldLane)
            {
                // Should not happen (the stop line holds the car back), but the books must stay right.
                if (car.HeldLane != null) _junctions[car.HeldLane.Junction!.Index].Forget(car);
                if (car.WaitLane != null) _junctions[car.WaitLane.Junction!.Index].Forget(car);
                _junctions[next.Junction!.Index].Grant(car, next, car.RouteCount > 1 ? car.Route[1] : null);
            }
            s -= lane.Length;
            _laneCars[lane.Index].Remove(car);
            car.PrevLane = lane;
            lane = next;
            car.PopRoute();
            car.Lane = lane;
            _laneCars[lane.Index].Add(car);
            PlanRoute(car);
        }
        if (s > lane.Length) { s = lane.Length; car.Speed = 0f; }
        car.DistanceAlong = s;
    }

    /// <summary>Done with the junction once the whole car is past it (or its route no longer goes through it).</summary>
    private void LeaveJunctionBehind(TrafficCar car)
    {
        var lane = car.Lane!;
        var held = car.HeldLane;
        if (held != null && lane != held && car.PrevLane == held && car.DistanceAlong - Half > 0.5f)
            _junctions[held.Junction!.Index].Forget(car);
        else if (held != null && lane != held && car.PrevLane != held && !RouteHas(car, held))
            _junctions[held.Junction!.Index].Forget(car);
    }

    private static bool RouteHas(TrafficCar car, Lane lane)
    {
        for (int i = 0; i < car.RouteCount; i++)
            if (car.Route[i] == lane) return true;
        return false;
    }

    private static TrafficWait Follow(TrafficWait leader) =>
        leader is TrafficWait.Player or TrafficWait.Wreck ? leader : TrafficWait.Car;

    /// <summary>Something standing in the car's path: measured along the lanes ahead, within a lane's width of them.</summary>
    private void Obstacle(TrafficCar car, Vector3 point, float halfWidth, float halfLength, float lookahead, TrafficWait kind,
        ref float gap, ref float leadSpeed, ref TrafficWait reason)
    {
        var pos = car.Transform.Position;
        if (FlatDistance(pos, point) > lookahead + halfLength + 5f) return;
        float lateral = carSize.X * 0.5f + halfWidth + 0.3f;
        float half = Half;
        var lane = car.Lane!;
        float o = -car.DistanceAlong;
        for (int k = -1; k < car.RouteCount && o < lookahead; k++)
        {
            var l = k < 0 ? lane : car.Route[k]!;
            float along = l.Project(point, out float off);
            if (off < lateral && o + along > 0f)
            {
                float d = MathF.Max(0f, o + along - half - halfLength);
                if (d < gap) { gap = d; leadSpeed = 0f; reason = kind; }
                return;
            }
            o += l.Length;
        }
    }

    /// <summary>Picks another movement through the next junction whose road beyond has room; false if there is none.</summary>
    private bool Divert(TrafficCar car)
    {
        var current = car.Route[0]!;
        var jc = _junctions[current.Junction!.Index];
        var outs = car.Lane!.To.OutgoingList;
        int start = (int)(car.NextRandom() * outs.Count);
        for (int i = 0; i < outs.Count; i++)
        {
            var option = outs[(start + i) % outs.Count];
            if (option == current || !option.InJunction) continue;
            var beyond = option.To.OutgoingList;
            for (int b = 0; b < beyond.Count; b++)
            {
                if (!HasRoom(jc, beyond[b], out _)) continue;
                Array.Clear(car.Route);
                car.Route[0] = option;
                car.Route[1] = beyond[b];
                car.RouteCount = 2;
                PlanRoute(car);
                return true;
            }
        }
        return false;
    }

    private bool TryReserve(TrafficCar car, Lane lane, Lane? exit, out TrafficWait why, out bool room)
    {
        var jc = _junctions[lane.Junction!.Index];
        room = HasRoom(jc, exit, out why);
        if (car.WaitLane != null && car.WaitLane.Junction != lane.Junction) _junctions[car.WaitLane.Junction!.Index].Forget(car);
        jc.MarkWaiting(car, lane, exit, _step, Time.Time);
        if (!room || jc.Holders.Count >= maxCarsInJunction || jc.ConflictingHolder(lane)) return false;
        // A conflicting car that has waited longer goes first if it could go but for the cars inside. Its room
        // is looked at now: a flag from its own last step would hand every race to whoever is driven first.
        var waiting = jc.Waiting;
        for (int i = 0; i < waiting.Count; i++)
        {
            var w = waiting[i];
            if (w == car || w.WaitLane == null || w.WaitStep < _step - 1) continue;
            bool earlier = w.WaitSince < car.WaitSince || (w.WaitSince == car.WaitSince && w.PoolIndex < car.PoolIndex);
            if (earlier && jc.Junction.Conflicts(w.WaitLane, lane) && HasRoom(jc, w.WaitExit, out _)) return false;
        }
        jc.Grant(car, lane, exit);
        return true;
    }

    /// <summary>Whether the road beyond a junction movement has room for one more car, counting those already let through.</summary>
    private bool HasRoom(JunctionControl jc, Lane? exit, out TrafficWait why)
    {
        why = TrafficWait.Junction;
        if (exit == null) return true;
        float need = carSize.Z + standstillGap;
        float free = FreeAtStart(exit, out var blocker);
        if (free - jc.HoldersBound(exit) * need >= need) return true;
        if (blocker is TrafficWait.Player or TrafficWait.Wreck) why = blocker;
        return false;
    }

    /// <summary>Free length at the start of a lane, up to the rear of its last car.</summary>
    /// <summary>Free length at the start of a lane, up to the rear of its last car or the player; <paramref name="blocker"/>
    /// says why that one stands (Player for the player itself).</summary>
    private float FreeAtStart(Lane lane, out TrafficWait blocker)
    {
        blocker = TrafficWait.None;
        float free = float.MaxValue;
        var list = _laneCars[lane.Index];
        for (int i = 0; i < list.Count; i++)
        {
            float rear = list[i].DistanceAlong - Half;
            if (rear < free) { free = rear; blocker = Follow(list[i].Wait); }
        }
        if (_hasPlayer)
        {
            float along = lane.Project(_playerPos, out float off);
            if (off < carSize.X * 0.5f + playerHalfWidth + 0.3f && along - playerHalfLength < free)
            {
                free = along - playerHalfLength;
                blocker = TrafficWait.Player;
            }
        }
        return free;
    }

    private void PlanRoute(TrafficCar car)
    {
        while (car.RouteCount < RoutePlan)
        {
            var from = car.RouteCount > 0 ? car.Route[car.RouteCount - 1]! : car.Lane!;
            var outs = from.To.OutgoingList;
            if (outs.Count == 0) return;
            var pick = outs[(int)(car.NextRandom() * outs.Count) % outs.Count];
            // Turning round only where there is nothing else, or now and then.
            if (pick.Turn == LaneTurn.UTurn && outs.Count > 1) pick = outs[(int)(car.NextRandom() * outs.Count) % outs.Count];
            car.Route[car.RouteCount++] = pick;
        }
    }

    /// <summary>The car's pose on its lane: centre on the lane, heading along the chord between its axles.</summary>
    private void Pose(TrafficCar car, out Vector3 position, out Quaternion rotation)
    {
        car.Lane!.Sample(car.DistanceAlong, out position, out var dir);
        var fwd = PathPoint(car, WheelBase * 0.5f) - PathPoint(car, -WheelBase * 0.5f);
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) fwd = dir;
        float yaw = MathF.Atan2(-fwd.X, -fwd.Z);
        rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private static Vector3 PathPoint(TrafficCar car, float offset)
    {
        var lane = car.Lane!;
        float s = car.DistanceAlong + offset;
        if (s < 0f)
        {
            var prev = car.PrevLane;
            if (prev != null && prev.To == lane.From) return prev.PointAt(prev.Length + s);
            return lane.Points[0] + lane.StartDirection * s;
        }
        int k = 0;
        while (s > lane.Length && k < car.RouteCount)
        {
            s -= lane.Length;
            lane = car.Route[k++]!;
        }
        if (s > lane.Length) return lane.Points[^1] + lane.EndDirection * (s - lane.Length);
        return lane.PointAt(s);
    }
}
