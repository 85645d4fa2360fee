/*
 * Drives the menu's vehicle screen through a MenuFixture, partly by clicking its buttons and
 * partly by calling the handlers directly to get past a hidden button. Each test may seed the
 * stored preferences first, walks to the screen with ToVehicleScreen, and then compares the
 * controls with the same store, which holds ownership flags, cash, mode and chosen vehicle. Prices
 * and names are read from the default catalogue, so catalogue edits carry through. Index 0 is the
 * vehicle shown on arrival, and the tests step forward from there.
 */
using CityHaul.Game.App;
using CityHaul.Packages.Vehicles;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Menu;

/// <summary>The vehicle screen: browsing to both ends, ownership flags, buying at the edge of the price, select.</summary>
[Collection(SingletonCollection.Name)]
public sealed class VehicleScreenTests
{
    /// <summary>
    /// Price of index 1, one step forward from the vehicle shown on arrival, so the buying test can
    /// set cash relative to it.
    /// </summary>
    private static readonly int PickupPrice = VehicleCatalogue.Default.vehicles[1].Price;

    [Fact]
    public void Models_come_from_the_catalogue_in_its_order_and_the_first_is_owned_on_the_first_visit()
    {
        using var m = new MenuFixture();
        m.ToVehicleScreen();
        var vs = m.Vehicles;
        var catalogue = VehicleCatalogue.Default.vehicles;
        Assert.Equal(catalogue.Select(t => t.Name), vs.TruckList.Select(g => g.Name));
        // The test stores no flag itself, so reaching the screen has to leave index 0 owned; that
        // is also why select shows and buy does not.
        Assert.Equal(1, m.Store.GetInt(PrefKeys.VehicleUnlocked(0)));
        Assert.Equal(catalogue[0].Price.ToString(), vs.vehiclePriceText!.Text);
        Assert.True(vs.SelectNextButton!.GameObject.ActiveSelf);
        Assert.False(vs.buyVehicleButton!.GameObject.ActiveSelf);
        Assert.False(vs.previousVehicleButton!.GameObject.ActiveSelf);
        // The camera is tied to the models' common parent, so stepping between models needs no new
        // camera target.
        Assert.Same(vs.truckParent!.Transform, m.Mp.freeLook!.Follow);
        Assert.Same(vs.truckParent.Transform, m.Mp.freeLook.LookAt);
    }

    [Fact]
    public void Next_and_previous_stop_at_both_ends()
    {
        using var m = new MenuFixture();
        m.ToVehicleScreen();
        var vs = m.Vehicles;
        int last = vs.TruckList.Count - 1;
        vs.leftButton(); // at index 0 already
        Assert.Equal(0, vs.v_index);
        for (int i = 0; i < last; i++) m.Click(vs.nextVehicleButton!);
        Assert.Equal(last, vs.v_index);
        Assert.False(vs.nextVehicleButton!.GameObject.ActiveSelf);
        // Called directly because the next button is hidden at the last index; the handler must
        // hold the bound by itself.
        vs.RightButton();
        Assert.Equal(last, vs.v_index);
        // Stepping has to switch the old model off as well as the new one on, or two would overlap
        // here.
        Assert.Single(vs.TruckList, g => g.ActiveSelf);
        Assert.True(vs.TruckList[last].ActiveSelf);
        Assert.Equal(VehicleCatalogue.Default.vehicles[last].Price.ToString(), vs.vehiclePriceText!.Text);
        Assert.Equal(VehicleCatalogue.Default.vehicles[last].Speed, vs.speedSLider!.Value, 3);
        for (int i = 0; i < last; i++) m.Click(vs.previousVehicleButton!);
        Assert.Equal(0, vs.v_index);
        Assert.False(vs.previousVehicleButton!.GameObject.ActiveSelf);
        Assert.True(vs.nextVehicleButton.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Ownership means equal to 1, not merely nonzero: 5 and -1 both leave the buy button up.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(5, true, false)]
    [InlineData(-1, true, false)]
    public void Only_a_stored_one_counts_as_owned(int flag, bool buyShown, bool selectShown)
    {
        using var m = new MenuFixture(s => s.SetInt(PrefKeys.VehicleUnlocked(1), flag));
        m.ToVehicleScreen();
        var vs = m.Vehicles;
        // The first vehicle's select control is up before the step: it must not stay for the next one.
        Assert.True(vs.SelectNextButton!.GameObject.ActiveSelf);
        m.Click(vs.nextVehicleButton!);
        Assert.Equal(buyShown, vs.buyVehicleButton!.GameObject.ActiveSelf);
        Assert.Equal(selectShown, vs.SelectNextButton.GameObject.ActiveSelf);
        // Select cannot start a vehicle that is not owned, even from code.
        m.Store.SetInt(PrefKeys.SelectedMode, PrefKeys.ModeCity);
        // A valid mode is already stored, so ownership alone decides whether the loading panel
        // opens.
        vs.SelectNextButtonFunction();
        Assert.Equal(selectShown, m.Mp.sceneLoadingPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void Buying_needs_cash_of_at_least_the_price(int overPrice, bool bought)
    {
        // An offset of -1 leaves the player one short, 0 is the exact price and leaves a balance
        // of 0, and 1 leaves 1.
        int cash = PickupPrice + overPrice;
        using var m = new MenuFixture(s => s.SetInt(PrefKeys.Cash, cash));
        m.ToVehicleScreen();
        var vs = m.Vehicles;
        m.Click(vs.nextVehicleButton!);
        m.Click(vs.buyVehicleButton!);

        Assert.Equal(bought ? 1 : 0, m.Store.GetInt(PrefKeys.VehicleUnlocked(1)));
        int expected = bought ? cash - PickupPrice : cash;
        Assert.Equal(expected, m.Store.GetInt(PrefKeys.Cash));
        Assert.Equal(expected.ToString(), m.Mp.OwnCashText_obj!.Text);
        Assert.Equal(!bought, m.Mp.lessCashPanel!.ActiveSelf);
        Assert.Equal(bought, vs.SelectNextButton!.GameObject.ActiveSelf);
        Assert.Equal(bought, m.Mp.informationPanel!.IsOpen); // "Pickup is yours!" on its way
        if (bought)
        {
            // The panel is open straight after the purchase, but its text is checked after 60
            // frames because the message takes time to arrive.
            m.Frames(60);
            Assert.Equal("Pickup is yours!", m.Mp.informationPanel.informationText!.Text);
        }
        // A second press of buy pays nothing more.
        vs.BuyVehicleButtonFunction();
        Assert.Equal(expected, m.Store.GetInt(PrefKeys.Cash));
    }

    [Theory]
    [InlineData(PrefKeys.ModeCity, SceneIndex.City)]
    [InlineData(PrefKeys.ModeOffRoad, SceneIndex.OffRoad)]
    [InlineData(PrefKeys.ModeNone, SceneIndex.Menu)]
    [InlineData(7, SceneIndex.Menu)]
    public void Select_loads_the_scene_of_the_stored_mode(int mode, int scene)
    {
        // Index 2 is owned while index 1 has no flag set, so the two clicks below also show that
        // browsing passes over a vehicle not owned.
        using var m = new MenuFixture(s => s.SetInt(PrefKeys.VehicleUnlocked(2), 1));
        m.ToVehicleScreen();
        var vs = m.Vehicles;
        m.Click(vs.nextVehicleButton!);
        m.Click(vs.nextVehicleButton!);
        m.Store.SetInt(PrefKeys.SelectedMode, mode);
        m.Click(vs.SelectNextButton!);
        bool loads = scene != SceneIndex.Menu;
        Assert.Equal(loads, m.Mp.sceneLoadingPanel!.ActiveSelf);
        // The loading panel answers the click at once, while the scene change is given five frames
        // to happen.
        m.Frames(5);
        Assert.Equal(scene, m.Rt.Scenes.ActiveSceneIndex);
        // A mode with no scene, such as 7, must leave the menu active and the stored choice at 0
        // instead of 2.
        Assert.Equal(loads ? 2 : 0, m.Store.GetInt(PrefKeys.SelectedVehicle));
    }

    [Fact]
    public void Back_and_return_in_the_same_visit_keeps_the_vehicle_shown()
    {
        using var m = new MenuFixture();
        m.ToVehicleScreen();
        var vs = m.Vehicles;
        m.Click(vs.nextVehicleButton!);
        m.Click(m.Mp.BackButton!);
        Assert.False(vs.truckParent!.ActiveSelf);
        Assert.Same(m.Mp.cityFocus, m.Mp.freeLook!.Follow);
        // The way back to the vehicles runs through mode selection and then level selection, so
        // both panels are clicked in that order.
        m.Click(MenuFixture.Find(m.Mp.ModeSelection_panel!, "CityModeButton"));
        m.Click(MenuFixture.Find(m.Mp.LevelSelection_Panel!, "PlayButton"));
        Assert.Equal(1, vs.v_index);
        Assert.True(vs.TruckList[1].ActiveSelf);
        Assert.True(vs.buyVehicleButton!.GameObject.ActiveSelf);
    }
}
