using System.Numerics;

namespace CityHaul.Tests.Physics;

public class ContactRoomTests
{
    [Fact]
    public void Bodies_made_mid_play_touch_the_ground_and_each_other_without_garbage()
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.Box("first", new Vector3(0, 0.6f, 0));
        s.Steps(60); // the world's first contacts are behind us
        // New crates side by side and stacked: the ground gains seven contacts, the lower ones a crate above.
        for (int i = 0; i < 6; i++) s.Box("crate" + i, new Vector3(3f + (i % 3) * 1.2f, 0.6f + (i / 3) * 1.05f, 0));
        s.Physics.Sync();
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Steps(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_crate_in_the_middle_of_a_load_touches_five_others_without_garbage()
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.Box("first", new Vector3(0, 0.6f, -6f));
        s.Steps(60);
        // Packed like a load on a truck bed: the middle crate has four crates beside it and one on top.
        s.Box("middle", new Vector3(0, 0.5f, 0));
        foreach (var (x, z) in new[] { (1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f) }) s.Box($"side{x}{z}", new Vector3(x, 0.5f, z));
        s.Box("top", new Vector3(0, 1.5f, 0));
        s.Physics.Sync();
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Steps(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
