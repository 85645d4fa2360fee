using CityHaul.Engine;

namespace CityHaul.Packages.Vehicles;

public sealed partial class VehicleController
{
    private int _gear = 1;
    private float _shifting;

    /// <summary>
    /// Mean road speed under the driven wheels in m/s; a wheel in the air counts with its own spin. The gearbox
    /// shifts by road speed, like an automatic's torque converter hides wheelspin.
    /// </summary>
    private float DrivenWheelSpeed(float forwardSpeed)
    {
        float sum = 0f, shares = 0f;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (w.Drive <= 0f) continue;
            ref readonly var s = ref _states[i];
            sum += (s.Grounded ? s.GroundSpeed : s.SpinRate * w.Radius) * w.Drive;
            shares += w.Drive;
        }
        return shares > 0f ? sum / shares : forwardSpeed;
    }

    private float DriveRadius()
    {
        float sum = 0f, shares = 0f;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (w.Drive <= 0f) continue;
            sum += w.Radius * w.Drive;
            shares += w.Drive;
        }
        return shares > 0f ? sum / shares : 0.35f;
    }

    /// <summary>Engine speed falls back to idle (or to rest when off) without drive.</summary>
    private float IdleEngine(float dt)
    {
        float target = _engineRunning ? Tuning.IdleRpm : 0f;
        Rpm += (target - Rpm) * MathUtil.Damp(4f, dt);
        return 0f;
    }

    /// <summary>Engine, clutch and automatic gearbox for one step; returns the total force at the driven wheels along the nose.</summary>
    private float EngineStep(float dt, float throttle, float wheelSpeed, float speedKmh, float mass)
    {
        var t = Tuning;
        if (!_engineRunning) return IdleEngine(dt);
        var ratios = t.GearRatios;
        if (ratios.Length == 0) return 0f;
        _gear = Math.Clamp(_gear, 1, ratios.Length);
        if (_reverse) _gear = 1;

        float ratio = _reverse ? t.ReverseRatio : ratios[_gear - 1];
        float toRpm = t.FinalDrive * 60f / (MathF.Tau * DriveRadius());
        float wheelRpm = MathF.Abs(wheelSpeed) * toRpm * ratio;

        if (_shifting > 0f) _shifting -= dt;
        else if (!_reverse)
        {
            float upAt = t.ShiftUpShare * t.RedlineRpm, downAt = t.ShiftDownShare * t.RedlineRpm;
            if (wheelRpm > upAt && _gear < ratios.Length)
            {
                _gear++;
                _shifting = t.ShiftTime;
            }
            else if (wheelRpm < downAt && _gear > 1)
            {
                _gear--;
                _shifting = t.ShiftTime * 0.5f;
            }
            ratio = ratios[_gear - 1];
            wheelRpm = MathF.Abs(wheelSpeed) * toRpm * ratio;
        }

        // Below the launch speed the clutch slips: the engine revs to its launch speed with the throttle.
        bool lowGear = _reverse || _gear == 1;
        float launch = t.IdleRpm + (t.RedlineRpm - t.IdleRpm) * t.LaunchRpmShare * throttle;
        float target = MathF.Max(wheelRpm, lowGear ? launch : t.IdleRpm);
        target = MathF.Max(target, t.IdleRpm);
        if (_shifting > 0f) target = MathF.Max(t.IdleRpm, wheelRpm);
        Rpm += (MathF.Min(target, t.RedlineRpm * 1.02f) - Rpm) * MathUtil.Damp(14f, dt);

        if (_shifting > 0f || throttle <= 0f) return 0f;
        float torque = t.PeakTorque * TorqueAt(Rpm) * throttle;
        if (Rpm >= t.RedlineRpm) torque = 0f;
        float force = torque * ratio * t.FinalDrive * t.Efficiency / DriveRadius();

        // Governors: the truck's top speed, and a gentle limit going backwards.
        float limit = _reverse ? t.ReverseSpeedKmh : t.SpeedLimitKmh;
        if (limit > 0f) force *= Math.Clamp((limit - speedKmh) / 5f, 0f, 1f);
        return _reverse ? -force : force;
    }

    /// <summary>Share of the peak torque at <paramref name="rpm"/>, from the curve spread from idle to redline.</summary>
    internal float TorqueAt(float rpm)
    {
        var curve = Tuning.TorqueCurve;
        if (curve.Length == 0) return 1f;
        if (curve.Length == 1) return curve[0];
        float span = MathF.Max(1f, Tuning.RedlineRpm - Tuning.IdleRpm);
        float x = Math.Clamp((rpm - Tuning.IdleRpm) / span, 0f, 1f) * (curve.Length - 1);
        int i = Math.Min((int)x, curve.Length - 2);
        return curve[i] + (curve[i + 1] - curve[i]) * (x - i);
    }
}
