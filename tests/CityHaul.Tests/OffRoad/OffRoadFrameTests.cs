using CityHaul.Tests.Game;

namespace CityHaul.Tests.OffRoad;

/// <summary>Steady frames of the off-road scene, headless.</summary>
[Collection(SingletonCollection.Name)]
public sealed class OffRoadFrameTests
{
    [Theory]
    [InlineData(3)] // no load
    [InlineData(0)] // a load aboard, watched every frame
    public void A_steady_frame_allocates_nothing(int level)
    {
        using var rig = new OffRoadRig(level, 0);
        // Settle: the load comes aboard, the vehicle lands, pools and buffers reach their working size.
        rig.Rt.StepFrames(600);
        long least = long.MaxValue;
        // The least of three runs: one-off runtime work on a loaded machine must not count.
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Rt.StepFrames(120);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
