using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.UI;
using CityHaul.Game.App;

namespace CityHaul.Game.Feedback;

/// <summary>
/// The volume panel's controller. Element 0 of <see cref="soundThings"/> is the menu channel (stored at "menuS";
/// its source plays the panel's track, and its volume is the game's music volume); element 1 the music channel
/// (stored at "musicS"; its source plays the button click, and its volume is the game's effects volume).
/// Each slider sets its own source and the audio service's volume, and is kept in the preference store (the
/// keys <see cref="PrefManager"/>'s MenuPref and MusicPref read; written here directly, so a panel works in a
/// scene without the progress accessor).
/// Optional <see cref="musicSwitch"/> and <see cref="soundSwitch"/> show and store the "Music" and "Sound"
/// switches (1 on, 0 off).
/// <para>A screen builds its own sliders and switches and hands them over with <see cref="Attach"/> before
/// the component's first frame. Stored values are shown without raising the controls' change events, so
/// showing a value never stores it back; values that are not numbers or lie outside 0..1 are shown clamped
/// (not-a-number as 0.5).</para>
/// </summary>
public sealed class SoundManager : Component
{
    public SoundThings[] soundThings = [new(), new()];
    public AudioSource? menuSource;
    public AudioSource? musicSource;
    public Toggle? musicSwitch;
    public Toggle? soundSwitch;

    private bool _wired;

    /// <summary>Hands the screen's controls to this panel: the music slider ("menuS"), the effects slider
    /// ("musicS") and the two switches, any of which may be null.</summary>
    public void Attach(Slider? musicSlider, Slider? effectsSlider, Toggle? musicToggle = null, Toggle? soundToggle = null)
    {
        soundThings[0].barValue = musicSlider;
        soundThings[1].barValue = effectsSlider;
        musicSwitch = musicToggle;
        soundSwitch = soundToggle;
        if (_wired) Wire();
    }

    protected override void Start()
    {
        menuSource = soundThings[0].audioSource;
        musicSource = soundThings[1].audioSource;
        if (menuSource != null) menuSource.Clip = soundThings[0].clip;
        if (musicSource != null) musicSource.Clip = soundThings[1].clip;
        if (menuSource != null && menuSource.Clip != null) menuSource.Play();
        Wire();
        _wired = true;
    }

    protected override void OnEnable()
    {
        // Coming back to the panel shows what is stored now.
        if (!_wired) return;
        PresistedSound_Menu();
        PresistedSound_Music();
        ShowSwitches();
    }

    private void Wire()
    {
        soundThings[0].barValue?.OnValueChanged.AddListener(SoundChanger_Menu);
        soundThings[1].barValue?.OnValueChanged.AddListener(SoundChanger_Music);
        musicSwitch?.OnValueChanged.AddListener(MusicSwitchChanged);
        soundSwitch?.OnValueChanged.AddListener(SoundSwitchChanged);
        PresistedSound_Menu();
        PresistedSound_Music();
        ShowSwitches();
    }

    public void SoundChanger_Menu(float value)
    {
        float v = StoredSettings.CleanVolume(value);
        soundThings[0].barValue?.SetValueWithoutNotify(v);
        Prefs.SetFloat(PrefKeys.MenuVolume, v);
        PresistedSound_Menu();
    }

    public void SoundChanger_Music(float value)
    {
        float v = StoredSettings.CleanVolume(value);
        soundThings[1].barValue?.SetValueWithoutNotify(v);
        Prefs.SetFloat(PrefKeys.MusicVolume, v);
        PresistedSound_Music();
    }

    /// <summary>Shows the stored menu-channel volume and applies it to the panel's source and the game's music.</summary>
    public void PresistedSound_Menu()
    {
        float v = StoredSettings.Volume(Prefs, PrefKeys.MenuVolume);
        soundThings[0].barValue?.SetValueWithoutNotify(v);
        if (menuSource != null) menuSource.Volume = v;
        AfxManager.inst?.MusicValueChange(v);
    }

    /// <summary>Shows the stored music-channel volume and applies it to the panel's source and the game's effects.</summary>
    public void PresistedSound_Music()
    {
        float v = StoredSettings.Volume(Prefs, PrefKeys.MusicVolume);
        soundThings[1].barValue?.SetValueWithoutNotify(v);
        if (musicSource != null) musicSource.Volume = v;
        AfxManager.inst?.SoundValueChange(v);
    }

    public void ButtonClickSound()
    {
        if (musicSource?.Clip is { } clip && musicSource.IsActiveAndEnabled) musicSource.PlayOneShot(clip);
    }

    private void ShowSwitches()
    {
        musicSwitch?.SetIsOnWithoutNotify(StoredSettings.Switch(Prefs, PrefKeys.Music, PrefKeys.DefaultMusic));
        soundSwitch?.SetIsOnWithoutNotify(StoredSettings.Switch(Prefs, PrefKeys.Sound, PrefKeys.DefaultSound));
    }

    private void MusicSwitchChanged(bool on)
    {
        Prefs.SetInt(PrefKeys.Music, on ? 1 : 0);
        AfxManager.inst?.MusicValueChange();
    }

    private void SoundSwitchChanged(bool on)
    {
        Prefs.SetInt(PrefKeys.Sound, on ? 1 : 0);
        AfxManager.inst?.SoundSwitchChange();
    }

    protected override void OnDestroy()
    {
        soundThings[0].barValue?.OnValueChanged.RemoveListener(SoundChanger_Menu);
        soundThings[1].barValue?.OnValueChanged.RemoveListener(SoundChanger_Music);
        musicSwitch?.OnValueChanged.RemoveListener(MusicSwitchChanged);
        soundSwitch?.OnValueChanged.RemoveListener(SoundSwitchChanged);
    }
}
