using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Physics;

namespace CityHaul.Packages.Vehicles;

/// <summary>
/// The vehicle's tyre and crash sounds: a squeal loop whose volume follows how far the tyres slide (sideways
/// slip and wheelspin), and an impact whose volume follows how hard the body hits something. A hit by the
/// kit's player vehicle is also reported to <see cref="VehicleKit.PlayerImpact"/> (rumble listens there).
/// Sits on the vehicle's root beside its <see cref="VehicleController"/>.
/// </summary>
public sealed class VehicleSoundFx : Component
{
    /// <summary>Closing speed (m/s) below which a touch makes no sound.</summary>
    public const float QuietImpact = 1.5f;

    /// <summary>Closing speed at which an impact is at full volume.</summary>
    public const float LoudImpact = 12f;

    public AudioSource? TyreSource { get; set; }
    public AudioSource? ImpactSource { get; set; }
    public AudioClip? ImpactClip { get; set; }

    /// <summary>The squeal's volume this frame, 0..1.</summary>
    public float Squeal { get; private set; }

    /// <summary>Seconds between impact sounds, so one scrape along a wall is not a drum roll.</summary>
    public float ImpactInterval { get; set; } = 0.12f;

    private VehicleController? _vehicle;
    private VehicleKit? _kit;
    private double _lastImpact = double.NegativeInfinity;
    private float _quietFor;

    /// <summary>Squeal that starts the loop, and how long it must stay below <see cref="SquealStop"/> to stop it:
    /// a slide on the edge of grip would otherwise start and stop the loop every few frames.</summary>
    public const float SquealStart = 0.05f, SquealStop = 0.02f, SquealHold = 0.25f;

    protected override void Awake()
    {
        _vehicle = GetComponent<VehicleController>();
        _kit = VehicleKit.Find(Runtime);
    }

    protected override void Start()
    {
        if (ImpactSource != null && ImpactClip != null) ImpactSource.Prepare(ImpactClip);
    }

    protected override void OnDisable()
    {
        Squeal = 0f;
        TyreSource?.Stop();
    }

    protected override void LateUpdate()
    {
        if (_vehicle == null || TyreSource == null) return;
        Squeal = SquealFor(_vehicle);
        TyreSource.Volume = Squeal * 0.6f;
        TyreSource.Pitch = 0.9f + 0.25f * Squeal;
        _quietFor = Squeal < SquealStop ? _quietFor + Time.DeltaTime : 0f;
        if (TyreSource.HasVoice)
        {
            if (_quietFor >= SquealHold) TyreSource.Stop();
        }
        else if (Squeal >= SquealStart && TyreSource.IsActiveAndEnabled) TyreSource.Play();
    }

    /// <summary>0 with the tyres gripping, rising to 1 as the worst wheel slides sideways or spins.</summary>
    public static float SquealFor(VehicleController vehicle)
    {
        float worst = 0f;
        var states = vehicle.WheelStates;
        for (int i = 0; i < states.Length; i++)
        {
            ref readonly var s = ref states[i];
            if (!s.Grounded) continue;
            float side = (MathF.Abs(s.LateralSlip) - 1.5f) / 5f;
            float spin = (MathF.Abs(s.SpinRate * vehicle.Wheels[i].Radius - s.GroundSpeed) - 2.5f) / 8f;
            worst = MathF.Max(worst, MathF.Max(side, spin));
        }
        return Math.Clamp(worst, 0f, 1f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        float closing = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, collision.Normal));
        if (closing < QuietImpact) return;
        double now = Time.UnscaledTime;
        if (now - _lastImpact < ImpactInterval) return;
        _lastImpact = now;
        float strength = Math.Clamp((closing - QuietImpact) / (LoudImpact - QuietImpact), 0.1f, 1f);
        if (ImpactSource != null && ImpactClip != null && ImpactSource.IsActiveAndEnabled)
        {
            ImpactSource.Pitch = 1.15f - 0.3f * strength;
            ImpactSource.PlayOneShot(ImpactClip, strength);
        }
        _kit ??= VehicleKit.Find(Runtime);
        if (_vehicle != null && _kit != null && _kit.PlayerVehicle == _vehicle) _kit.ReportPlayerImpact(_vehicle, closing);
    }
}
