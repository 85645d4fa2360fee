using CityHaul.Engine.Input;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Menu;

/// <summary>A steady menu frame (motion running, rig turning, a focus shown, the network watched) allocates nothing.</summary>
[Collection(SingletonCollection.Name)]
public sealed class MenuFrameAllocationTests
{
    private static long LeastOfThree(MenuFixture m, int frames)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            m.Frames(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void Main_menu_and_vehicle_screen_frames_allocate_nothing()
    {
        using var m = new MenuFixture();
        m.CloseReward();
        m.Key(Key.Down); // a focus ring to draw as well
        m.Frames(300);
        Assert.Equal(0, LeastOfThree(m, 120));
        // Long enough for the connectivity probe's rounds and the sliding images' pauses.
        Assert.Equal(0, LeastOfThree(m, 700));

        m.ToVehicleScreen();
        m.Frames(300);
        Assert.Equal(0, LeastOfThree(m, 120));
    }
}
