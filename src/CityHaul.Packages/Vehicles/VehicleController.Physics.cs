using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;

namespace CityHaul.Packages.Vehicles;

public sealed partial class VehicleController
{
    private readonly List<(int Left, int Right)> _pairs = [];
    private float[] _prevCompression = [];
    private float _appliedThrottle, _appliedBrake, _appliedSteer;
    private float _baseMass;
    private float _appliedMassFactor = 1f;
    private bool _reverse;
    private bool _brakeWasDown, _brakeHeldThroughStop;
    private bool _wasDriving;

    /// <summary>
    /// One physics step, run by the <see cref="VehicleChassis"/> whether or not this controller is enabled:
    /// without it (<paramref name="driving"/> false) there is no input and no drive and the brakes hold.
    /// </summary>
    internal void StepPhysics(float dt, bool driving)
    {
        var rb = _rb;
        if (rb == null || !rb.IsActiveAndEnabled || !(dt > 0f)) return;
        var physics = Physics;
        if (physics == null) return;
        // Wheels added after the vehicle woke up: size the per-wheel state again.
        if (_states.Length != Wheels.Count) PrepareWheels();
        if (rb.IsKinematic)
        {
            // Held by the level (a cutscene): nothing pushes, the wheels stay as they were.
            GroundedWheels = 0;
            return;
        }
        if (rb.IsSleeping)
        {
            // Moved by hand (a level putting it at a marker): it has to find the ground again.
            bool moved = Vector3.DistanceSquared(Transform.Position, _sleptAt) > 1e-6f;
            if (!moved && (!driving || !WantsToMove()))
            {
                // Parked: nothing moves, but the front wheels still turn with the steering.
                if (driving) SteerWhileParked(dt);
                return;
            }
            rb.WakeUp();
            _restTime = 0f;
        }
        else if (_restTime > 1f && (!driving || !WantsToMove()))
        {
            // Put to sleep before this step pushes it (a push would wake it again).
            _restTime = 0f;
            rb.Sleep();
            _sleptAt = Transform.Position;
            return;
        }

        var behavior = _kit?.Behavior ?? VehicleBehavior.Arcade;
        ApplyMassFactor(rb, behavior.Mass);
        var tuning = Tuning;

        var tr = Transform;
        var rot = tr.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Engine.Transform.LocalForward, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float mass = rb.Mass;
        var gravity = physics.Gravity;
        var velocity = rb.Velocity;
        float forwardSpeed = Vector3.Dot(velocity, fwd);
        ForwardSpeed = forwardSpeed;
        SpeedKmh = velocity.Length() * 3.6f;
        var com = rb.WorldCenterOfMass;

        // Springs -------------------------------------------------------------
        int wheels = Wheels.Count;
        int grounded = 0;
        float totalLoad = 0f;
        for (int i = 0; i < wheels; i++)
        {
            var wheel = Wheels[i];
            ref var st = ref _states[i];
            var mount = tr.TransformPoint(wheel.LocalPosition + new Vector3(0f, wheel.RestLength, 0f));
            float reach = wheel.RestLength + wheel.Radius;
            if (physics.Raycast(mount, -up, reach, out var hit, _notSelf))
            {
                float comp = Math.Clamp(reach - hit.Distance, 0f, wheel.RestLength);
                float compSpeed = (comp - _prevCompression[i]) / dt;
                float force = wheel.Spring * comp + wheel.Damper * compSpeed;
                // Past 85% of the travel a stiff stop takes over, so a hard landing cannot bottom the body out.
                float stopStart = wheel.RestLength * 0.85f;
                if (comp > stopStart) force += wheel.Spring * 8f * (comp - stopStart);
                st.Grounded = true;
                st.Compression = comp;
                st.Load = MathF.Max(0f, force);
                st.ContactPoint = hit.Point;
                st.ContactNormal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
                st.Ground = hit.Collider;
                _prevCompression[i] = comp;
                grounded++;
            }
            else
            {
                st.Grounded = false;
                st.Compression = 0f;
                st.Load = 0f;
                st.Ground = null;
                st.GripUsed = 0f;
                st.LateralSlip = 0f;
                _prevCompression[i] = 0f;
            }
        }
        float antiRoll = tuning.AntiRoll * behavior.AntiRoll;
        for (int p = 0; p < _pairs.Count; p++)
        {
            var (l, r) = _pairs[p];
            ref var sl = ref _states[l];
            ref var sr = ref _states[r];
            float f = antiRoll * (sl.Compression - sr.Compression);
            if (sl.Grounded) sl.Load = MathF.Max(0f, sl.Load + f);
            if (sr.Grounded) sr.Load = MathF.Max(0f, sr.Load - f);
        }
        for (int i = 0; i < wheels; i++) totalLoad += _states[i].Load;
        GroundedWheels = grounded;

        // Input and drive ------------------------------------------------------
        float speedKmh = MathF.Abs(forwardSpeed) * 3.6f;
        float targetThrottle = 0f, targetBrake = 1f, targetSteer = _appliedSteer;
        bool handbrake = false;
        if (driving)
        {
            targetThrottle = _throttle;
            targetBrake = _brake;
            targetSteer = _steer;
            handbrake = Handbrake;
        }
        if (driving != _wasDriving)
        {
            _wasDriving = driving;
            // Coming back under control: a brake still held from before does not count as a fresh press.
            _brakeWasDown = _brake > 0.1f;
            _brakeHeldThroughStop = _brakeWasDown;
        }
        float steerRate = (MathF.Abs(targetSteer) < MathF.Abs(_appliedSteer) || targetSteer * _appliedSteer < 0f ? tuning.SteerReturnSpeed : tuning.SteerSpeed) * behavior.SteerSpeed;
        _appliedSteer = MathUtil.MoveTowards(_appliedSteer, targetSteer, steerRate * dt);

        // Pedals: which one drives depends on the direction of travel.
        float pedalDrive, pedalBrake;
        if (driving) SelectDirection(targetThrottle, targetBrake, forwardSpeed);
        if (!driving) { pedalDrive = 0f; pedalBrake = 1f; }
        else if (_reverse) { pedalDrive = targetBrake; pedalBrake = targetThrottle; }
        else { pedalDrive = targetThrottle; pedalBrake = targetBrake; }
        _appliedThrottle = MathUtil.MoveTowards(_appliedThrottle, pedalDrive, 6f * dt);
        _appliedBrake = MathUtil.MoveTowards(_appliedBrake, pedalBrake, 10f * dt);
        // Standing with no pedal pressed: hold gently instead of creeping away on a slope.
        float hold = driving && pedalDrive <= 0.01f && pedalBrake <= 0.01f && MathF.Abs(forwardSpeed) < 0.6f ? 0.35f : 0f;
        float brakeInput = MathF.Max(_appliedBrake, hold);

        float drivenSpeed = DrivenWheelSpeed(forwardSpeed);
        float driveForce = driving ? EngineStep(dt, _appliedThrottle, drivenSpeed, speedKmh, mass) : IdleEngine(dt);
        float engineDrag = driving && _appliedThrottle < 0.05f && _engineRunning ? tuning.EngineBraking * mass * Gravity * MathF.Min(1f, Rpm / tuning.RedlineRpm) : 0f;

        // Steering angle: less lock at speed, plus a nudge into a slide where the behaviour asks for it.
        // The lock falls off quickest at moderate speed, where a held key would otherwise flick the car round.
        float lockShare = MathUtil.Lerp(1f, tuning.HighSpeedSteerShare, MathF.Sqrt(Math.Clamp(speedKmh / MathF.Max(1f, tuning.SteerFalloffKmh), 0f, 1f)));
        float steerAngle = _appliedSteer * tuning.MaxSteerAngle * lockShare * MathUtil.Deg2Rad;
        float sideSpeed = Vector3.Dot(velocity, right);
        if (behavior.CounterSteer > 0f && forwardSpeed > 3f)
        {
            float slip = MathF.Atan2(sideSpeed, forwardSpeed);
            float maxLock = tuning.MaxSteerAngle * MathUtil.Deg2Rad;
            steerAngle = Math.Clamp(steerAngle + behavior.CounterSteer * slip * 0.6f, -maxLock, maxLock);
        }

        // Tyres -----------------------------------------------------------------
        float driveShares = 0f, brakeShares = 0f;
        int handbrakeWheels = 0;
        for (int i = 0; i < wheels; i++)
        {
            var w = Wheels[i];
            if (_states[i].Grounded) driveShares += w.Drive;
            brakeShares += w.BrakeShare;
            if (w.Handbrake) handbrakeWheels++;
        }
        float weight = mass * Gravity;
        float peakSlip = MathF.Max(0.5f, tuning.PeakSlipAngle * behavior.PeakSlipAngle) * MathUtil.Deg2Rad;
        float slideGrip = Math.Clamp(tuning.SlideGrip * behavior.SlideGrip, 0.2f, 1f);
        float forceHeight = Math.Clamp(tuning.ForceHeight + behavior.ForceHeight, 0f, 0.95f);

        for (int i = 0; i < wheels; i++)
        {
            var wheel = Wheels[i];
            ref var st = ref _states[i];
            st.SteerAngle = steerAngle * wheel.Steer;
            bool locked = handbrake && wheel.Handbrake;
            if (!st.Grounded)
            {
                // In the air a driven wheel spins up under power, the others coast down.
                float airRate = wheel.Drive > 0f && _appliedThrottle > 0.1f && _engineRunning ? (_reverse ? -1f : 1f) * 40f * _appliedThrottle : st.SpinRate * 0.98f;
                if (locked || brakeInput > 0.5f) airRate = 0f;
                st.SpinRate = airRate;
                st.GroundSpeed = 0f;
                st.SpinAngle = WrapAngle(st.SpinAngle + airRate * dt);
                continue;
            }

            var n = st.ContactNormal;
            var wheelFwd = st.SteerAngle == 0f ? fwd : Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -st.SteerAngle));
            wheelFwd -= n * Vector3.Dot(wheelFwd, n);
            float lf = wheelFwd.Length();
            if (lf < 1e-4f) continue;
            wheelFwd /= lf;
            var wheelRight = Vector3.Cross(wheelFwd, n);

            var contact = st.ContactPoint;
            var pv = rb.GetPointVelocity(contact);
            // The ground may move (a lift, a ferry): slip is relative to it.
            var groundBody = st.Ground?.AttachedRigidbody;
            if (groundBody != null) pv -= groundBody.GetPointVelocity(contact);
            float vLong = Vector3.Dot(pv, wheelFwd);
            float vLat = Vector3.Dot(pv, wheelRight);
            st.GroundSpeed = vLong;
            float share = totalLoad > 1e-3f ? mass * st.Load / totalLoad : mass / MathF.Max(1, grounded);
            float gripShare = wheel.Steer != 0f ? behavior.FrontGrip : tuning.RearGrip * behavior.RearGrip;
            float maxForce = tuning.Grip * gripShare * st.Load;

            // Along the wheel: drive, then brakes and rolling drag, which never push the wheel backwards.
            float drive = wheel.Drive > 0f && driveShares > 0f && !locked ? driveForce * wheel.Drive / driveShares : 0f;
            float brakeCap = brakeShares > 0f ? brakeInput * tuning.BrakeStrength * weight * wheel.BrakeShare / brakeShares : 0f;
            if (locked && handbrakeWheels > 0) brakeCap = MathF.Max(brakeCap, tuning.HandbrakeStrength * weight / handbrakeWheels);
            float dragCap = tuning.RollingResistance * st.Load + (wheel.Drive > 0f && driveShares > 0f ? engineDrag * wheel.Drive / driveShares : 0f);
            float stopNeeded = -(vLong / dt + Vector3.Dot(gravity, wheelFwd)) * share;
            float resist = Math.Clamp(stopNeeded - drive, -(brakeCap + dragCap), brakeCap + dragCap);
            float fx = drive + resist;

            // Across the wheel: the slip curve, and at walking pace plain friction so the vehicle stands still.
            float speed = pv.Length();
            float alpha = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 1.5f));
            float curve = SlipCurve(alpha, peakSlip, slideGrip);
            float still = 1f - Math.Clamp((speed - 0.4f) / 2.5f, 0f, 1f);
            float latGrip = maxForce * (locked ? tuning.HandbrakeGrip * behavior.HandbrakeGrip : 1f);
            float latMax = latGrip * MathUtil.Lerp(curve, 1f, still);
            float latNeeded = -(vLat / dt + Vector3.Dot(gravity, wheelRight)) * share;
            float fy = Math.Clamp(latNeeded, -latMax, latMax);

            // Both together cannot exceed what the tyre has.
            float demand = MathF.Sqrt(fx * fx + fy * fy);
            float limit = locked ? latGrip + 0.5f * maxForce : maxForce;
            st.GripUsed = limit > 1e-3f ? demand / limit : 0f;
            if (demand > limit && demand > 1e-3f)
            {
                float k = limit / demand;
                fx *= k;
                fy *= k;
            }
            st.LateralSlip = vLat;

            var lift = up * (forceHeight * MathF.Max(0f, Vector3.Dot(com - contact, up)));
            rb.AddForceAtPosition(wheelFwd * fx + wheelRight * fy, contact + lift);
            rb.AddForceAtPosition(up * st.Load, contact);

            // Wheel spin for the model: rolling, plus wheelspin when the drive asks more than the grip gives.
            float rate = vLong / wheel.Radius;
            if (locked && MathF.Abs(vLong) > 0.3f) rate = 0f;
            else if (drive != 0f && MathF.Abs(drive) > maxForce) rate += MathF.Sign(drive) * MathF.Min(30f, (MathF.Abs(drive) / MathF.Max(maxForce, 1f) - 1f) * 20f);
            st.SpinRate = rate;
            st.SpinAngle = WrapAngle(st.SpinAngle + rate * dt);
        }

        // Body ------------------------------------------------------------------------
        float speedSq = velocity.LengthSquared();
        if (speedSq > 0.01f)
        {
            var dragForce = -velocity * (tuning.Drag * MathF.Sqrt(speedSq));
            rb.AddForce(dragForce);
        }
        if (grounded > 0 && tuning.Downforce > 0f) rb.AddForce(-up * (tuning.Downforce * forwardSpeed * forwardSpeed));
        if (behavior.Stability > 0f) Stabilize(rb, behavior.Stability, up, forwardSpeed, steerAngle, grounded, dt);

        // Standing still on all wheels with nothing asked of it: let the body sleep until something wakes it
        // (input, a push), so parked vehicles cost nothing.
        bool resting = grounded == wheels && speedSq < 0.0025f && rb.AngularVelocity.LengthSquared() < 0.0025f && (!driving || !WantsToMove());
        _restTime = resting ? _restTime + dt : 0f;
    }

    private float _restTime;
    private Vector3 _sleptAt;

    private void SteerWhileParked(float dt)
    {
        var t = Tuning;
        float rate = (MathF.Abs(_steer) < MathF.Abs(_appliedSteer) ? t.SteerReturnSpeed : t.SteerSpeed) * (_kit?.Behavior.SteerSpeed ?? 1f);
        _appliedSteer = MathUtil.MoveTowards(_appliedSteer, _steer, rate * dt);
        float angle = _appliedSteer * t.MaxSteerAngle * MathUtil.Deg2Rad;
        for (int i = 0; i < _states.Length; i++) _states[i].SteerAngle = angle * Wheels[i].Steer;
    }

    private bool WantsToMove() => _throttle > 0.02f || (_brake > 0.02f && AutoReverse);

    private void ApplyMassFactor(Rigidbody rb, float factor)
    {
        if (factor == _appliedMassFactor) return;
        _appliedMassFactor = factor;
        rb.Mass = _baseMass * factor;
    }

    /// <summary>Direction of travel from the pedals: brake pressed from a standstill reverses, throttle from a standstill goes forward.</summary>
    private void SelectDirection(float throttle, float brake, float forwardSpeed)
    {
        bool brakeDown = brake > 0.1f;
        bool freshBrake = brakeDown && !_brakeWasDown;
        _brakeWasDown = brakeDown;
        bool stopped = MathF.Abs(forwardSpeed) < 0.8f;
        if (!brakeDown) _brakeHeldThroughStop = false;
        if (_reverse)
        {
            if (throttle > 0.1f && forwardSpeed > -0.8f) _reverse = false;
            return;
        }
        if (freshBrake) _brakeHeldThroughStop = !stopped;
        if (AutoReverse && brakeDown && stopped && !_brakeHeldThroughStop && throttle <= 0.1f && _engineRunning)
        {
            _reverse = true;
            _shifting = 0f;
        }
    }

    private void Stabilize(Rigidbody rb, float amount, Vector3 up, float forwardSpeed, float steerAngle, int grounded, float dt)
    {
        var spin = rb.AngularVelocity;
        if (grounded > 0 && MathF.Abs(forwardSpeed) > 2f)
        {
            // Yaw the steering does not ask for (a spin) is taken out.
            float wanted = -forwardSpeed * MathF.Tan(steerAngle) / Wheelbase;
            float yaw = Vector3.Dot(spin, up);
            float excess = yaw - wanted;
            if (MathF.Abs(yaw) > MathF.Abs(wanted) && excess * yaw > 0f)
                rb.AddTorque(-up * (excess * MathF.Min(1f, 2.5f * amount * dt)), ForceMode.VelocityChange);
        }
        // Leaning far over: a push back toward upright, and less roll speed.
        var tiltAxis = Vector3.Cross(up, Vector3.UnitY);
        float tilt = tiltAxis.Length();
        if (tilt > 0.26f && up.Y > 0f)
        {
            rb.AddTorque(tiltAxis / tilt * (amount * 3f * (tilt - 0.26f) * dt * 10f), ForceMode.VelocityChange);
            var roll = Vector3.Dot(spin, tiltAxis / tilt);
            if (roll < 0f) rb.AddTorque(-tiltAxis / tilt * (roll * MathF.Min(1f, amount * 4f * dt)), ForceMode.VelocityChange);
        }
    }

    /// <summary>Sideways grip for a slip angle: rises to 1 at the peak, then eases down to the sliding share.</summary>
    internal static float SlipCurve(float alpha, float peak, float slide)
    {
        if (alpha <= peak) return MathF.Sin(alpha / peak * (MathF.PI / 2f));
        float t = Math.Clamp((alpha - peak) / (2.5f * peak), 0f, 1f);
        t = t * t * (3f - 2f * t);
        return 1f - (1f - slide) * t;
    }

    private static float WrapAngle(float a)
    {
        if (a > MathF.PI * 4f || a < -MathF.PI * 4f) a %= MathF.Tau;
        return a;
    }
}
