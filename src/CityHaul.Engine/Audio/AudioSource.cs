using System.Numerics;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine.Audio;

/// <summary>
/// Plays clips from an object. The main clip (<see cref="Clip"/>) plays with <see cref="Play"/>, loops if
/// <see cref="Loop"/>, and can be paused; <see cref="PlayOneShot"/> plays extra clips over it and each other.
/// A source that stops being live (disabled, its object deactivated or destroyed) stops everything it plays;
/// with <see cref="PlayOnAwake"/> it plays its clip each time it becomes live. Needs an <see cref="AudioSystem"/>
/// in the runtime; without one it logs once and stays silent.
/// <para>A source with <see cref="PausesWithGame"/> (engines, horns, impacts) is held silent by the audio system
/// while game time stands still and goes on where it was when the game runs again; music and menu sounds
/// leave it off. That hold is separate from <see cref="Pause"/>: resuming the game never un-pauses a source
/// the game paused itself.</para>
/// </summary>
public sealed class AudioSource : Component
{
    private struct OneShot
    {
        public int Voice;
        public float Scale;
        public float PushedVolume;
    }

    private AudioSystem? _system;
    private bool _warnedNoSystem;
    private int _voice = -1;
    private float _pushedVolume = -1f, _pushedPitch = -1f;
    private bool _pushedLoop;
    private OneShot[] _oneShots = new OneShot[4];
    private int _oneShotCount;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _paused;
    private bool _heldByGame;

    private AudioClip? _clip;

    /// <summary>The main clip; loaded as soon as the source is live, so its first play in a drive loads nothing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value != null) _system?.HandleOf(value);
        }
    }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch together; 1 is normal. Kept within 0.05..4.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(value, 0.05f, 4f);
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>The player volume this source is heard through (<see cref="AudioSystem.SetChannelVolume"/>).</summary>
    public AudioChannel Channel { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Fade with distance from the listener: full up to <see cref="MinDistance"/>, silent from
    /// <see cref="MaxDistance"/>, straight in between.</summary>
    public bool Spatial { get; set; }
    public float MinDistance { get; set; } = 2f;
    public float MaxDistance { get; set; } = 60f;

    /// <summary>The main clip is playing (not paused, not finished). One-shots do not count.</summary>
    public bool IsPlaying => _system != null && _voice >= 0 && _system.Backend.GetState(_voice) == VoiceState.Playing;

    public bool IsPaused => _paused;

    /// <summary>The main clip has a voice: playing, paused, or held by the game's pause. Code that starts a loop
    /// when it is not sounding asks this, not <see cref="IsPlaying"/>, or it would restart a held loop.</summary>
    public bool HasVoice => _system != null && _voice >= 0 && _system.Backend.GetState(_voice) != VoiceState.Stopped;

    /// <summary>Gameplay sound: silent while the game is paused (time scale 0), resumed with it.</summary>
    public bool PausesWithGame { get; set; }

    /// <summary>Held silent now because the game is paused.</summary>
    public bool IsHeldByGame => _heldByGame;

    private bool Silenced => _paused || _heldByGame;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShotCount;

    /// <summary>Seconds into the main clip.</summary>
    public double PlaybackTime => _system != null && _voice >= 0 ? _system.Backend.GetPosition(_voice) : 0;

    /// <summary>
    /// Loads a clip this source will play later (a crash, a horn), so its first play in the middle of a drive
    /// loads nothing: the device's upload, and the garbage of filing it, happen while the scene starts.
    /// </summary>
    public void Prepare(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        (_system ?? Runtime.GetSystem<AudioSystem>())?.HandleOf(clip);
    }

    /// <summary>Starts the main clip from the beginning (again, if it was playing).</summary>
    public void Play()
    {
        if (Clip == null || !Ready("Play")) return;
        var sys = _system!;
        StopMain();
        _paused = false;
        int h = sys.HandleOf(Clip);
        if (h < 0) return;
        _pushedVolume = EffectiveVolume(1f, sys.OverallVolume, sys.Listener);
        _pushedPitch = _pitch;
        _pushedLoop = Loop;
        _voice = sys.Backend.Play(h, _pushedVolume, _pitch, Loop);
        if (_voice >= 0 && _heldByGame) sys.Backend.Pause(_voice);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at its volume times
    /// <paramref name="volumeScale"/>. Stop, Pause and deactivation affect one-shots too.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Ready("PlayOneShot")) return;
        var sys = _system!;
        int h = sys.HandleOf(clip);
        if (h < 0) return;
        float scale = Math.Max(0f, volumeScale);
        float vol = EffectiveVolume(scale, sys.OverallVolume, sys.Listener);
        int voice = sys.Backend.Play(h, vol, _pitch, false);
        if (voice < 0) return;
        if (Silenced) sys.Backend.Pause(voice);
        if (_oneShotCount == _oneShots.Length) Array.Resize(ref _oneShots, _oneShots.Length * 2);
        _oneShots[_oneShotCount++] = new OneShot { Voice = voice, Scale = scale, PushedVolume = vol };
    }

    public void Pause()
    {
        if (_system == null || _paused) return;
        bool was = Silenced;
        _paused = true;
        if (!was) PauseVoices();
    }

    public void UnPause()
    {
        if (_system == null || !_paused) return;
        _paused = false;
        if (!Silenced) ResumeVoices();
    }

    /// <summary>The audio system's game-pause hold (see <see cref="PausesWithGame"/>).</summary>
    internal void HoldForGame(bool hold)
    {
        if (_heldByGame == hold) return;
        bool was = Silenced;
        _heldByGame = hold;
        if (_system == null || was == Silenced) return;
        if (hold) PauseVoices();
        else ResumeVoices();
    }

    private void PauseVoices()
    {
        var b = _system!.Backend;
        if (_voice >= 0) b.Pause(_voice);
        for (int i = 0; i < _oneShotCount; i++) b.Pause(_oneShots[i].Voice);
    }

    private void ResumeVoices()
    {
        var b = _system!.Backend;
        if (_voice >= 0) b.Resume(_voice);
        for (int i = 0; i < _oneShotCount; i++) b.Resume(_oneShots[i].Voice);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        _paused = false;
        StopMain();
        if (_system != null)
            for (int i = 0; i < _oneShotCount; i++) _system.Backend.Stop(_oneShots[i].Voice);
        _oneShotCount = 0;
    }

    protected internal override void OnEnable()
    {
        _system = Runtime.GetSystem<AudioSystem>();
        if (_system == null)
        {
            if (!_warnedNoSystem) Log.Warning($"{this}: no AudioSystem in the runtime; the source is silent.");
            _warnedNoSystem = true;
            return;
        }
        _system.Add(this);
        if (_clip != null) _system.HandleOf(_clip);
        _heldByGame = PausesWithGame && _system.GamePaused;
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        _system?.Remove(this);
        _system = null;
        _heldByGame = false;
    }

    /// <summary>After the backend moved on: forget finished voices.</summary>
    internal void Refresh()
    {
        if (_system == null) return;
        var b = _system.Backend;
        if (_voice >= 0 && b.GetState(_voice) == VoiceState.Stopped)
        {
            _voice = -1;
        }
        int w = 0;
        for (int r = 0; r < _oneShotCount; r++)
            if (b.GetState(_oneShots[r].Voice) != VoiceState.Stopped) _oneShots[w++] = _oneShots[r];
        _oneShotCount = w;
    }

    /// <summary>Hands changed settings to the backend.</summary>
    internal void Push(float overall, AudioListener? listener)
    {
        if (_system == null) return;
        var b = _system.Backend;
        if (_voice >= 0)
        {
            float vol = EffectiveVolume(1f, overall, listener);
            if (vol != _pushedVolume) { b.SetVolume(_voice, vol); _pushedVolume = vol; }
            if (_pitch != _pushedPitch) { b.SetPitch(_voice, _pitch); _pushedPitch = _pitch; }
            if (Loop != _pushedLoop) { b.SetLoop(_voice, Loop); _pushedLoop = Loop; }
        }
        for (int i = 0; i < _oneShotCount; i++)
        {
            ref var o = ref _oneShots[i];
            float vol = EffectiveVolume(o.Scale, overall, listener);
            if (vol != o.PushedVolume) { b.SetVolume(o.Voice, vol); o.PushedVolume = vol; }
        }
    }

    internal float EffectiveVolume(float scale, float overall, AudioListener? listener)
    {
        if (Mute) return 0f;
        float v = _volume * scale * overall * (_system?.ChannelVolume(Channel) ?? 1f);
        if (Spatial && listener != null && !listener.IsDestroyed) v *= DistanceFactor(Vector3.Distance(Transform.Position, listener.Transform.Position));
        return v;
    }

    private float DistanceFactor(float d)
    {
        if (d <= MinDistance) return 1f;
        if (d >= MaxDistance || MaxDistance <= MinDistance) return 0f;
        return 1f - (d - MinDistance) / (MaxDistance - MinDistance);
    }

    private void StopMain()
    {
        if (_voice >= 0) _system?.Backend.Stop(_voice);
        _voice = -1;
    }

    private bool Ready(string what)
    {
        if (_system != null && IsActiveAndEnabled) return true;
        if (_system == null && Runtime.GetSystem<AudioSystem>() == null)
        {
            if (!_warnedNoSystem) Log.Warning($"{this}: no AudioSystem in the runtime; the source is silent.");
            _warnedNoSystem = true;
        }
        else Log.Warning($"{this}: {what} on a source that is not active.");
        return false;
    }
}
