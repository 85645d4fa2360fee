using CityHaul.Engine;
using CityHaul.Engine.Haptics;
using CityHaul.Game.App;

namespace CityHaul.Game.Feedback;

/// <summary>
/// The game-wide vibration service: three fixed pulses, played only while the "Vibration" setting is 1 (the
/// default). Persistent. On the desktop the pulses are the gamepad's rumble; without a pad nothing happens.
/// </summary>
public sealed class HapticsManager : Component
{
    public const int ShortMs = 35, MediumMs = 50, HeavyMs = 60;

    public static HapticsManager? inst;

    private bool IsVibrationOn => Prefs.GetInt(PrefKeys.Vibration, PrefKeys.DefaultVibration) == 1;

    protected override void Awake()
    {
        if (!PersistentService.Claim(this, ref inst)) return;
        AndroidHapticManagerNew.Attach(Runtime.GetSystem<RumbleSystem>());
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        inst = null;
        AndroidHapticManagerNew.Cancel();
        AndroidHapticManagerNew.Attach(null);
    }

    public void DoHaptics_Short() => Pulse(ShortMs);
    public void DoHaptics_Medium() => Pulse(MediumMs);
    public void DoHaptics_Heavy() => Pulse(HeavyMs);

    private void Pulse(long ms)
    {
        if (IsVibrationOn) AndroidHapticManagerNew.Vibrate(ms, -1, false);
    }

    public static void Create(Runtime rt) => rt.CreateObject("HapticsManager").AddComponent<HapticsManager>();
}
