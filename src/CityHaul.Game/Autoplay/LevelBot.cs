using System.Globalization;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Physics;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Packages.Traffic;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Autoplay;

/// <summary>
/// Plays the live level, city or off-road, through the player's own controls, following the level's plan:
/// drives along the roads (shortest lane route where the scene gives one, else straight between the plan's
/// points; pure-pursuit steering), waits, sounds the horn, sprays the fire truck's cannon, presses the engine
/// button. Lives on a persistent object and picks up every level scene that starts.
/// </summary>
public sealed class LevelBot : Component
{
    public const int ExitWon = 0;
    public const int ExitLost = 3;

    private const float CruiseSpeed = 40f / 3.6f;
    private const float TurnSpeed = 4.5f;
    private const float StopDecel = 2f;
    private const float StuckSeconds = 8f;
    private const float ReverseSeconds = 1.6f;
    private const float OffPathReplan = 12f;

    /// <summary>A headless autoplay run quits with the result: <see cref="ExitWon"/> or <see cref="ExitLost"/>.</summary>
    public bool QuitWithResult { get; set; }

    /// <summary>
    /// Game time after which a level still running counts as lost: longer than any level's clock, and short of
    /// the headless host's ten-minute cap so an autoplay run always ends with a result of its own.
    /// </summary>
    public float SafetyLimitSeconds { get; set; } = 9.5f * 60f;

    /// <summary>
    /// Seconds of level time after which the bot presses R once, as a player putting the vehicle back would; null
    /// for never. Trials of respawning at any moment use it.
    /// </summary>
    public float? RespawnAtSeconds { get; set; }

    /// <summary>Times the bot put the vehicle back (R pressed on purpose, or after lying on its side).</summary>
    public int Respawns { get; private set; }

    /// <summary>Plays this plan instead of the level's own (tests, trials), from its first step.</summary>
    public LevelPlan? PlanOverride
    {
        get => _override;
        set { _override = value; _gm = null; }
    }

    /// <summary>The result of the level last played: null while it runs.</summary>
    public bool? Won { get; private set; }

    /// <summary>Game seconds the current (or last) level has been played.</summary>
    public float LevelSeconds => _levelTime;

    /// <summary>Index of the step being played.</summary>
    public int StepIndex { get; private set; }

    /// <summary>All steps of the plan are done.</summary>
    public bool PlanDone => _plan != null && StepIndex >= _plan.Steps.Count;

    private LevelPlan? _override;
    private ILevelController? _gm;
    private LevelScreen? _screen;
    private LevelPlan? _plan;
    private LanePathfinder? _finder;
    private LaneGraph? _graph;
    // Sized for a route across the whole city (a point every 2 m), so re-planning mid-level allocates nothing.
    private readonly List<Vector3> _path = new(1024);
    private readonly List<string> _stepLines = [];
    private float[] _cum = new float[1024];
    // Lines logged mid-drive are put together here rather than as new strings.
    private readonly LineBuffer _line = new();
    private int _idx;
    private bool _needPath = true;
    private float _levelTime;
    private float _bestRemaining;
    private float _lastProgress;
    private float _reverseUntil = -1f;
    private float _flippedFor;
    private float _sprayTime;
    private VehicleController? _vehicle;
    private Func<Collider, bool> _notSelf = null!;
    private bool _reported;
    private bool _enginePressed;
    private bool _respawned;
    private string? _blocker;
    private float _reverseFor = ReverseSeconds;

    protected override void Awake()
    {
        _notSelf = c => _vehicle == null || c.AttachedRigidbody != _vehicle.Body;
        // A run cut short (--frames, Ctrl+C) before the level ended is no win.
        if (QuitWithResult) Runtime.Application.ExitCode = ExitLost;
    }

    protected override void Update()
    {
        var live = LiveLevel.Of(Runtime);
        var gm = live.Controller;
        if (gm == null || live.Screen == null || live.Plans.Count == 0 || gm is not Component { IsActiveAndEnabled: true }) { _gm = null; return; }
        if (gm != _gm) Begin(gm, live);
        if (_reported) { Hold(); return; }

        var ui = _screen;
        if (ui?.startEngineButton is { } engine && engine.GameObject.ActiveInHierarchy && engine.Interactable && !_enginePressed)
        {
            _enginePressed = true;
            engine.Click();
        }
        if (ui?.winPanel is { ActiveSelf: true }) { Finish(true); return; }
        if (ui?.failedPanel is { ActiveSelf: true }) { Finish(false); return; }
        _levelTime += Time.DeltaTime;
        if (_levelTime > SafetyLimitSeconds) { Finish(false); return; }
        if (RespawnAtSeconds is { } at && !_respawned && _levelTime >= at && PressR("at " + at.ToString("0.0", CultureInfo.InvariantCulture) + " s")) _respawned = true;

        SwitchVehicle(gm.playerVehicle);
        if (_vehicle == null || !_vehicle.IsActiveAndEnabled || _plan == null) return;
        if (StepIndex >= _plan.Steps.Count) { Hold(); return; }
        if (Flipped()) return;

        bool done = _plan.Steps[StepIndex] switch
        {
            DriveTo d => Drive(d),
            WaitFor w => Wait(w),
            SoundHorn => Horn(),
            SprayAt s => Spray(s),
            _ => true,
        };
        if (done) NextStep();
    }

    private void Begin(ILevelController gm, LiveLevel live)
    {
        _gm = gm;
        _screen = live.Screen;
        _enginePressed = false;
        _plan = PlanOverride ?? live.CurrentPlan;
        _graph = live.Roads;
        _finder = _graph != null ? new LanePathfinder(_graph) : null;
        StepIndex = 0;
        _stepLines.Clear();
        int steps = _plan?.Steps.Count ?? 0;
        for (int i = 0; i < steps; i++) _stepLines.Add($"Bot=> step {i + 1} of {steps} done");
        Won = null;
        _reported = false;
        _levelTime = 0f;
        _vehicle = null;
        _respawned = false;
        Respawns = 0;
        ResetStep();
    }

    private void NextStep()
    {
        // Made when the level starts: a route of many points would otherwise make a string every few seconds.
        if (StepIndex < _stepLines.Count) Log.Info(_stepLines[StepIndex]);
        StepIndex++;
        ResetStep();
    }

    private void ResetStep()
    {
        _needPath = true;
        _sprayTime = 0f;
        _reverseUntil = -1f;
        _lastProgress = _levelTime;
        _bestRemaining = float.MaxValue;
    }

    private void SwitchVehicle(VehicleController? v)
    {
        if (v == _vehicle) return;
        _vehicle = v;
        _needPath = true;
        if (v != null) v.AutoReverse = false;
    }

    private void Finish(bool won)
    {
        Log.Info($"Bot=> level {(won ? "won" : "lost")} at {_levelTime.ToString("0.0", CultureInfo.InvariantCulture)} s, step {StepIndex + 1}, {Respawns} respawns");
        Won = won;
        _reported = true;
        Hold();
        if (!QuitWithResult) return;
        Runtime.Application.ExitCode = won ? ExitWon : ExitLost;
        Runtime.Application.Quit();
    }

    private void Hold()
    {
        var v = _gm?.playerVehicle;
        if (v != null && v.IsActiveAndEnabled)
        {
            v.AutoReverse = false;
            v.SetBotInput(0f, 1f, 0f, false);
        }
    }

    // Steps ---------------------------------------------------------------------

    private bool Wait(WaitFor w)
    {
        _vehicle!.SetBotInput(0f, 1f, 0f, false);
        return w.Done();
    }

    private bool Horn()
    {
        _vehicle!.Horn();
        return true;
    }

    private bool Spray(SprayAt s)
    {
        var v = _vehicle!;
        v.SetBotInput(0f, 1f, 0f, false);
        var cannon = v.GetComponent<WaterCannon>();
        if (s.Done())
        {
            if (cannon != null) cannon.SprayOverride = null;
            return true;
        }
        if (cannon == null || MathF.Abs(v.ForwardSpeed) > 0.5f) return false;
        _sprayTime += Time.DeltaTime;
        var t = v.Transform;
        var to = s.Target.Position - t.Position;
        var fwd = t.Forward;
        float yaw = MathF.Atan2(Vector3.Dot(to, t.Right), Vector3.Dot(to, fwd)) * MathUtil.Rad2Deg;
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        float pitch = MathF.Atan2(to.Y, MathF.Max(1f, flat)) * MathUtil.Rad2Deg + 8f;
        // Sweep around the aim so the stream finds the fire whatever its exact shape.
        yaw += 10f * MathF.Sin(_sprayTime * 1.3f);
        pitch += 8f * MathF.Sin(_sprayTime * 0.7f);
        cannon.Aim(yaw, pitch);
        cannon.SprayOverride = true;
        return false;
    }

    private bool Drive(DriveTo d)
    {
        var v = _vehicle!;
        var t = v.Transform;
        var pos = t.Position;
        var fwd = Flat(t.Forward);
        float speed = v.ForwardSpeed;
        float toTarget = FlatDistance(pos, d.Target);

        bool there = toTarget <= d.Radius || d.Reached?.Invoke() == true;
        if (there && (!d.Stop || MathF.Abs(speed) < 0.6f)) return true;
        if (there)
        {
            v.SetBotInput(0f, 1f, 0f, false);
            return false;
        }

        if (_needPath && !Plan(pos, fwd, d.Target)) { v.SetBotInput(0f, 1f, 0f, false); return false; }
        Advance(pos);
        float remaining = Remaining(pos);
        if (FlatDistance(pos, _path[_idx]) > OffPathReplan && _idx < _path.Count - 1) _needPath = true;

        // No progress for a while: back up a little and find the way again.
        if (remaining < _bestRemaining - 1f) { _bestRemaining = remaining; _lastProgress = _levelTime; }
        if (_reverseUntil < 0f && _levelTime - _lastProgress > StuckSeconds)
        {
            // A long vehicle needs more room to straighten out than a car.
            _reverseFor = ReverseSeconds * Math.Clamp(v.Size.Z / 4.5f, 1f, 2.5f);
            _line.Clear().Append("Bot=> no progress at (").Append(pos.X, "0").Append(", ").Append(pos.Z, "0").Append("), ")
                .Append(remaining, "0").Append(" m to go, blocked by ").Append(_blocker ?? "nothing seen").Append(": backing up");
            Log.Write(LogLevel.Info, _line.Text);
            _reverseUntil = _levelTime + _reverseFor;
            v.AutoReverse = true;
        }
        float steer = SteerToward(v, pos, fwd, MathF.Max(0f, speed), out var aim);
        if (_reverseUntil >= 0f)
        {
            if (_levelTime < _reverseUntil - _reverseFor + 0.15f)
            {
                // A brake held through a stop never reverses: let go first.
                v.SetBotInput(0f, 0f, 0f, false);
                return false;
            }
            if (_levelTime < _reverseUntil)
            {
                // Brake from a standstill engages reverse, then drives backwards; steer the other way.
                v.SetBotInput(0f, 1f, -steer, false);
                return false;
            }
            _reverseUntil = -1f;
            v.AutoReverse = false;
            _lastProgress = _levelTime;
            _bestRemaining = float.MaxValue;
            _needPath = true;
        }

        float target = MathF.Min(CruiseSpeed, CurveSpeed());
        if (d.MaxSpeed > 0f) target = MathF.Min(target, d.MaxSpeed);
        if (d.Stop)
        {
            float left = MathF.Max(0f, toTarget - d.Radius * 0.4f);
            target = MathF.Min(target, MathF.Sqrt(2f * StopDecel * left));
            if (toTarget <= d.Radius * 0.6f) target = 0f;
        }
        target = MathF.Min(target, ObstacleSpeed(v, pos, aim, speed));

        float err = target - speed;
        float throttle = 0f, brake = 0f;
        if (v.IsReversing) throttle = 1f; // throttle takes it out of reverse
        else if (target <= 0.05f) brake = 1f;
        else if (err > 0f) throttle = Math.Clamp(0.25f + err * 0.35f, 0f, GentleThrottle(d, v, target)); // gently with a load aboard
        else if (err < -1f) brake = Math.Clamp(-err * 0.3f, 0f, 1f);
        v.SetBotInput(throttle, brake, steer, false);
        return false;
    }

    /// <summary>
    /// With a load aboard, half throttle on the level; full up a hill or when held far below the speed wanted
    /// (mud), where half may not move the vehicle at all.
    /// </summary>
    private static float GentleThrottle(DriveTo d, VehicleController v, float target) =>
        d.MaxSpeed <= 0f || v.Transform.Forward.Y > 0.06f || v.ForwardSpeed < 0.4f * target ? 1f : 0.55f;

    // Route following -----------------------------------------------------------------

    private bool Plan(Vector3 pos, Vector3 fwd, Vector3 target)
    {
        if (_finder == null || !_finder.FindPath(pos, fwd, target, _path))
        {
            _path.Clear();
            _path.Add(target);
        }
        if (_cum.Length < _path.Count) _cum = new float[_path.Count * 2];
        _cum[0] = 0f;
        for (int i = 1; i < _path.Count; i++) _cum[i] = _cum[i - 1] + FlatDistance(_path[i - 1], _path[i]);
        _idx = 0;
        _needPath = false;
        return true;
    }

    private void Advance(Vector3 pos)
    {
        // Move on while a later point within a short window is closer.
        int best = _idx;
        float bestD = FlatDistance(pos, _path[_idx]);
        int end = Math.Min(_path.Count - 1, _idx + 12);
        for (int i = _idx + 1; i <= end; i++)
        {
            float dd = FlatDistance(pos, _path[i]);
            if (dd < bestD) { bestD = dd; best = i; }
        }
        _idx = best;
    }

    private float Remaining(Vector3 pos) => FlatDistance(pos, _path[_idx]) + _cum[_path.Count - 1] - _cum[_idx];

    private float SteerToward(VehicleController v, Vector3 pos, Vector3 fwd, float speed, out Vector3 aim)
    {
        float look = Math.Clamp(4f + speed * 0.8f, 4f, 16f);
        int j = _idx;
        while (j < _path.Count - 1 && FlatDistance(pos, _path[j]) < look) j++;
        aim = _path[j];
        var to = Flat(aim - pos);
        float ld = MathF.Max(1f, to.Length());
        var right = Flat(v.Transform.Right);
        float x = Vector3.Dot(to, right);
        float z = Vector3.Dot(to, fwd);
        float curvature = 2f * x / (ld * ld);
        float angle = MathF.Atan(v.Wheelbase * curvature);
        if (z < 0f) angle = MathF.Sign(x == 0f ? 1f : x) * MathF.PI / 4f; // target behind: full lock round
        var tuning = v.Tuning;
        float share = MathUtil.Lerp(1f, tuning.HighSpeedSteerShare, MathF.Sqrt(Math.Clamp(v.SpeedKmh / MathF.Max(1f, tuning.SteerFalloffKmh), 0f, 1f)));
        float lockRad = tuning.MaxSteerAngle * share * MathUtil.Deg2Rad;
        return Math.Clamp(angle / MathF.Max(0.05f, lockRad), -1f, 1f);
    }

    private float CurveSpeed()
    {
        // The sharpest bend over the next stretch sets the speed.
        if (_idx >= _path.Count - 2) return TurnSpeed;
        var d0 = Flat(_path[_idx + 1] - _path[_idx]);
        float maxTurn = 0f;
        float start = _cum[_idx];
        for (int i = _idx + 1; i < _path.Count - 1 && _cum[i] - start < 22f; i++)
        {
            var d1 = Flat(_path[i + 1] - _path[i]);
            if (d0.LengthSquared() < 1e-6f || d1.LengthSquared() < 1e-6f) continue;
            float cos = Vector3.Dot(Vector3.Normalize(d0), Vector3.Normalize(d1));
            maxTurn = MathF.Max(maxTurn, 1f - cos);
        }
        // 1 - cos is 1 at a right angle.
        return MathUtil.Lerp(CruiseSpeed, TurnSpeed, Math.Clamp(maxTurn * 1.4f, 0f, 1f));
    }

    private float ObstacleSpeed(VehicleController v, Vector3 pos, Vector3 aim, float speed)
    {
        var physics = Runtime.GetSystem<PhysicsSystem>();
        if (physics == null) return float.MaxValue;
        var fwd = Flat(v.Transform.Forward);
        var dir = Flat(aim - pos);
        dir = dir.LengthSquared() > 1e-4f ? Vector3.Normalize(Vector3.Normalize(dir) + fwd) : fwd;
        float half = v.Size.Z * 0.5f;
        var origin = pos + Vector3.UnitY * 0.8f + fwd * (half + 0.2f);
        float reach = 4f + MathF.Max(0f, speed) * 1.5f;
        _blocker = null;
        if (!physics.Raycast(origin, dir, reach, out var hit, _notSelf)) return float.MaxValue;
        var other = hit.Collider.AttachedRigidbody?.GameObject ?? hit.GameObject;
        _blocker = other.Name;
        bool moving = other.Tag == TrafficManager.TrafficTag || hit.GameObject.Tag == TrafficManager.TrafficTag || (hit.Rigidbody is { } rb && !rb.IsKinematic);
        if (!moving) return float.MaxValue;
        // A car that has stopped for us waits as long as we do: after a few seconds, go first.
        var car = other.GetComponent<TrafficCar>();
        if (car != null && car.Speed < 0.3f && car.StoppedTime > 3f) return float.MaxValue;
        return MathF.Max(0f, (hit.Distance - 2.5f) * 0.8f);
    }

    private bool Flipped()
    {
        var v = _vehicle!;
        if (v.Transform.Up.Y > 0.35f) { _flippedFor = 0f; return false; }
        _flippedFor += Time.DeltaTime;
        if (_flippedFor < 2f) return false;
        _flippedFor = 0f;
        return PressR("on its side");
    }

    /// <summary>Puts the vehicle back the way R does; false when the spawner had nothing to do.</summary>
    private bool PressR(string why)
    {
        var spawner = (_gm as Component)?.GetComponent<VPK_Demo>();
        if (spawner == null || !spawner.Respawn()) return false;
        Respawns++;
        Log.Write(LogLevel.Info, _line.Clear().Append("Bot=> respawn ").Append(why).Text);
        _needPath = true;
        return true;
    }

    private static string Where(Vector3 p) =>
        "(" + p.X.ToString("0", CultureInfo.InvariantCulture) + ", " + p.Z.ToString("0", CultureInfo.InvariantCulture) + ")";

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
