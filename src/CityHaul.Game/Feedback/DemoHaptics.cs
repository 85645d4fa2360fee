using CityHaul.Engine;
using CityHaul.Game.App;

namespace CityHaul.Game.Feedback;

/// <summary>Operations for controls: the vibration switch and the three pulses.</summary>
public sealed class DemoHaptics : Component
{
    /// <summary>Turns vibration off when it is on (1 stored), and on for anything else, so a damaged value
    /// (5, -4) turns it on rather than flipping between two "off" values.</summary>
    public void UI_HapticsOnOff()
    {
        int now = Prefs.GetInt(PrefKeys.Vibration, PrefKeys.DefaultVibration);
        Prefs.SetInt(PrefKeys.Vibration, now == 1 ? 0 : 1);
    }

    /// <summary>Whether vibration is on now (for a switch showing it).</summary>
    public bool IsOn => Prefs.GetInt(PrefKeys.Vibration, PrefKeys.DefaultVibration) == 1;

    public void UI_Short() => HapticsManager.inst?.DoHaptics_Short();
    public void UI_Medium() => HapticsManager.inst?.DoHaptics_Medium();
    public void UI_Heavy() => HapticsManager.inst?.DoHaptics_Heavy();
}
