/*
 * Measures panel contents against the two screen areas that AdSlots reserves for ads. AssertClear
 * lays out a panel's canvas and compares the rectangles of its labels and buttons with both slots;
 * the city and menu tests open the real panels at several screen sizes and pass them in. A last
 * test ties the slots to the positions given to AdManager, since the layout checks mean little if
 * the ads are placed elsewhere.
 */
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Menu;

/// <summary>The panels that come up with the banners keep every text and button out of the banner's and the box's slots.</summary>
[Collection(SingletonCollection.Name)]
public sealed class AdSlotLayoutTests
{
    /// <summary>
    /// Two 16:9 sizes and two 4:3 sizes. The narrower shape leaves less width beside the box.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 1920, 1080 }, { 1280, 720 }, { 1440, 1080 }, { 1024, 768 } };

    private static void AssertClear(GameObject panel, string what)
    {
        var canvas = panel.GetComponentInParent<Canvas>()!;
        // The panel has just been switched on and no frame has run since, so the layout is forced
        // before the rectangles are read.
        canvas.ForceUpdateLayout();
        var area = canvas.Area;
        var box = AdSlots.BoxRect(area);
        var banner = AdSlots.BannerRect(area);
        var graphics = new List<Graphic>();
        panel.GetComponentsInChildren(graphics);
        int checkedCount = 0;
        foreach (var g in graphics)
        {
            // Plain graphics such as backgrounds may lie under an ad, so they are skipped; labels
            // and graphics that carry a Button are checked.
            if (g is not Label && g.GetComponent<Button>() == null) continue;
            // A label without text shows nothing that an ad could cover.
            if (g is Label l && string.IsNullOrEmpty(l.Text)) continue;
            var r = g.RectTransform.Rect;
            Assert.False(r.Overlaps(box), $"{what}: {g.Name} {r} under the box {box}");
            Assert.False(r.Overlaps(banner), $"{what}: {g.Name} {r} under the banner {banner}");
            // Only the left and right edges are compared with the screen, not the top and bottom.
            Assert.True(r.X >= area.X && r.Right <= area.Right, $"{what}: {g.Name} {r} off the screen {area}");
            checkedCount++;
        }
        // Guards against a pass with nothing checked, for example if the panel lost its children
        // or its texts were empty.
        Assert.True(checkedCount >= 3, $"{what}: only {checkedCount} items checked");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void City_result_and_pause_panels_sit_beside_the_box_and_under_the_banner(int width, int height)
    {
        AdManager.instance = null;
        using var rt = new Runtime(new MemoryPreferenceStore());
        rt.Application.ScreenWidth = width;
        rt.Application.ScreenHeight = height;
        rt.AddSystem(new PhysicsSystem(rt));
        rt.AddSystem(new UiSystem(rt));
        GameSetup.Configure(rt, new GameOptions { StartScene = SceneIndex.City, Level = 0, Vehicle = 0 });
        rt.Scenes.LoadScene(SceneIndex.City);
        rt.StepFrames(2);
        var ui = UiManager.instance!;
        // One panel is open at a time, as each is measured on its own.
        foreach (var panel in new[] { ui.winPanel!, ui.failedPanel!, ui.pausePanel! })
        {
            panel.SetActive(true);
            AssertClear(panel, $"{panel.Name} at {width}x{height}");
            panel.SetActive(false);
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_menus_quit_panel_sits_beside_the_box(int width, int height)
    {
        using var m = new MenuFixture(width: width, height: height);
        // The daily reward panel is closed first, so the quit panel is measured without it.
        m.CloseReward();
        m.Mp.quitPanel!.SetActive(true);
        AssertClear(m.Mp.quitPanel, $"quit panel at {width}x{height}");
    }

    [Fact]
    public void The_ad_service_puts_its_banners_in_the_slots()
    {
        // The object is inactive and the runtime is never stepped; the test looks just at the
        // values that AdUnits.Configure sets.
        var go = new Runtime().CreateObject("ads", active: false);
        var ads = go.AddComponent<AdManager>(AdUnits.Configure);
        Assert.Equal(AdSlots.BannerPosition, ads.bannerPosition);
        Assert.Equal(AdSlots.BoxPosition, ads.customBannerPos);
    }
}
