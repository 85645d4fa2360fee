/*
 * Drives the menu through MenuFixture and checks what the user ends up seeing: which panels are
 * active, which links were opened and whether quitting was requested. Open brings the menu to a
 * named screen by the same clicks a player would make, and the theories run over those screens.
 * The runner creates the class anew for each case, so every case starts from its own runtime and
 * store. The settings hook is static and outlives a fixture, so the test that sets it also clears
 * it.
 */
using CityHaul.Engine.Input;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Menu;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Menu;

/// <summary>The menu shell: back routing from every screen, the loading overlay, cash, links, quitting, focus.</summary>
[Collection(SingletonCollection.Name)]
public sealed class MenuShellTests : IDisposable
{
    /// <summary>
    /// The cash is seeded before the menu is built, so the label can be checked without any
    /// purchase or reload.
    /// </summary>
    private readonly MenuFixture _m = new(s => s.SetInt(PrefKeys.Cash, 12345));

    public void Dispose() => _m.Dispose();

    public enum Screen { Main, Mode, CityList, OffRoadList, Vehicles }

    private void Open(Screen screen)
    {
        switch (screen)
        {
            case Screen.Main: _m.CloseReward(); break;
            case Screen.Mode: _m.ToModeScreen(); break;
            case Screen.CityList: _m.ToCityList(); break;
            // The mode is unlocked by a direct call first, so that the click on its button leads
            // on to the list.
            case Screen.OffRoadList:
                _m.ToModeScreen();
                _m.Mp.ModeSelection_panel!.GetComponent<ModeSelection>()!.unlockOffRoad();
                _m.Click(MenuFixture.Find(_m.Mp.ModeSelection_panel!, "OffRoadModeButton"));
                _m.Frames(2);
                break;
            case Screen.Vehicles: _m.ToVehicleScreen(); break;
        }
    }

    [Theory]
    [InlineData(Screen.Main, CurrentMode.MainMenu, "QuitPanel", true)]
    [InlineData(Screen.Main, CurrentMode.MainMenu, "QuitPanel", false)]
    [InlineData(Screen.Mode, CurrentMode.ModeSelection, "MainMenu", true)]
    [InlineData(Screen.CityList, CurrentMode.LevelSelection, "ModeSelection", true)]
    [InlineData(Screen.OffRoadList, CurrentMode.LevelSelection, "ModeSelection", false)]
    [InlineData(Screen.Vehicles, CurrentMode.VehicleSelection, "ModeSelection", true)]
    [InlineData(Screen.Vehicles, CurrentMode.VehicleSelection, "ModeSelection", false)]
    public void Back_goes_where_each_screen_says_by_key_and_by_the_button(Screen screen, CurrentMode mode, string shows, bool byKey)
    {
        Open(screen);
        Assert.Equal(mode, _m.Mp.currentMode);
        // Names other than the first two fall through to the mode screen, so a new row with
        // another target needs its own arm here.
        var panel = shows switch
        {
            "QuitPanel" => _m.Mp.quitPanel!,
            "MainMenu" => _m.Mp.MainMenu_Panel!,
            _ => _m.Mp.ModeSelection_panel!,
        };
        // The target must be hidden beforehand, or the check after going back would pass without
        // anything having happened.
        Assert.False(panel.ActiveSelf);

        if (byKey) _m.Key(Key.Escape);
        else _m.Click(_m.Mp.BackButton!);

        Assert.True(panel.ActiveSelf);
        if (screen == Screen.Vehicles)
        {
            // The level list was the screen before this one, yet back skips it and lands on the
            // mode screen, with the city object shown again.
            Assert.False(_m.Mp.VehicleSelection_Panel!.ActiveSelf);
            Assert.False(_m.Mp.LevelSelection_Panel!.ActiveSelf); // not back to the level list
            Assert.True(_m.Vehicles.city!.ActiveSelf);
        }
        if (screen != Screen.Main)
        {
            // The screen below took the button: back once more goes one further.
            _m.Key(Key.Escape);
            // From the mode screen the first back led to the main menu, so the second raises the
            // quit panel; the other screens led to the mode screen, so theirs reaches the main
            // menu. Main is left out because Escape on an open quit panel closes it.
            Assert.True(screen == Screen.Mode ? _m.Mp.quitPanel!.ActiveSelf : _m.Mp.MainMenu_Panel!.ActiveSelf);
        }
    }

    [Fact]
    public void Back_does_nothing_while_the_loading_overlay_is_up_and_esc_closes_the_quit_panel()
    {
        _m.CloseReward();
        _m.Click(MenuFixture.Find(_m.Mp.MainMenu_Panel!, "DriveButton"));
        Assert.True(_m.Mp.loadingPanel!.ActiveSelf);
        // Two full presses, four frames in all, fall while the bar is still filling. Neither may
        // raise the quit panel or bring the main menu back, and neither may be acted on later,
        // when loading ends.
        _m.Key(Key.Escape);
        _m.Key(Key.Escape);
        Assert.False(_m.Mp.quitPanel!.ActiveSelf);
        Assert.False(_m.Mp.MainMenu_Panel!.ActiveSelf);
        for (int i = 0; i < 200 && _m.Mp.loadingPanel.ActiveSelf; i++) _m.Frames(1);
        Assert.True(_m.Mp.ModeSelection_panel!.ActiveSelf);

        _m.Key(Key.Escape); // mode → main
        _m.Key(Key.Escape); // main → quit panel
        Assert.True(_m.Mp.quitPanel.ActiveSelf);
        _m.Key(Key.Escape); // the quit panel's own "stay"
        Assert.False(_m.Mp.quitPanel.ActiveSelf);
        // Closing the panel with Escape must count as staying, not as a confirmed quit.
        Assert.False(_m.Rt.Application.QuitRequested);
    }

    [Fact]
    public void Cash_shows_bare_digits_and_the_quit_panel_quits()
    {
        Assert.Equal("12345", _m.Mp.OwnCashText_obj!.Text);
        _m.CloseReward();
        _m.Key(Key.Escape);
        _m.Click(MenuFixture.Find(_m.Mp.quitPanel!, "YesButton"));
        Assert.True(_m.Rt.Application.QuitRequested);
    }

    [Fact]
    public void Every_link_is_an_https_page_and_rating_opens_this_apps_store_page()
    {
        _m.CloseReward();
        _m.Key(Key.Escape);
        // The order matters: the checks below read the rating page from Opened[0] and the privacy
        // page from Opened[1].
        string[] names = ["RateButton", "PrivacyButton", "MoreGamesButton", "CrossPromo1", "CrossPromo2", "CrossPromo3", "CrossPromo4", "CrossPromo5"];
        foreach (var n in names) _m.Click(MenuFixture.Find(_m.Mp.quitPanel!, n));
        // Eight clicks must give exactly eight pages, so a button that opens nothing, or opens
        // twice, fails here.
        Assert.Equal(names.Length, _m.Opened.Count);
        Assert.All(_m.Opened, url => Assert.StartsWith("https://", url));
        Assert.Equal(OutwardLinks.StorePagePrefix + _m.Rt.Application.Identifier, _m.Opened[0]);
        Assert.Equal(OutwardLinks.PrivacyPolicy, _m.Opened[1]);
        Assert.Equal(_m.Opened.Count, _m.Opened.Distinct().Count());
    }

    [Fact]
    public void Settings_button_shows_only_with_a_settings_screen_to_open()
    {
        // The fixture cleared the hook before building, so this menu started with nothing to open.
        Assert.False(_m.Mp.SettingsButton!.GameObject.ActiveSelf);
        int opened = 0;
        MenuParent.OpenSettings = () => opened++;
        try
        {
            using var m = new MenuFixtureWithHook();
            Assert.True(m.Inner.Mp.SettingsButton!.GameObject.ActiveSelf);
            m.Inner.CloseReward();
            m.Inner.Click(m.Inner.Mp.SettingsButton);
            Assert.Equal(1, opened);
        }
        finally { MenuParent.OpenSettings = null; }
    }

    /// <summary>
    /// Carries the settings hook across the fixture's constructor, which sets it to null.
    /// </summary>
    private sealed class MenuFixtureWithHook : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the hook is saved here before new
        /// MenuFixture() clears it.
        /// </summary>
        private readonly Action? _hook = MenuParent.OpenSettings;
        public MenuFixture Inner { get; }
        public MenuFixtureWithHook()
        {
            Inner = new MenuFixture();
            MenuParent.OpenSettings = _hook;
            // The fixture clears the hook before it builds; put it back and let the menu start again.
            Inner.Rt.Scenes.LoadScene(SceneIndex.Menu);
            // The second load has built a new menu by the time these frames end, so Inner.Mp now
            // refers to the one that started with the hook set.
            Inner.Frames(2);
        }
        public void Dispose() => Inner.Dispose();
    }

    [Theory]
    [InlineData(Screen.Main)]
    [InlineData(Screen.Mode)]
    [InlineData(Screen.CityList)]
    [InlineData(Screen.OffRoadList)]
    [InlineData(Screen.Vehicles)]
    public void Arrow_keys_reach_every_button_of_the_screen(Screen screen)
    {
        _m.Store.SetInt(PrefKeys.UnlockedLevel, 3);
        Open(screen);
        _m.Frames(30);
        var all = _m.Ui.NavigationCandidates().ToHashSet();
        Assert.Contains(_m.Mp.BackButton!, all);
        // Guards the comparison at the end, which would say little about a screen with hardly any
        // buttons.
        Assert.True(all.Count >= 3, $"only {all.Count} buttons in reach");

        // Walk the arrows from the first focus until nothing new turns up.
        _m.Key(Key.Down);
        // Breadth-first walk over the buttons: each one is expanded once, with all four arrows, so
        // the loop ends even where the focus wraps round.
        var seen = new HashSet<Selectable>();
        var queue = new Queue<Selectable>();
        queue.Enqueue(_m.Ui.Focused!);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            // A button can be queued by several neighbours before its turn comes; the later copies
            // are dropped here.
            if (!seen.Add(s)) continue;
            foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                // The previous arrow may have moved the focus, so it is put back on s before each
                // key.
                _m.Ui.SetFocus(s);
                _m.Key(k);
                if (_m.Ui.Focused is { } next && !seen.Contains(next)) queue.Enqueue(next);
            }
        }
        // The first argument is the expected superset: every candidate must have been reached. The
        // next line checks the reverse, that the arrows never led to anything outside the
        // candidates, so together they demand equal sets.
        Assert.Subset(seen, all);
        Assert.Superset(seen, all);
    }
}
