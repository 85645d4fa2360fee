using System.Globalization;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Effects;
using CityHaul.Engine.UI;
using CityHaul.Game.App;

namespace CityHaul.Game.Menu;

/// <summary>
/// The vehicle screen: one model at a time on the turntable, previous and next, three bars and the price, buy
/// with cash or select and drive. The models are the vehicle catalogue's, in its order, so the index stored at
/// "select_v" means the same vehicle in every scene.
/// </summary>
public sealed class VehicleSelection : Component
{
    public Button? nextVehicleButton;
    public Button? previousVehicleButton;
    public Button? buyVehicleButton;
    public Button? SelectNextButton;
    public List<GameObject> TruckList = [];
    public Slider? controlSlider;
    public Slider? breakSLider;
    public Slider? speedSLider;
    public int v_index;
    public GameObject? truckParent;
    public Label? vehiclePriceText;
    public Label? vehicleNameText;
    public ParticleEffect? changevehicleParticle;
    public GameObject? city;

    private bool _loading;

    private static MenuParent? Mp => MenuParent.Instance;

    private int LastIndex => TruckList.Count - 1;

    /// <summary>Whether vehicle <paramref name="index"/> is owned: only a stored 1 counts.</summary>
    public bool IsOwned(int index) => Prefs.GetInt(PrefKeys.VehicleUnlocked(index), 0) == 1;

    protected override void OnEnable()
    {
        var mp = Mp;
        if (mp != null)
        {
            if (truckParent != null) mp.ViewVehicle(truckParent.Transform);
            mp.TakeBackButton(BackButtonFunction, CurrentMode.VehicleSelection);
        }
        truckParent?.SetActive(true);
        city?.SetActive(true);
    }

    protected override void OnDisable()
    {
        // Off the screen the models go too, so the menu's backdrop shows the city alone.
        truckParent?.SetActive(false);
        Mp?.ViewCity();
    }

    protected override void Start()
    {
        v_index = 0;
        Prefs.SetInt(PrefKeys.VehicleUnlocked(0), 1);
        foreach (var m in TruckList) m.SetActive(false);
        if (TruckList.Count > 0) TruckList[0].SetActive(true);
        previousVehicleButton?.GameObject.SetActive(false);
        nextVehicleButton?.GameObject.SetActive(LastIndex > 0);
        SpecificationSliderValue();
        VehicleLockingAndUnlocking();
    }

    private VehicleSpecifivcation? Shown => v_index >= 0 && v_index < TruckList.Count ? TruckList[v_index].GetComponent<VehicleSpecifivcation>() : null;

    /// <summary>Price of the vehicle shown.</summary>
    public int ShownPrice => Shown?.VehiclePrice ?? 0;

    public void VehicleLockingAndUnlocking()
    {
        if (vehiclePriceText != null) vehiclePriceText.Text = ShownPrice.ToString(CultureInfo.InvariantCulture);
        if (vehicleNameText != null && v_index >= 0 && v_index < TruckList.Count) vehicleNameText.Text = TruckList[v_index].Name;
        // Anything but a stored 1 is "not owned": a stray value must never leave the select control up.
        bool owned = IsOwned(v_index);
        buyVehicleButton?.GameObject.SetActive(!owned);
        SelectNextButton?.GameObject.SetActive(owned);
    }

    public void SpecificationSliderValue()
    {
        var spec = Shown;
        if (spec == null) return;
        if (speedSLider != null) speedSLider.Value = spec.speedSLider;
        if (controlSlider != null) controlSlider.Value = spec.controlSlider;
        if (breakSLider != null) breakSLider.Value = spec.breakSLider;
    }

    public void RightButton()
    {
        if (v_index >= LastIndex) return;
        v_index++;
        previousVehicleButton?.GameObject.SetActive(true);
        if (v_index == LastIndex) nextVehicleButton?.GameObject.SetActive(false);
        Browse(v_index - 1);
    }

    public void leftButton()
    {
        if (v_index <= 0) return;
        v_index--;
        nextVehicleButton?.GameObject.SetActive(true);
        if (v_index == 0) previousVehicleButton?.GameObject.SetActive(false);
        Browse(v_index + 1);
    }

    private void Browse(int previous)
    {
        TruckList[v_index].SetActive(true);
        TruckList[previous].SetActive(false);
        changevehicleParticle?.Play();
        SpecificationSliderValue();
        VehicleLockingAndUnlocking();
    }

    /// <summary>
    /// Buys the shown vehicle when the cash covers its price. The flag and the new cash are written in the same
    /// frame, and the store saves whole frames, so a kill at any point keeps both changes or neither.
    /// </summary>
    public void BuyVehicleButtonFunction()
    {
        int price = ShownPrice;
        int cash = Prefs.GetInt(PrefKeys.Cash, 0);
        if (IsOwned(v_index)) { VehicleLockingAndUnlocking(); return; }
        if (cash < price)
        {
            Mp?.lessCashPanel?.SetActive(true);
        }
        else
        {
            Prefs.SetInt(PrefKeys.VehicleUnlocked(v_index), 1);
            Prefs.SetInt(PrefKeys.Cash, cash - price);
            Mp?.ShowCash(cash - price);
            Mp?.informationPanel?.OpenInfoPanel(TruckList[v_index].Name + " is yours!");
        }
        VehicleLockingAndUnlocking();
    }

    public void SelectNextButtonFunction()
    {
        if (_loading || !IsOwned(v_index)) return;
        int mode = Prefs.GetInt(PrefKeys.SelectedMode, 0);
        int scene = mode switch
        {
            PrefKeys.ModeCity => SceneIndex.City,
            PrefKeys.ModeOffRoad => SceneIndex.OffRoad,
            _ => -1,
        };
        if (scene < 0)
        {
            Log.Warning("No mode chosen, nothing to load=> " + mode.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Prefs.SetInt(PrefKeys.SelectedVehicle, v_index);
        var mp = Mp;
        if (mp == null) return;
        _loading = true;
        StartRoutine(mp.LoadContent(scene));
    }

    public void BackButtonFunction()
    {
        var mp = Mp;
        city?.SetActive(true);
        mp?.ModeSelection_panel?.SetActive(true);
        mp?.VehicleSelection_Panel?.SetActive(false);
    }
}
