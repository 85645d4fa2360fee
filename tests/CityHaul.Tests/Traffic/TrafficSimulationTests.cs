/*
 * Runs traffic for minutes of simulated time and checks that it keeps flowing: cars hold their
 * lanes, queue behind a parked player, and take turns at junctions without locking up. Each test
 * sets up a TrafficRig, steps it at 60 frames a second, samples the cars along the way and judges
 * the worst values at the end. Watch does the sampling for the first test, while the others keep
 * their own tallies. Fixed seeds set the manager's random choices for each test.
 */
using System.Numerics;
using CityHaul.Engine.Diagnostics;
using CityHaul.Packages.Traffic;

namespace CityHaul.Tests.Traffic;

public class TrafficSimulationTests
{
    /// <summary>Watches every car's life for leaving its lane and for standing still without a good reason.</summary>
    private sealed class Watch(TrafficRig rig)
    {
        /// <summary>
        /// For each car: the life it was on, the time it last made progress, and its odometer
        /// reading at that moment.
        /// </summary>
        private readonly Dictionary<TrafficCar, (int Life, double Since, float Odometer)> _progress = [];
        public float WorstOffLane;
        public double LongestStuck;
        public string Worst = "";
        /// <summary>
        /// Counts sightings, not cars: one car that waits through ten checks adds ten.
        /// </summary>
        public int StoppedBehindPlayer;
        public long CarFrames;

        public void Check()
        {
            double now = rig.Rt.Time.Time;
            foreach (var car in rig.Traffic.ActiveCars)
            {
                // A car that isn't driving may have no lane, and the line after next relies on
                // having one.
                if (!car.IsDriving) continue;
                CarFrames++;
                car.Lane!.Project(car.Transform.Position, out float off);
                if (off > WorstOffLane) { WorstOffLane = off; }
                if (car.Wait == TrafficWait.Player && car.Speed < 0.1f) StoppedBehindPlayer++;

                // The clock starts afresh for a new car, a new life, a wait behind the player, or
                // more than 0.5 m covered since the last entry. The old reading stays until then,
                // so a car creeping 0.1 m per check still counts as moving after about six checks.
                if (!_progress.TryGetValue(car, out var p) || p.Life != car.Life || car.Wait == TrafficWait.Player || car.Odometer - p.Odometer > 0.5f)
                {
                    _progress[car] = (car.Life, now, car.Odometer);
                    continue;
                }
                double stuck = now - p.Since;
                if (stuck > LongestStuck)
                {
                    LongestStuck = stuck;
                    // Written only when the record is broken, so it describes the worst case at
                    // its latest sighting.
                    Worst = $"{car.Name} on {car.Lane} at {car.DistanceAlong:0.0}/{car.Lane.Length:0.0} waiting for {car.Wait}, next {car.NextLane}";
                }
            }
        }
    }

    [Fact]
    public void Ten_minutes_of_forty_cars_round_a_parked_player_stay_on_their_lanes_and_keep_moving()
    {
        // The player stands in the northbound lane of the middle road, half way along a block.
        using var rig = new TrafficRig(TrafficRig.Grid(4), new Vector3(120f + TrafficRig.LaneOffset, 0.75f, 90f), t =>
        {
            t.density = 40;
            t.spawnRadius = 400f;
            t.despawnRadius = 500f;
            t.seed = 7;
        });
        using var log = Log.Capture();
        var watch = new Watch(rig);

        for (int i = 0; i < TrafficRig.Seconds(600); i++)
        {
            rig.Rt.Step(TrafficRig.Dt);
            if (i > 0) Assert.Equal(40, rig.Traffic.ActiveCount);
            // Every sixth frame is ten checks a second, which is plenty for spotting cars that
            // stand for many seconds.
            if (i % 6 == 0) watch.Check();
        }

        Assert.True(log.Lines.Count == 0, string.Join("\n", log.Lines.Take(2)));
        Assert.True(watch.WorstOffLane < 0.3f, $"a car was {watch.WorstOffLane:0.00} m off its lane");
        Assert.True(watch.LongestStuck < 60.0, $"stuck {watch.LongestStuck:0} s: {watch.Worst}");
        // Without this the test could pass with the player never in the way of a car, and the
        // waits left out of the stuck time would go unnoticed.
        Assert.True(watch.StoppedBehindPlayer > 0, "no car ever queued behind the player");
        Assert.All(rig.Traffic.ActiveCars, c => Assert.True(c.Odometer > 0f || c.Life > 0));
    }

    [Fact]
    public void Cars_queue_behind_a_player_parked_in_their_lane_while_the_other_lane_flows()
    {
        // One long road, turning round at both ends; the player stands in the northbound lane.
        var road = LaneGraph.FromRoadGrid([0f], [], -50f, 50f, -200f, 200f, TrafficRig.LaneOffset, 8f, 13.9f);
        var parked = new Vector3(TrafficRig.LaneOffset, 0.75f, -60f);
        using var rig = new TrafficRig(road, parked, t =>
        {
            t.density = 6;
            t.spawnRadius = 500f;
            t.despawnRadius = 600f;
            t.giveUpTime = 0f;
            t.seed = 3;
        });
        float passedSouthbound = 0f;
        for (int i = 0; i < TrafficRig.Seconds(240); i++)
        {
            rig.Rt.Step(TrafficRig.Dt);
            foreach (var car in rig.Traffic.ActiveCars)
            {
                // North is -Z. Only road lanes count, so a car turning round at either end is
                // neither northbound nor southbound here.
                bool northbound = car.Lane!.Turn == LaneTurn.Road && car.Lane.StartDirection.Z < -0.9f;
                // Northbound cars with a higher Z are still behind the player, so their gap must
                // stay positive.
                if (northbound && car.Transform.Position.Z > parked.Z)
                    Assert.True(rig.GapToPlayer(car) > 0.2f, $"{car.Name} ran into the player");
                // What is left is southbound, and within 3 m along the road it is right beside the
                // player. It must not take the player for an obstacle in its own lane.
                if (!northbound && car.Lane.Turn == LaneTurn.Road && MathF.Abs(car.Transform.Position.Z - parked.Z) < 3f)
                {
                    Assert.NotEqual(TrafficWait.Player, car.Wait);
                    passedSouthbound = MathF.Max(passedSouthbound, car.Speed);
                }
            }
        }

        Assert.True(passedSouthbound > 8f, "the oncoming lane should pass the player at speed");
        // Every car has ended up in the queue, nose to tail.
        var queue = rig.Traffic.ActiveCars.OrderBy(c => c.Transform.Position.Z).ToList();
        Assert.Equal(6, queue.Count);
        Assert.All(queue, c =>
        {
            Assert.True(c.Speed < 0.05f, $"{c.Name} still moving at {c.Speed}");
            Assert.Equal(TrafficWait.Player, c.Wait);
            Assert.True(c.Transform.Position.Z > parked.Z);
        });
        // The queue is sorted by Z and forms on the player's +Z side, so the first car is the one
        // right behind the player.
        Assert.InRange(rig.GapToPlayer(queue[0]), 1f, 4f);
        for (int i = 1; i < queue.Count; i++)
        {
            // The distance between centres, less one car length, is the space from bumper to
            // bumper, as half a length comes off each car.
            float gap = queue[i].Transform.Position.Z - queue[i - 1].Transform.Position.Z - rig.Traffic.carSize.Z;
            Assert.InRange(gap, 1f, 4f);
        }
    }

    [Fact]
    public void Dense_traffic_on_a_small_grid_takes_turns_at_junctions_without_ever_locking_up()
    {
        // 60 cars on nine crossings and twelve road ends: over a third of what the roads hold nose to tail.
        // Nothing recycles standing cars here, so a lock would show as cars that never move again.
        using var rig = new TrafficRig(TrafficRig.Grid(2, 45f, 25f), new Vector3(2000f, 0.75f, 2000f), t =>
        {
            t.density = 60;
            t.spawnRadius = 5000f;
            t.despawnRadius = 6000f;
            t.minSpawnDistance = 0f;
            t.giveUpTime = 0f;
            t.stuckRecycleTime = 0f;
            t.seed = 11;
        });
        using var log = Log.Capture();
        float longestStop = 0f;
        int entries = 0, quietestWindow = int.MaxValue, window = 0;
        var lastLane = new Dictionary<TrafficCar, Lane>();
        // Counting from 1 makes each 20 s window exactly 1200 steps, and 600 s holds 30 of them.
        // As 1200 is a multiple of 10, the skip below never jumps over the end of a window.
        for (int i = 1; i <= TrafficRig.Seconds(600); i++)
        {
            rig.Rt.Step(TrafficRig.Dt);
            if (i % 10 != 0) continue;
            foreach (var car in rig.Traffic.ActiveCars)
            {
                longestStop = MathF.Max(longestStop, car.StoppedTime);
                // An entry is a change of lane onto one inside a junction. The first sighting of a
                // car counts for nothing, as there is no earlier lane to compare.
                if (lastLane.TryGetValue(car, out var was) && was != car.Lane && car.Lane!.InJunction) { entries++; window++; }
                lastLane[car] = car.Lane!;
                // No two cars on conflicting movements are in a junction at once.
                if (car.Lane!.Junction is { } j)
                    foreach (var other in rig.Traffic.ActiveCars)
                        if (other != car && other.Lane!.Junction == j)
                            Assert.False(j.Conflicts(car.Lane, other.Lane), $"{car.Name} on {car.Lane} and {other.Name} on {other.Lane}");
            }
            if (i % TrafficRig.Seconds(20) == 0)
            {
                // Keeps the slowest 20 s, because a jam that later clears would vanish in the
                // ten-minute total.
                quietestWindow = Math.Min(quietestWindow, window);
                window = 0;
            }
        }

        Assert.True(log.Lines.Count == 0, string.Join("\n", log.Lines.Take(2)));
        Assert.Equal(60, rig.Traffic.ActiveCount);
        Assert.All(rig.Traffic.ActiveCars, c => Assert.Equal(1, c.Life)); // nobody was recycled
        Assert.True(longestStop < 60f, $"a car stood {longestStop:0} s");
        Assert.True(quietestWindow >= 30, $"only {quietestWindow} junction entries in the slowest 20 s");
        // 1800 entries are 30 for each car on average, or 60 in each 20 s window, twice what the
        // slowest window has to reach.
        Assert.True(entries > 60 * 30, $"only {entries} junction entries in ten minutes");
    }
}
