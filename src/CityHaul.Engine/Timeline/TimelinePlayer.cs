using CityHaul.Engine.Animation;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine.Timeline;

public enum PlayState { Stopped, Playing, Paused }

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its object. <see cref="Play"/> evaluates time 0 at once, then time
/// advances each Update in game time (or real time with <see cref="UpdateMode.Unscaled"/>). On reaching the end
/// it evaluates the end time, so the end pose holds, and stops.
/// <para><see cref="Played"/> is raised by every <see cref="Play"/> that starts from the beginning, including a
/// Play while already playing, which restarts from 0 without a stop in between. <see cref="Stopped"/> is raised
/// once per playback: by <see cref="Stop"/> while playing or paused, by reaching the end, and by the player's
/// object being deactivated or destroyed (which stops playback). Play while paused resumes and raises nothing.</para>
/// </summary>
public sealed class TimelinePlayer : Component
{
    private double _time;
    private double _lastEvaluated = -1;
    private bool _enabledBefore;

    public TimelineAsset? Asset { get; set; }

    /// <summary>Starts playing the first time the component becomes live.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public UpdateMode UpdateMode { get; set; } = UpdateMode.Scaled;

    public PlayState State { get; private set; } = PlayState.Stopped;

    public double Duration => Asset?.Duration ?? 0;

    public event Action<TimelinePlayer>? Played;
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>Playhead in seconds. Setting it while playing or paused jumps there and evaluates at once
    /// (signals in between do not fire); while stopped it only sets where the next evaluation would be.</summary>
    public new double Time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(value, 0, Duration);
            if (State != PlayState.Stopped) Evaluate(seek: true);
        }
    }

    public void Play()
    {
        if (Asset == null)
        {
            Log.Warning($"{this}: Play without a timeline asset.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{this}: cannot play while inactive.");
            return;
        }
        if (State == PlayState.Paused)
        {
            State = PlayState.Playing;
            return;
        }
        // A restart keeps the tracks' captured starting state: it is still the same showing.
        if (State == PlayState.Stopped)
            foreach (var t in Asset.Tracks) Call(t, OnPlayCall);
        State = PlayState.Playing;
        _time = 0;
        _lastEvaluated = -1;
        Evaluate(seek: false);
        if (State != PlayState.Playing) return; // a track or signal stopped it
        try { Played?.Invoke(this); }
        catch (Exception e) { Log.Error($"{this}: Played listener failed: {e.Message}"); }
        if (State == PlayState.Playing && Duration <= 0) Finish();
    }

    public void Pause()
    {
        if (State == PlayState.Playing) State = PlayState.Paused;
    }

    /// <summary>Stops where it is (no end pose) and rewinds the playhead to 0.</summary>
    public void Stop()
    {
        if (State == PlayState.Stopped) return;
        State = PlayState.Stopped;
        _time = 0;
        _lastEvaluated = -1;
        if (Asset != null)
            foreach (var t in Asset.Tracks) Call(t, OnStopCall);
        try { Stopped?.Invoke(this); }
        catch (Exception e) { Log.Error($"{this}: Stopped listener failed: {e.Message}"); }
    }

    protected internal override void OnEnable()
    {
        // Only the first time: a cut-scene that was stopped by hiding its object does not replay on showing it.
        if (_enabledBefore) return;
        _enabledBefore = true;
        if (PlayOnAwake && Asset != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (State != PlayState.Playing || Asset == null) return;
        float dt = Ease.Delta(Runtime.Time, UpdateMode);
        if (dt <= 0f) return;
        _time += dt;
        if (_time >= Duration - TimeState.Epsilon) Finish();
        else Evaluate(seek: false);
    }

    private void Finish()
    {
        _time = Duration;
        Evaluate(seek: false);
        if (State == PlayState.Playing || State == PlayState.Paused) Stop();
    }

    private void Evaluate(bool seek)
    {
        if (Asset == null) return;
        double prev = seek ? _time : _lastEvaluated;
        _lastEvaluated = _time;
        var tracks = Asset.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            try { tracks[i].Evaluate(prev, _time, seek); }
            catch (Exception e) { Log.Error($"{this}: track {tracks[i].Name} failed: {e.GetType().Name}: {e.Message}"); }
            if (State == PlayState.Stopped) return;
        }
    }

    private static readonly Action<TimelineTrack> OnPlayCall = static t => t.OnPlay();
    private static readonly Action<TimelineTrack> OnStopCall = static t => t.OnStop();

    private void Call(TimelineTrack t, Action<TimelineTrack> call)
    {
        try { call(t); }
        catch (Exception e) { Log.Error($"{this}: track {t.Name} failed: {e.GetType().Name}: {e.Message}"); }
    }
}
