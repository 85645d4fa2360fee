/*
 * Measures the bytes allocated by work that repeats while a level runs: a banner's tick, a route
 * search and the parsing of plain label text. LeastAllocated does the measuring, and a test first
 * brings its subject to a steady state, then expects exactly zero. The buffers are created outside
 * the measured work and reused. The last test checks that marked-up text is still split correctly.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Game.Autoplay;
using CityHaul.Packages.Ads;
using CityHaul.Packages.Traffic;
using CityHaul.Tests.Ads;
using CityHaul.Tests.Traffic;

namespace CityHaul.Tests.Game;

/// <summary>
/// Work done on every frame of a running level allocates nothing once warm. Each takes the least of three
/// measurements: one-off runtime work under load can land in any one of them, a per-call allocation in all.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    /// <summary>
    /// Fifty unmeasured calls come first so that one-time costs, such as compiling and growing
    /// lists, are paid. The result is the total for all repeats in the best run, on this thread
    /// only, so zero means that not one of those calls allocated.
    /// </summary>
    private static long LeastAllocated(Action work, int repeats = 2000)
    {
        for (int i = 0; i < 50; i++) work();
        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < repeats; i++) work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void A_showing_banner_ticks_without_allocating_before_and_after_its_impression()
    {
        using var rt = new Runtime();
        var sdk = MobileAds.For(rt, AdsRig.Quick());
        sdk.RaiseAdEventsOnMainThread = true;
        sdk.Initialize(_ => { });
        rt.StepFrames(60);
        var view = new BannerView(sdk, "banner-1", AdSize.Banner, AdPosition.BottomLeft);
        int paid = 0;
        view.Paid += _ => paid++;
        view.LoadAd(new AdRequest.Builder().Build());
        rt.StepFrames(30);
        Assert.True(view.IsShowingAd);

        // 6,050 calls of 0.0001 s add only about 0.6 s to the banner's clock.
        Assert.Equal(0, LeastAllocated(() => view.Tick(0.0001f)));  // still short of the impression delay
        // Two more seconds take it past the delay, and the impression must be paid once only.
        rt.StepFrames(120);
        Assert.Equal(1, paid);
        Assert.Equal(0, LeastAllocated(() => view.Tick(1f / 60f))); // counted already
    }

    [Fact]
    public void Finding_a_route_again_allocates_nothing()
    {
        var graph = LaneGraph.FromRoadGrid([-84f, 0f, 84f], [-84f, 0f, 84f], -130f, 130f, -130f, 130f, TrafficRig.LaneOffset, 8f, 13.9f);
        var finder = new LanePathfinder(graph);
        // Roomy from the start, so that a growing list is not mistaken for an allocation by the
        // search.
        var path = new List<Vector3>(1024);
        Assert.True(finder.FindPath(new Vector3(-84f, 0, 60f), -Vector3.UnitZ, new Vector3(84f, 0, -60f), path));
        Assert.True(path.Count > 10, "a route across the grid");
        Assert.Equal(0, LeastAllocated(() => finder.FindPath(new Vector3(-84f, 0, 60f), -Vector3.UnitZ, new Vector3(84f, 0, -60f), path), 200));
    }

    [Theory]
    [InlineData("03:48")]
    [InlineData("2500")]
    [InlineData("a > b")]
    public void Plain_text_is_one_run_of_itself_without_building_a_copy(string text)
    {
        var runs = new List<RichTextRun>(4);
        RichText.Parse(text, runs);
        var run = Assert.Single(runs);
        // The very same string object, not an equal one: a copy would cost an allocation per
        // parse.
        Assert.Same(text, run.Text);
        Assert.Equal(new RichTextRun(text), run);
        Assert.Equal(0, LeastAllocated(() => { runs.Clear(); RichText.Parse(text, runs); }));
    }

    [Fact]
    public void Marked_up_text_still_splits_into_styled_runs()
    {
        var runs = RichText.Parse("Cash <b>2500</b>");
        Assert.Equal([new RichTextRun("Cash "), new RichTextRun("2500", Bold: true)], runs);
    }
}
