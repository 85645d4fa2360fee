using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;

namespace CityHaul.Tests.Physics;

public class ContactWarmUpTests
{
    [Fact]
    public void The_first_contact_on_a_fresh_thread_sets_nothing_up_mid_play_and_the_warm_pile_leaves_no_trace()
    {
        // The physics library keeps some contact state per thread: a thread of its own makes this the first contact.
        long firstContact = -1;
        int hits = 0, bodies = 0;
        bool warm = false;
        float restY = 0f;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var s = new PhysicsScene();
                s.Ground();
                var crate = s.Box("crate", new Vector3(0, 0.9f, 0));
                var counter = crate.AddComponent<HitCounter>();
                s.Physics.Sync();
                warm = s.Physics.ContactsWarm;
                bodies = s.Physics.BodyCount;
                // Falls 0.4 m: about 29 steps at 100 Hz, so the contact begins within the measured 60.
                long before = GC.GetAllocatedBytesForCurrentThread();
                s.Steps(60);
                firstContact = GC.GetAllocatedBytesForCurrentThread() - before;
                hits = counter.Hits;
                restY = crate.Transform.Position.Y;
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);

        // Unwarmed, this first contact sets up some 36 KB; a new body's own contact list is a few hundred bytes,
        // and a loaded machine's runtime (a method recompiled on this thread) can add a few KB more.
        Assert.InRange(firstContact, 0, 16 * 1024);

        Assert.True(warm);
        Assert.Equal(2, bodies);
        Assert.Equal(1, hits);
        Assert.InRange(restY, 0.45f, 0.55f);
    }

    private sealed class HitCounter : Component
    {
        public int Hits;
        protected internal override void OnCollisionEnter(Collision collision) => Hits++;
    }
}
