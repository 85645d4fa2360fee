using System.Numerics;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine.Effects;

/// <summary>How the renderer draws each particle.</summary>
public enum ParticleLook
{
    /// <summary>A camera-facing square (sparks, dust, smoke puffs).</summary>
    Quad,
    /// <summary>A thin line along the velocity (rain).</summary>
    Streak,
    /// <summary>A small flat quad that spins by <see cref="ParticleEffect.Angles"/> (falling leaves).</summary>
    Leaf,
}

public enum EmitterShape
{
    /// <summary>Everything starts at the emitter, spreading in the direction cone.</summary>
    Point,
    /// <summary>Starts anywhere in a box placed at <see cref="ParticleEffect.BoxCenter"/> from the emitter:
    /// a sheet of sky above a player for rain or leaves.</summary>
    Box,
}

public enum SimulationSpace
{
    /// <summary>Particles stay where they were emitted when the emitter moves (rain that follows a camera).</summary>
    World,
    /// <summary>Particles move with the emitter (exhaust attached to a truck).</summary>
    Local,
}

/// <summary>
/// A simple particle emitter simulated in game time during Update. Particles live in fixed-size arrays of
/// <see cref="MaxParticles"/> made once, so a running effect does not allocate. Live particles are the first
/// <see cref="Count"/> entries of <see cref="Positions"/>, <see cref="Velocities"/>, <see cref="Sizes"/>,
/// <see cref="Colors"/> and <see cref="Angles"/>, in <see cref="Space"/> (local positions are relative to the
/// emitter; draw them with <see cref="RenderMatrix"/>). Live effects are listed for the renderer in the runtime's
/// <see cref="EffectsSystem"/>, which the host adds; without one an effect still runs but nothing draws it.
/// </summary>
public sealed class ParticleEffect : Component
{
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private Vector3[] _pos = [];
    private Vector3[] _vel = [];
    private float[] _age = [];
    private float[] _life = [];
    private float[] _size = [];
    private Color[] _color = [];
    private float[] _angle = [];
    private float[] _spin = [];
    private float[] _phase = [];
    private int _count;
    private int _maxParticles = 256;
    private float _emitDebt;
    private uint _rng = 0x9E3779B9u;
    private bool _warnedNoSystem;
    private EffectsSystem? _system;

    // Emission -------------------------------------------------------------

    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 20f;
    /// <summary>Seconds a particle lives; each one gets up to <see cref="LifetimeJitter"/> of it less.</summary>
    public float Lifetime { get; set; } = 2f;
    public float LifetimeJitter { get; set; } = 0.2f;
    /// <summary>When playing starts, runs the effect for one lifetime first so a rain box starts full.</summary>
    public bool Prewarm { get; set; }

    /// <summary>Most live particles; setting it drops the live ones and sizes the arrays anew.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "An effect needs room for a particle.");
            if (value == _maxParticles && _pos.Length == value) return;
            _maxParticles = value;
            Allocate();
        }
    }

    /// <summary>Seed of the effect's own random numbers, so runs repeat exactly.</summary>
    public uint Seed
    {
        get => _rng;
        set => _rng = value == 0 ? 1u : value;
    }

    // Start state ----------------------------------------------------------

    public EmitterShape Shape { get; set; } = EmitterShape.Point;
    /// <summary>Centre of the box shape, relative to the emitter.</summary>
    public Vector3 BoxCenter { get; set; } = new(0f, 10f, 0f);
    /// <summary>Full size of the box shape.</summary>
    public Vector3 BoxSize { get; set; } = new(20f, 1f, 20f);
    /// <summary>Start direction, in the emitter's axes unless <see cref="WorldAligned"/>.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half angle in degrees of the cone round <see cref="Direction"/> that start velocities spread over.</summary>
    public float ConeAngle { get; set; } = 15f;
    /// <summary>Shape offset and direction ignore the emitter's rotation: rain from a camera stays vertical when it pitches.</summary>
    public bool WorldAligned { get; set; }
    public float StartSpeed { get; set; } = 2f;
    public float StartSpeedJitter { get; set; }
    public float StartSize { get; set; } = 0.2f;
    /// <summary>Size at the end of life as a factor of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour at the end of life; give it alpha 0 to fade out.</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Spin in degrees per second given at random between minus and plus this (leaves).</summary>
    public float MaxSpin { get; set; }

    // Forces ---------------------------------------------------------------

    /// <summary>Share of gravity (9.81 m/s² down) acting on particles; 0 for floating, 1 for a falling stone.</summary>
    public float GravityFactor { get; set; }
    /// <summary>Fraction of velocity lost per second, so leaves reach a gentle falling speed.</summary>
    public float Drag { get; set; }
    /// <summary>Steady wind, in metres per second, added to every particle's drift.</summary>
    public Vector3 Wind { get; set; }
    /// <summary>Sideways sway in metres per second, each particle on its own phase (leaves).</summary>
    public float SwayAmplitude { get; set; }
    /// <summary>Sways per second.</summary>
    public float SwayFrequency { get; set; } = 0.5f;

    public SimulationSpace Space { get; set; } = SimulationSpace.World;
    public ParticleLook Look { get; set; } = ParticleLook.Quad;

    // State ----------------------------------------------------------------

    /// <summary>True while emitting. After <see cref="Stop"/> the live particles carry on to the end of their lives.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    public int Count => _count;
    public ReadOnlySpan<Vector3> Positions => _pos.AsSpan(0, _count);
    public ReadOnlySpan<Vector3> Velocities => _vel.AsSpan(0, _count);
    public ReadOnlySpan<float> Sizes => _size.AsSpan(0, _count);
    public ReadOnlySpan<Color> Colors => _color.AsSpan(0, _count);
    /// <summary>Spin angles in degrees, for <see cref="ParticleLook.Leaf"/>.</summary>
    public ReadOnlySpan<float> Angles => _angle.AsSpan(0, _count);

    /// <summary>Turns particle positions into world positions: identity for world simulation.</summary>
    public Matrix4x4 RenderMatrix => Space == SimulationSpace.Local ? Transform.LocalToWorld : Matrix4x4.Identity;

    public void Play()
    {
        if (IsPlaying) return;
        if (_pos.Length != _maxParticles) Allocate();
        IsPlaying = true;
        _emitDebt = 0f;
        if (Prewarm)
        {
            const float step = 1f / 30f;
            for (float t = 0f; t < Lifetime; t += step) Simulate(step);
        }
    }

    /// <summary>Stops emitting; live particles run out their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle at once (emission goes on if playing).</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once (a burst of sparks), playing or not.</summary>
    public void Emit(int count)
    {
        if (_pos.Length != _maxParticles) Allocate();
        SpawnMany(count);
    }

    protected internal override void Awake()
    {
        if (_pos.Length != _maxParticles) Allocate();
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEnable()
    {
        _system = Runtime.GetSystem<EffectsSystem>();
        if (_system != null) _system.Add(this);
        else if (!_warnedNoSystem)
        {
            _warnedNoSystem = true;
            Log.Warning($"{this}: no EffectsSystem in the runtime; the effect runs but is not drawn.");
        }
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        _system = null;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt > 0f) Simulate(dt);
    }

    internal void Simulate(float dt)
    {
        Age(dt);
        if (!IsPlaying || EmissionRate <= 0f) return;
        _emitDebt += EmissionRate * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        SpawnMany(n);
    }

    private void Age(float dt)
    {
        var gravity = Gravity * GravityFactor;
        float keep = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        float swayW = SwayFrequency * MathF.Tau;
        var wind = Wind;
        // Forces are given in world axes; a local simulation sees them in the emitter's axes and units.
        if (Space == SimulationSpace.Local)
        {
            var toLocal = Transform.WorldToLocal;
            gravity = Vector3.TransformNormal(gravity, toLocal);
            wind = Vector3.TransformNormal(wind, toLocal);
        }
        var startColor = StartColor;
        var endColor = EndColor;
        float startSize = StartSize, endSize = StartSize * EndSizeFactor;
        float sway = SwayAmplitude;

        int i = 0;
        while (i < _count)
        {
            float age = _age[i] + dt;
            if (age >= _life[i])
            {
                Kill(i);
                continue;
            }
            _age[i] = age;
            var v = _vel[i] * keep + gravity * dt;
            _vel[i] = v;
            var drift = wind;
            if (sway != 0f)
            {
                float ph = _phase[i] + age * swayW;
                drift += new Vector3(MathF.Sin(ph), 0f, MathF.Cos(ph * 0.7f)) * sway;
            }
            _pos[i] += (v + drift) * dt;
            _angle[i] += _spin[i] * dt;
            float k = age / _life[i];
            _size[i] = startSize + (endSize - startSize) * k;
            _color[i] = Color.Lerp(startColor, endColor, k);
            i++;
        }
    }

    private void Kill(int i)
    {
        int last = --_count;
        if (i == last) return;
        _pos[i] = _pos[last];
        _vel[i] = _vel[last];
        _age[i] = _age[last];
        _life[i] = _life[last];
        _size[i] = _size[last];
        _color[i] = _color[last];
        _angle[i] = _angle[last];
        _spin[i] = _spin[last];
        _phase[i] = _phase[last];
    }

    private void SpawnMany(int n)
    {
        if (n <= 0) return;
        n = Math.Min(n, _maxParticles - _count);
        if (n <= 0) return;
        // The frame the shape and direction are given in: the emitter's, unless world aligned. A local simulation
        // already lives in the emitter's frame; a world one is placed through the emitter's matrix.
        bool local = Space == SimulationSpace.Local;
        Matrix4x4 frame;
        if (local) frame = WorldAligned ? Linear(Transform.WorldToLocal) : Matrix4x4.Identity;
        else frame = WorldAligned ? Matrix4x4.Identity : Linear(Transform.LocalToWorld);
        var origin = local ? Vector3.Zero : Transform.Position;
        var dir = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        for (int k = 0; k < n; k++) Spawn(origin, frame, dir);
    }

    /// <summary>The matrix without its translation (directions and offsets only).</summary>
    private static Matrix4x4 Linear(Matrix4x4 m)
    {
        m.Translation = Vector3.Zero;
        return m;
    }

    private void Spawn(Vector3 origin, in Matrix4x4 frame, Vector3 dir)
    {
        int i = _count++;
        var offset = Vector3.Zero;
        if (Shape == EmitterShape.Box)
        {
            var half = BoxSize * 0.5f;
            offset = BoxCenter + new Vector3(Signed() * half.X, Signed() * half.Y, Signed() * half.Z);
        }
        _pos[i] = origin + Vector3.TransformNormal(offset, frame);
        float speed = MathF.Max(0f, StartSpeed + Signed() * StartSpeedJitter);
        var v = Vector3.TransformNormal(InCone(dir, ConeAngle * MathUtil.Deg2Rad), frame);
        float len = v.Length();
        _vel[i] = len > 1e-9f ? v * (speed / len) : Vector3.Zero;
        _age[i] = 0f;
        _life[i] = MathF.Max(1e-3f, Lifetime * (1f - Unit() * Math.Clamp(LifetimeJitter, 0f, 1f)));
        _size[i] = StartSize;
        _color[i] = StartColor;
        _angle[i] = Unit() * 360f;
        _spin[i] = Signed() * MaxSpin;
        _phase[i] = Unit() * MathF.Tau;
    }

    /// <summary>A direction within <paramref name="halfAngle"/> radians of <paramref name="axis"/>, spread evenly over the cap.</summary>
    private Vector3 InCone(Vector3 axis, float halfAngle)
    {
        if (halfAngle <= 0f) return axis;
        float cosMax = MathF.Cos(MathF.Min(halfAngle, MathF.PI));
        float cos = 1f - Unit() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = Unit() * MathF.Tau;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var w = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + w * MathF.Sin(phi)) * sin;
    }

    private float Unit()
    {
        // xorshift32: cheap, repeatable, no shared state.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Signed() => Unit() * 2f - 1f;

    private void Allocate()
    {
        int n = _maxParticles;
        _pos = new Vector3[n];
        _vel = new Vector3[n];
        _age = new float[n];
        _life = new float[n];
        _size = new float[n];
        _color = new Color[n];
        _angle = new float[n];
        _spin = new float[n];
        _phase = new float[n];
        _count = 0;
    }
}
