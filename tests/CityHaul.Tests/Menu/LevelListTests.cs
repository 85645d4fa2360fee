/*
 * Exercises the city and off-road level lists through real clicks in the menu, along with the mode
 * screen that leads to them. Open walks from the main menu to the chosen list and waits for its
 * opening slide to end, so the tests start from a list at rest. They then check button states,
 * scroll position and the preference keys, which are separate for the two modes. The slide is a
 * routine that runs over frames, so nothing about its end can be read until frames have been
 * stepped.
 */
using System.Numerics;
using CityHaul.Engine.Input;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Menu;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Menu;

/// <summary>Both level lists: unlock display at any stored index, the slide, play and the stored choice; the mode screen's lock.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LevelListTests
{
    private static LevelListBase Open(MenuFixture m, bool offRoad)
    {
        m.ToModeScreen();
        var mode = m.Mp.ModeSelection_panel!.GetComponent<ModeSelection>()!;
        // Off-road may still be locked in the store, and a locked button would not take the click
        // below.
        if (offRoad) mode.unlockOffRoad();
        m.Click(MenuFixture.Find(m.Mp.ModeSelection_panel!, offRoad ? "OffRoadModeButton" : "CityModeButton"));
        LevelListBase list = offRoad ? m.OffRoadList : m.CityList;
        m.Frames(1); // the list's first frame starts the slide
        // Slide becomes null when the routine has ended; the limit of 200 frames stops the test
        // from hanging if it never does.
        for (int i = 0; i < 200 && list.Slide != null; i++) m.Frames(1);
        return list;
    }

    /// <summary>
    /// Top is the stored index held to 0..9, so -1 shows the first button and both 12 and 40 show
    /// all ten.
    /// </summary>
    [Theory]
    [InlineData(false, -1, 0)]
    [InlineData(false, 0, 0)]
    [InlineData(false, 3, 3)]
    [InlineData(false, 9, 9)]
    [InlineData(false, 12, 9)]
    [InlineData(true, -1, 0)]
    [InlineData(true, 9, 9)]
    [InlineData(true, 40, 9)]
    public void Stored_unlocked_index_anywhere_shows_the_buttons_up_to_it(bool offRoad, int stored, int top)
    {
        using var m = new MenuFixture(s => s.SetInt(offRoad ? PrefKeys.OffRoadUnlockedLevel : PrefKeys.UnlockedLevel, stored));
        var list = Open(m, offRoad);
        Assert.Equal(10, list.Level_Buttons.Count);
        for (int i = 0; i < 10; i++)
        {
            var b = list.Level_Buttons[i];
            var sel = b.GetComponent<LevelButtonBase>()!;
            Assert.Equal(i <= top, b.Interactable);
            Assert.Equal(i > top, sel.lockParent!.ActiveSelf);
            // The shine marks the highest open level alone, while the lock covers the levels above
            // it.
            Assert.Equal(i == top, sel.shine!.ActiveSelf);
        }
        Assert.Same(list.Level_Buttons[top].RectTransform, list.Target);
        Assert.Null(list.Slide);
        // The slide left the target button in view, 200 units from the view's left edge (or as near as the list goes).
        var view = list.levels_SCroll!.RectTransform.Rect;
        var target = list.Level_Buttons[top].RectTransform.Rect;
        Assert.True(target.X >= view.X - 0.5f && target.Right <= view.Right + 0.5f, $"target {target} outside {view}");

        // Play starts the highest playable level of this mode only.
        m.Click(MenuFixture.Find(offRoad ? m.Mp.offRoad_LevelSelection! : m.Mp.LevelSelection_Panel!, "PlayButton"));
        // An index past the list shows every button open, yet Play starts nothing for 12 or 40. A
        // stored -1 does play, as level 0.
        bool plays = stored < 10;
        Assert.Equal(plays, m.Mp.VehicleSelection_Panel!.ActiveSelf);
        if (plays)
        {
            Assert.Equal(Math.Max(0, stored), m.Store.GetInt(offRoad ? PrefKeys.OffRoadSelectedLevel : PrefKeys.SelectedLevel));
            // Playing one mode must not write the other mode's selected level.
            Assert.False(m.Store.HasKey(offRoad ? PrefKeys.SelectedLevel : PrefKeys.OffRoadSelectedLevel));
        }
    }

    [Fact]
    public void A_level_button_stores_its_own_level_and_opens_the_vehicle_screen()
    {
        // With 4 stored, levels 0 to 4 are open. Button 3 is pressed so that storing the highest
        // open level by mistake would be noticed.
        using var m = new MenuFixture(s => s.SetInt(PrefKeys.OffRoadUnlockedLevel, 4));
        var list = Open(m, offRoad: true);
        m.Click(list.Level_Buttons[3]);
        Assert.Equal(3, m.Store.GetInt(PrefKeys.OffRoadSelectedLevel));
        Assert.False(m.Store.HasKey(PrefKeys.SelectedLevel));
        Assert.True(m.Mp.VehicleSelection_Panel!.ActiveSelf);
        Assert.False(m.Mp.offRoad_LevelSelection!.ActiveSelf);
        Assert.Equal(PrefKeys.ModeOffRoad, m.Store.GetInt(PrefKeys.SelectedMode));
    }

    /// <summary>
    /// The rows with a positive speed fit the whole part of 1/speed plus one: 0.25 gives 4 + 1 = 5,
    /// 0.3 gives 3 + 1 = 4 and 1 gives 1 + 1 = 2. Zero and negative speeds reach the destination at
    /// once, with no frame in between, so they cannot loop forever.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 5)]
    [InlineData(0.3f, 4)]
    [InlineData(1f, 2)]
    [InlineData(0f, 0)]
    [InlineData(-2f, 0)]
    public void The_slide_ends_on_its_destination_whatever_the_speed(float speed, int framesBeforeTheEnd)
    {
        using var m = new MenuFixture();
        m.CloseReward();
        var list = m.CityList;
        // Set before the panel is opened, so the list's own opening slide also runs at this speed
        // and must end within the 30 frames.
        list.moverSpeed = speed;
        m.Mp.LevelSelection_Panel!.SetActive(true);
        m.Frames(30); // the list's own opening slide is over
        Assert.Null(list.Slide);
        var scroll = list.levels_SCroll!;
        var destination = new Vector2(150f, 0f);
        var seen = new List<float>();
        // Mover is run inside Watch, which passes its yields on unchanged, so the slide keeps its
        // own pace while its frames are counted.
        var slide = list.StartRoutine(Watch(list.Mover(scroll, destination), scroll, seen));
        for (int i = 0; i < 20 && slide is { IsDone: false }; i++) m.Frames(1);
        Assert.True(slide!.IsDone);
        Assert.Equal(destination.X, scroll.ScrollPosition.X, 3);
        Assert.Equal(framesBeforeTheEnd, seen.Count);
    }

    // Counts the frames the slide gives back before it finishes.
    private static System.Collections.IEnumerator Watch(System.Collections.IEnumerator inner, ScrollView scroll, List<float> seen)
    {
        // The step in which the inner routine finishes returns false and adds nothing, so the
        // count covers just the frames before the end.
        while (inner.MoveNext())
        {
            seen.Add(scroll.ScrollPosition.X);
            yield return inner.Current;
        }
    }

    [Fact]
    public void Reopening_the_list_in_the_same_visit_does_not_slide_again()
    {
        using var m = new MenuFixture(s => s.SetInt(PrefKeys.UnlockedLevel, 8));
        var list = Open(m, offRoad: false);
        var at = list.levels_SCroll!.ScrollPosition;
        m.Key(Key.Escape);
        // Moved back to zero by hand, so a second slide would show as a changed position.
        list.levels_SCroll.ScrollPosition = Vector2.Zero;
        m.Click(MenuFixture.Find(m.Mp.ModeSelection_panel!, "CityModeButton"));
        m.Frames(10);
        Assert.Null(list.Slide);
        Assert.Equal(Vector2.Zero, list.levels_SCroll.ScrollPosition);
        // Shows that the first opening did move the list; without it the check for zero would
        // prove nothing.
        Assert.NotEqual(Vector2.Zero, at);
    }

    /// <summary>
    /// The particle on the city mode and the highlight on off-road are opposites: the flag moves
    /// the emphasis from one to the other.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Mode_screen_shows_off_road_locked_until_the_flag_is_set(int flag, bool unlocked)
    {
        using var m = new MenuFixture(s => s.SetInt(PrefKeys.OffRoadUnlocked, flag));
        m.ToModeScreen();
        var mode = m.Mp.ModeSelection_panel!.GetComponent<ModeSelection>()!;
        Assert.Equal(unlocked, mode.offRoad_Mode_Button!.Interactable);
        Assert.Equal(!unlocked, mode.offRoad_lockImg!.ActiveSelf);
        Assert.Equal(!unlocked, mode.citymode_particle!.ActiveSelf);
        Assert.Equal(unlocked, mode.offRoad_highlight!.ActiveSelf);

        // Runs for both rows, so it covers unlocking from the locked state and a repeated unlock,
        // which must leave the flag at 1.
        mode.unlockOffRoad();
        Assert.True(mode.offRoad_Mode_Button.Interactable);
        Assert.False(mode.offRoad_lockImg.ActiveSelf);
        Assert.Equal(1, m.Store.GetInt(PrefKeys.OffRoadUnlocked));
    }
}
