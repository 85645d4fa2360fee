/*
 * Enabling raises the "open" flag on two animators and plays the door sound; disabling lowers the
 * vehicle's flag only.
 */
using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Game.App;
using CityHaul.Game.Feedback;

namespace CityHaul.Game.Gameplay.City;

/// <summary>Opens the selected vehicle's door and this object's own door while active.</summary>
public sealed class DoorOpen : Component
{
    protected override void OnEnable()
    {
        VehicleDoor()?.SetBool("open", true);
        GetComponent<Animator>()?.SetBool("open", true);
        LevelSound.Play(LevelSound.On(GameObject), GameSounds.Door);
    }

    protected override void OnDisable() => VehicleDoor()?.SetBool("open", false);

    private static Animator? VehicleDoor()
    {
        var gm = GameManager.Instance;
        var prefs = PrefManager.instance;
        if (gm == null || prefs == null) return null;
        // Goes by the stored selection, which must be a valid index into truckList.
        var vehicle = gm.truckList[prefs.SelectVehiclePref];
        // The animator must sit on the vehicle's first child; with no children the result is null
        // and callers skip it.
        return vehicle.Transform.ChildCount > 0 ? vehicle.Transform.GetChild(0).GameObject.GetComponent<Animator>() : null;
    }
}
