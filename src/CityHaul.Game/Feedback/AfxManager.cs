using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Menu;

namespace CityHaul.Game.Feedback;

/// <summary>
/// The game-wide audio service: named effects played once on the effects source, the background music on
/// the music source, and the player's two volumes and two switches ("Music" and "Sound", on only when 1 is
/// stored). Persistent: the first copy serves the whole run.
/// <para>Every button click plays <see cref="SfxName.BtnClick"/> (it listens to the UI system's click report;
/// a second request for the click in the same frame, from a screen's own click handler, plays nothing more).
/// The music follows the scene: the menu loop in the splash and menu, the driving loop in the driving scenes,
/// crossfaded over <see cref="crossfadeSeconds"/> of real time. Music and effects here go on while the game is
/// paused: they are the menus' sounds.</para>
/// <para>In a window the clips are still being made on workers when the service starts (<see cref="ServiceSounds"/>):
/// each is taken at the first frame it is whole, and until then what it would play stays silent.</para>
/// </summary>
public sealed class AfxManager : Component
{
    public static AfxManager? inst;

    public AudioSource? musicSource;
    public AudioSource? soundSource;
    public AfxClip[] soundClips = [];

    /// <summary>Music of the splash and menu scenes, and of the driving scenes.</summary>
    public AudioClip? menuMusic;
    public AudioClip? drivingMusic;
    public float crossfadeSeconds = 1.5f;

    /// <summary>The second music source a crossfade fades out on; swapped with <see cref="musicSource"/>.</summary>
    public AudioSource? fadeSource;

    private UiSystem? _ui;
    private AudioSystem? _audio;
    private float _musicVolume = PrefKeys.DefaultVolume;
    private float _soundVolume = PrefKeys.DefaultVolume;
    private float _fade = 1f;
    private float _fadeFrom = 1f;
    private long _clickFrame = -1;
    private bool _started;
    // Clips still being made; each is dropped once taken.
    private Task<AfxClip[]>? _effectsJob;
    private Task<AudioClip>? _menuJob, _drivingJob;

    /// <summary>Every clip of the service has been taken (or has failed to be made).</summary>
    public bool SoundsReady => _effectsJob is null && _menuJob is null && _drivingJob is null;

    /// <summary>The music volume, 0..1, the player's setting.</summary>
    public float MusicVolume => _musicVolume;

    /// <summary>The effects volume, 0..1: every sound but the music.</summary>
    public float SoundVolume => _soundVolume;

    private bool IsMusicOn => StoredSettings.Switch(Prefs, PrefKeys.Music, PrefKeys.DefaultMusic);

    internal bool IsSoundOn => StoredSettings.Switch(Prefs, PrefKeys.Sound, PrefKeys.DefaultSound);

    protected override void Awake()
    {
        if (!PersistentService.Claim(this, ref inst)) return;
        TakeReadySounds();
        _audio = Runtime.GetSystem<AudioSystem>();
        _musicVolume = StoredSettings.Volume(Prefs, PrefKeys.MenuVolume);
        _soundVolume = StoredSettings.Volume(Prefs, PrefKeys.MusicVolume);
        ApplyVolumes();
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        // The menu's own click handler: the same click, played once however many ask in a frame.
        MenuParent.ClickSound = PlayClick;
    }

    private static void PlayClick() => inst?.PlaySoundOnce(SfxName.BtnClick);

    protected override void Start()
    {
        TakeReadySounds();
        _started = true;
        _ui = Runtime.GetSystem<UiSystem>();
        if (_ui != null) _ui.ButtonClicked += OnButtonClicked;
        ChooseTrack(Runtime.Scenes.ActiveSceneIndex, fade: false);
        MusicValueChange();
    }

    protected override void OnDestroy()
    {
        if (_ui != null) _ui.ButtonClicked -= OnButtonClicked;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        if (inst != this) return;
        inst = null;
        if (MenuParent.ClickSound == PlayClick) MenuParent.ClickSound = null;
    }

    /// <summary>Plays the first table entry named <paramref name="name"/> once, over whatever plays, if effects are on.</summary>
    public void PlaySoundOnce(SfxName name)
    {
        if (!IsSoundOn) return;
        try
        {
            if (name == SfxName.BtnClick)
            {
                // One click per press, however many handlers ask for it.
                if (_clickFrame == Time.FrameCount) return;
                _clickFrame = Time.FrameCount;
            }
            var entry = Find(name);
            if (entry.clip != null) soundSource!.PlayOneShot(entry.clip);
        }
        catch (Exception e)
        {
            Log.Warning("=> " + e.Message);
        }
    }

    private AfxClip Find(SfxName name)
    {
        foreach (var c in soundClips)
            if (c.name == name) return c;
        return default;
    }

    /// <summary>Music heard only while the "Music" switch is on: enables or disables the music source.</summary>
    public void MusicValueChange()
    {
        bool on = IsMusicOn;
        if (musicSource != null)
        {
            musicSource.Enabled = on;
            if (on && !musicSource.HasVoice && musicSource.Clip != null) musicSource.Play();
        }
        if (!on && fadeSource != null) fadeSource.Stop();
    }

    /// <summary>Sets the music volume (nothing is stored).</summary>
    public void MusicValueChange(float val)
    {
        _musicVolume = StoredSettings.CleanVolume(val);
        ApplyVolumes();
    }

    /// <summary>Sets the effects volume (nothing is stored).</summary>
    public void SoundValueChange(float val)
    {
        _soundVolume = StoredSettings.CleanVolume(val);
        ApplyVolumes();
    }

    /// <summary>The "Sound" switch changed: effects everywhere go quiet or come back.</summary>
    public void SoundSwitchChange() => ApplyVolumes();

    internal void StopMusic()
    {
        musicSource?.Stop();
        fadeSource?.Stop();
    }

    internal void PauseMusic() => musicSource?.Pause();

    internal void ResumeMusic()
    {
        if (!IsMusicOn || musicSource == null) return;
        if (musicSource.IsPaused) musicSource.UnPause();
        else if (!musicSource.HasVoice) musicSource.Play();
    }

    private void ApplyVolumes()
    {
        _audio ??= Runtime.GetSystem<AudioSystem>();
        if (_audio == null) return;
        _audio.SetChannelVolume(AudioChannel.Music, _musicVolume);
        _audio.SetChannelVolume(AudioChannel.Effects, IsSoundOn ? _soundVolume : 0f);
    }

    private void OnButtonClicked(Selectable _) => PlaySoundOnce(SfxName.BtnClick);

    private void OnSceneLoaded(int index)
    {
        if (_started) ChooseTrack(index, fade: true);
    }

    /// <summary>The track of a scene: menu music up to the menu, driving music in the driving scenes.</summary>
    public AudioClip? TrackFor(int sceneIndex) => sceneIndex >= SceneIndex.City ? drivingMusic : menuMusic;

    private void ChooseTrack(int sceneIndex, bool fade)
    {
        var clip = TrackFor(sceneIndex);
        if (musicSource == null || clip == null || musicSource.Clip == clip) return;
        if (fade && fadeSource != null && musicSource.HasVoice)
        {
            (musicSource, fadeSource) = (fadeSource, musicSource);
            // A track still fading in when the scene changes again fades out from where it got to.
            _fadeFrom = fadeSource.Volume;
            _fade = 0f;
        }
        else
        {
            fadeSource?.Stop();
            _fade = 1f;
        }
        musicSource.Clip = clip;
        musicSource.Volume = _fade;
        if (IsMusicOn)
        {
            musicSource.Enabled = true;
            musicSource.Play();
        }
    }

    protected override void Update()
    {
        if (!SoundsReady) TakeReadySounds();
        if (_fade >= 1f || musicSource == null) return;
        float step = crossfadeSeconds > 0f ? Time.UnscaledDeltaTime / crossfadeSeconds : 1f;
        _fade = MathF.Min(1f, _fade + step);
        musicSource.Volume = _fade;
        if (fadeSource != null)
        {
            fadeSource.Volume = _fadeFrom * (1f - _fade);
            if (_fade >= 1f) fadeSource.Stop();
        }
    }

    /// <summary>
    /// The service as the splash makes it: two music sources, an effects source and the stock table. With
    /// <paramref name="waitForSounds"/> the clips are made before it returns (headless runs and tests keep to
    /// the fixed clock); without, they arrive while the game runs.
    /// </summary>
    public static void Create(Runtime rt, bool waitForSounds = true)
    {
        var jobs = ServiceSounds.MakeAhead();
        if (waitForSounds) jobs.Wait();
        Create(rt, jobs);
    }

    /// <summary>The service, taking its clips from <paramref name="sounds"/> as each is done.</summary>
    public static void Create(Runtime rt, ServiceSoundJobs sounds)
    {
        ArgumentNullException.ThrowIfNull(sounds);
        var go = rt.CreateObject("AfxManager");
        var music = rt.CreateObject("Music", go.Transform).AddComponent<AudioSource>(s => MusicSource(s));
        var fade = rt.CreateObject("MusicFade", go.Transform).AddComponent<AudioSource>(s => MusicSource(s));
        var sound = rt.CreateObject("Sound", go.Transform).AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        go.AddComponent<AfxManager>(a =>
        {
            a.musicSource = music;
            a.fadeSource = fade;
            a.soundSource = sound;
            a._effectsJob = sounds.Effects;
            a._menuJob = sounds.MenuMusic;
            a._drivingJob = sounds.DrivingMusic;
        });
    }

    /// <summary>Takes the clips that are whole by now; the music of the scene starts as soon as its loop is.</summary>
    private void TakeReadySounds()
    {
        if (Take(ref _effectsJob, "effects") is { } effects) soundClips = effects;
        bool music = false;
        if (Take(ref _menuJob, "menu music") is { } menu) { menuMusic = menu; music = true; }
        if (Take(ref _drivingJob, "driving music") is { } driving) { drivingMusic = driving; music = true; }
        if (music && _started) ChooseTrack(Runtime.Scenes.ActiveSceneIndex, fade: false);
    }

    /// <summary>The job's clip once it is done (the job is then dropped); null while it runs or when it failed.</summary>
    private static T? Take<T>(ref Task<T>? job, string what) where T : class
    {
        if (job is not { IsCompleted: true } done) return null;
        job = null;
        if (done.IsCompletedSuccessfully) return done.Result;
        Log.Warning($"The {what} could not be made ({done.Exception?.GetBaseException().Message}); it stays silent");
        return null;
    }

    private static void MusicSource(AudioSource s)
    {
        s.Channel = AudioChannel.Music;
        s.Loop = true;
        s.PlayOnAwake = false;
    }
}
