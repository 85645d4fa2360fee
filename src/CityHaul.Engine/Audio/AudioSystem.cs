using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine.Audio;

/// <summary>
/// Connects audio sources to a backend: <c>runtime.AddSystem(new AudioSystem(backend))</c> before the scene is
/// built. Each frame it first advances the backend by the real time elapsed (sound plays on while the game is
/// paused; pause sources for that), then after LateUpdate hands every live source's volume, pitch and loop
/// changes to the backend, with listener volume, <see cref="MasterVolume"/> and distance fading applied.
/// Sources that pause with the game are held silent while the runtime's pause holds or the time scale is 0.
/// Clips are loaded on first play and kept until shutdown. The backend belongs to the host: shutting this system
/// down stops its voices and unloads its clips but leaves the device to the host.
/// </summary>
public sealed class AudioSystem(IAudioBackend backend) : RuntimeSystem
{
    private readonly Dictionary<AudioClip, int> _clips = [];
    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioListener> _listeners = [];
    private TimeState? _clock;
    private Runtime? _runtime;
    private float _masterVolume = 1f;
    private float _effectsVolume = 1f, _musicVolume = 1f;

    public IAudioBackend Backend { get; } = backend ?? throw new ArgumentNullException(nameof(backend));

    /// <summary>The player's overall volume setting, 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The player's volume of one channel, 0..1 (1 until set).</summary>
    public float ChannelVolume(AudioChannel channel) => channel == AudioChannel.Music ? _musicVolume : _effectsVolume;

    /// <summary>Sets one channel's volume (clamped to 0..1; not-a-number is 0); live voices follow this frame.</summary>
    public void SetChannelVolume(AudioChannel channel, float volume)
    {
        float v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (channel == AudioChannel.Music) _musicVolume = v;
        else _effectsVolume = v;
    }

    /// <summary>The listener heard through: the most recently enabled one.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Attach(Runtime runtime)
    {
        _runtime ??= runtime;
        _clock ??= runtime.Time;
    }

    /// <summary>Game time stands still: gameplay sources are held silent.</summary>
    public bool GamePaused => _runtime != null && (_runtime.Pause.IsPaused || _runtime.Time.TimeScale == 0f);

    /// <summary>The backend handle of a clip, loading it the first time; -1 when it cannot be loaded.</summary>
    internal int HandleOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out int h)) return h;
        h = Backend.LoadClip(clip);
        if (h < 0) Log.Warning($"Audio clip '{clip.Name}' could not be loaded.");
        _clips[clip] = h;
        return h;
    }

    internal void Add(AudioSource s)
    {
        Attach(s.Runtime);
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Remove(AudioSource s) => _sources.Remove(s);

    internal void Add(AudioListener l)
    {
        Attach(l.Runtime);
        _listeners.Remove(l);
        _listeners.Add(l);
    }

    internal void Remove(AudioListener l) => _listeners.Remove(l);

    /// <summary>Volume factor of everything heard: master times the listener's own.</summary>
    internal float OverallVolume => _masterVolume * (Listener?.Volume ?? 1f);

    public override void BeginFrame()
    {
        // Holds first: a pause that began last frame stops gameplay voices before they move on.
        bool paused = GamePaused;
        for (int i = 0; i < _sources.Count; i++) _sources[i].HoldForGame(paused && _sources[i].PausesWithGame);
        if (_clock != null) Backend.Update(_clock.UnscaledDeltaTime);
        for (int i = 0; i < _sources.Count; i++) _sources[i].Refresh();
    }

    public override void PostLateUpdate()
    {
        float overall = OverallVolume;
        var listener = Listener;
        for (int i = 0; i < _sources.Count; i++) _sources[i].Push(overall, listener);
    }

    public override void Shutdown()
    {
        for (int i = _sources.Count - 1; i >= 0; i--) _sources[i].Stop();
        foreach (var h in _clips.Values)
            if (h >= 0) Backend.UnloadClip(h);
        _clips.Clear();
    }
}
