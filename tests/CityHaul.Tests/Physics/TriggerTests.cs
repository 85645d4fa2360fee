/*
 * Checks which enter and exit calls a trigger collider sends, to whom and in what order. A test
 * builds zones and bodies in a PhysicsScene, attaches recorders with Record, advances the world
 * with Steps and compares the shared Journal with the expected text. An entry reads listener,
 * event, other side, so "zone:enter:car" is what the zone heard about the car. The journal keeps
 * growing through a test, which is why later checks skip the entries already verified. Objects
 * without a recorder leave no entries of their own, so the expected lists depend on who was
 * recorded as well as on what touched.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;

namespace CityHaul.Tests.Physics;

public class TriggerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so worlds and journals are not
    /// shared between cases; Dispose then releases the scene.
    /// </summary>
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>A body crossing the x axis at 5 m/s from x = -5; the zone spans x -1..1.</summary>
    private GameObject Mover(string kind)
    {
        var go = _s.Box("car", new Vector3(-5, 0, 0), body: b =>
        {
            b.UseGravity = false;
            // A kinematic body gets no velocity here; the KinematicDriver added below moves it at
            // the same 5 m/s, so both kinds can be held to the same crossing positions.
            if (kind == "kinematic") b.IsKinematic = true;
            else b.Velocity = new Vector3(5, 0, 0);
        });
        if (kind == "kinematic") go.AddComponent<KinematicDriver>(d => d.Velocity = new Vector3(5, 0, 0));
        return go;
    }

    [Fact]
    public void A_zone_switched_off_and_on_keeps_one_body_is_out_of_every_query_while_off_and_reports_as_before()
    {
        var zone = _s.Zone("zone", Vector3.Zero, new Vector3(2, 2, 2));
        var car = _s.Box("car", Vector3.Zero, body: b => { b.UseGravity = false; b.IsKinematic = true; });
        _s.Record(zone);
        _s.Record(car);
        _s.Steps(2);
        // Taken while the zone is on and settled, this count must hold both off and on again:
        // switching keeps the body instead of removing and rebuilding it.
        int bodies = _s.Physics.BodyCount;
        // At x = z = 0.8 the ray passes beside the car, whose faces are at 0.5, but inside the
        // zone, whose faces are at 1. A hit can therefore only come from the zone, and hitTriggers
        // is needed for it to count.
        bool RayHitsZone() => _s.Physics.Raycast(new Vector3(0.8f, 5, 0.8f), -Vector3.UnitY, 10f, out var hit, hitTriggers: true) && hit.Collider.GameObject == zone;
        Assert.Equal(["zone:enter:car", "car:enter:zone"], _s.Journal);
        Assert.True(RayHitsZone());

        zone.SetActive(false);
        _s.Steps(2);
        Assert.Equal(bodies, _s.Physics.BodyCount);
        Assert.False(zone.GetComponent<BoxCollider>()!.InWorld);
        Assert.False(RayHitsZone());
        // Triggers are asked for and the filter accepts the zone alone, so a count of zero means
        // the zone is out of the query, not that it was filtered away.
        Assert.Equal(0, _s.Physics.OverlapSphere(Vector3.Zero, 0.4f, new List<Collider>(), c => c.GameObject == zone, hitTriggers: true));
        // The zone's recorder goes quiet with its object, so the car alone records the exit.
        Assert.Equal(["zone:enter:car", "car:enter:zone", "car:exit:zone"], _s.Journal);

        // The recorders write strings: quiet while the switching itself is measured.
        var recorders = new[] { zone.GetComponent<ContactRecorder>()!, car.GetComponent<ContactRecorder>()! };
        foreach (var r in recorders) r.Enabled = false;
        // The action ends with the zone off again, so repeated runs start from the same state, and
        // the zone has to be switched on once more afterwards.
        long allocated = Support.Allocations.LeastOf(3, () => { zone.SetActive(true); _s.Steps(2); zone.SetActive(false); _s.Steps(2); });
        foreach (var r in recorders) r.Enabled = true;
        Assert.Equal(0, allocated);
        zone.SetActive(true);
        _s.Steps(2);
        Assert.Equal(bodies, _s.Physics.BodyCount);
        Assert.True(zone.GetComponent<BoxCollider>()!.InWorld);
        Assert.True(RayHitsZone());
        Assert.Equal(["zone:enter:car", "car:enter:zone"], _s.Journal[^2..]);
    }

    [Fact]
    public void A_zone_built_switched_off_gets_its_body_with_the_scene_and_takes_it_away_when_destroyed_unseen()
    {
        // The checkpoint is created inactive and never activated. Its body must still be counted
        // after loading, and must go when the next scene replaces this one, although no activation
        // or deactivation ever ran for it.
        _s.Rt.Scenes.Register(0, new DelegateScene("with", rt => rt.CreateObject("checkpoint", active: false).AddComponent<BoxCollider>(b => b.IsTrigger = true)));
        _s.Rt.Scenes.Register(1, new DelegateScene("without", _ => { }));
        _s.Rt.Scenes.LoadScene(0);
        _s.Steps(1);
        Assert.Equal(1, _s.Physics.BodyCount);
        _s.Rt.Scenes.LoadScene(1);
        _s.Steps(1);
        Assert.Equal(0, _s.Physics.BodyCount);
    }

    [Theory]
    [InlineData("dynamic")]
    [InlineData("kinematic")]
    public void Crossing_a_zone_reports_enter_then_exit_to_both_sides(string kind)
    {
        var zone = _s.Zone("zone", Vector3.Zero, new Vector3(2, 2, 2));
        var car = Mover(kind);
        _s.Record(zone);
        _s.Record(car);
        var enteredAt = new List<float>();
        // Stops once both sides have reported both events, or after 300 steps so that a missing
        // event fails the assertion below instead of looping for ever.
        for (int i = 0; i < 300 && _s.Journal.Count < 4; i++)
        {
            int before = _s.Journal.Count;
            _s.Steps(1);
            // One position is kept per step in which the journal grew, not per entry. Index 0 is
            // the entry and index 1 the exit only because both sides report within the same step.
            if (_s.Journal.Count != before) enteredAt.Add(car.Transform.Position.X);
        }

        Assert.Equal(["zone:enter:car", "car:enter:zone", "zone:exit:car", "car:exit:zone"], _s.Journal);
        // The box's faces meet the zone's at x = -1.5 on the way in and +1.5 on the way out.
        Assert.InRange(enteredAt[0], -1.55f, -1.4f);
        // The exit may come up to 0.1 m late, which is 0.02 s at 5 m/s, but not before the faces
        // part.
        Assert.InRange(enteredAt[1], 1.5f, 1.6f);
    }

    [Fact]
    public void Jumping_from_one_zone_to_the_next_reports_the_exit_first()
    {
        _s.Record(_s.Zone("a", new Vector3(0, 0, 0), new Vector3(2, 2, 2)));
        _s.Record(_s.Zone("b", new Vector3(10, 0, 0), new Vector3(2, 2, 2)));
        var car = _s.Sphere("car", Vector3.Zero, 0.25f, b => b.IsKinematic = true);
        _s.Steps(2);

        // The zones span x -1..1 and 9..11, so this jump leaves one and reaches the other within a
        // single step. Both events fall due together, and the exit has to be delivered before the
        // enter.
        car.Transform.Position = new Vector3(10, 0, 0);
        _s.Steps(1);

        Assert.Equal(["a:enter:car", "a:exit:car", "b:enter:car"], _s.Journal);
    }

    [Fact]
    public void Deactivating_inside_a_zone_sends_exit_and_reactivating_enters_again()
    {
        var zone = _s.Zone("zone", Vector3.Zero, new Vector3(4, 4, 4));
        var car = _s.Box("car", Vector3.Zero, body: b => b.UseGravity = false);
        _s.Record(zone);
        _s.Record(car);
        _s.Steps(3);
        Assert.Equal(["zone:enter:car", "car:enter:zone"], _s.Journal);

        car.SetActive(false);
        _s.Steps(3);
        // The car's own scripts are off, so only the zone hears.
        Assert.Equal(["zone:exit:car"], _s.Journal.Skip(2));

        car.SetActive(true);
        _s.Steps(3);
        // The journal now holds 2 + 1 entries from before, hence Skip(3); these two bring it to 5
        // for the last check.
        Assert.Equal(["zone:enter:car", "car:enter:zone"], _s.Journal.Skip(3));

        zone.SetActive(false);
        _s.Steps(3);
        Assert.Equal(["car:exit:zone"], _s.Journal.Skip(5));
    }

    [Fact]
    public void Disabling_the_collider_alone_sends_exit_to_both_sides()
    {
        var zone = _s.Zone("zone", Vector3.Zero, new Vector3(4, 4, 4));
        var car = _s.Box("car", Vector3.Zero, body: b => b.UseGravity = false);
        _s.Record(zone);
        _s.Record(car);
        _s.Steps(2);

        // Unlike SetActive(false), this leaves the car's object and its recorder running, so the
        // car hears the exit as well.
        car.GetComponent<BoxCollider>()!.Enabled = false;
        _s.Steps(2);

        Assert.Equal(["zone:exit:car", "car:exit:zone"], _s.Journal.Skip(2));
    }

    [Fact]
    public void Destroying_inside_a_zone_sends_nothing()
    {
        var zone = _s.Zone("zone", Vector3.Zero, new Vector3(4, 4, 4));
        var car = _s.Box("car", Vector3.Zero, body: b => b.UseGravity = false);
        _s.Record(zone);
        _s.Steps(2);

        // Destroying differs from deactivating: the surviving zone gets no exit, so a script that
        // counts its visitors cannot rely on OnTriggerExit for destroyed ones.
        car.Destroy();
        _s.Steps(5);

        Assert.Equal(["zone:enter:car"], _s.Journal);
    }

    [Fact]
    public void A_body_asleep_inside_a_zone_stays_inside()
    {
        _s.Ground();
        var zone = _s.Zone("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var crate = _s.Box("crate", new Vector3(0, 1, 0));
        _s.Record(zone);

        _s.Steps(600);

        // Confirms that the crate really fell asleep; without this, the journal check could pass
        // on a body that was awake throughout.
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Equal(["zone:enter:crate"], _s.Journal);
    }

    [Fact]
    public void Static_colliders_inside_a_zone_are_not_reported()
    {
        _s.Ground();
        var zone = _s.Zone("zone", new Vector3(0, 1, 0), new Vector3(4, 4, 4));
        _s.Box("kerb", new Vector3(1, 0.2f, 0), isStatic: true);
        // The recorder is in place before the first step, so an enter for the kerb or the ground
        // would not be missed.
        _s.Record(zone);

        _s.Steps(10);

        Assert.Empty(_s.Journal);
    }

    [Fact]
    public void A_trigger_on_a_child_reports_to_the_child_the_body_object_and_the_other_side()
    {
        // The car's sensor reaches 3 m ahead of its body; the cone is a kinematic obstacle.
        var car = _s.Box("car", new Vector3(-10, 0, 0), body: b => { b.UseGravity = false; b.Velocity = new Vector3(5, 0, 0); });
        var sensor = _s.Rt.CreateObject("sensor", car.Transform);
        sensor.Transform.LocalPosition = new Vector3(2, 0, 0);
        sensor.AddComponent<BoxCollider>(b => { b.Size = new Vector3(3, 1, 1); b.IsTrigger = true; });
        // The lights have a recorder but no collider. They prove that a sibling of the sensor
        // hears nothing, since an entry from them would break the exact list below.
        var lights = _s.Rt.CreateObject("lights", car.Transform);
        var cone = _s.Box("cone", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), b => b.IsKinematic = true);
        foreach (var go in new[] { car, sensor, lights, cone }) _s.Record(go);

        for (int i = 0; i < 300 && _s.Journal.Count == 0; i++) _s.Steps(1);

        // Sorted, because the order among the three listeners is not part of the rule. The cone is
        // told of the sensor, the collider that touched it, not of the car that carries it.
        Assert.Equal(["car:enter:cone", "cone:enter:sensor", "sensor:enter:cone"], _s.Journal.Order());
        // The sensor's front is 3.5 m ahead of the car's centre and the cone's near face is at
        // -0.25, so they meet with the car near x = -3.75. The body itself would not touch until
        // -0.75, and -2 separates the two cases.
        Assert.True(car.Transform.Position.X < -2f, "the sensor, not the body, got there first");
        Assert.Same(car.GetComponent<Rigidbody>(), sensor.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Two_triggers_report_each_other_when_one_moves()
    {
        var zone = _s.Zone("zone", Vector3.Zero, new Vector3(2, 2, 2));
        var probe = _s.Rt.CreateObject("probe");
        probe.Transform.Position = new Vector3(-4, 0, 0);
        probe.AddComponent<SphereCollider>(c => c.IsTrigger = true);
        probe.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.Velocity = new Vector3(4, 0, 0); });
        _s.Record(zone);
        _s.Record(probe);

        // The steps must end with the probe still overlapping the zone, as an exit would add
        // entries to the exact list.
        _s.Steps(100);

        Assert.Equal(["probe:enter:zone", "zone:enter:probe"], _s.Journal.Order());
    }

    [Fact]
    public void Growing_a_trigger_picks_up_what_is_now_inside()
    {
        var zone = _s.Zone("zone", Vector3.Zero, new Vector3(1, 1, 1));
        _s.Box("car", new Vector3(3, 0, 0), body: b => b.UseGravity = false);
        _s.Record(zone);
        _s.Steps(3);
        Assert.Empty(_s.Journal);

        // Half the width goes from 0.5 to 4, which now takes in the car at 2.5..3.5. Neither
        // object moves, so the size change alone must make the overlap be tested again.
        zone.GetComponent<BoxCollider>()!.Size = new Vector3(8, 1, 1);
        _s.Steps(1);

        Assert.Equal(["zone:enter:car"], _s.Journal);
    }

    [Fact]
    public void A_throwing_trigger_callback_is_logged_and_the_other_side_still_hears()
    {
        var zone = _s.Zone("zone", Vector3.Zero, new Vector3(4, 4, 4));
        zone.AddComponent<ThrowingZone>();
        var car = _s.Box("car", Vector3.Zero, body: b => b.UseGravity = false);
        _s.Record(car);

        // Capture starts before the first step, because the callback throws as soon as the overlap
        // is found.
        using var log = CityHaul.Engine.Diagnostics.Log.Capture();
        _s.Steps(2);

        Assert.Equal(["car:enter:zone"], _s.Journal);
        Assert.Contains(log.Lines, l => l.Contains("OnTriggerEnter") && l.Contains("full"));
    }

    private sealed class ThrowingZone : Component
    {
        /// <summary>
        /// The test looks for "full" in the log, so this message and that check must change
        /// together.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("zone is full");
    }
}
