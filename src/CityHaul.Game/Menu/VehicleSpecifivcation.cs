using CityHaul.Engine;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Menu;

/// <summary>What the vehicle screen shows for one model: three bars and the price, read from its catalogue entry.</summary>
public sealed class VehicleSpecifivcation : Component
{
    public float controlSlider;
    public float breakSLider;
    public float speedSLider;
    public int VehiclePrice;

    /// <summary>The catalogue's figures for <paramref name="template"/>.</summary>
    public void CopyFrom(VehicleTemplate template)
    {
        controlSlider = template.Handling;
        breakSLider = template.Braking;
        speedSLider = template.Speed;
        VehiclePrice = template.Price;
    }
}
