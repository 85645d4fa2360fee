/*
 * Drives SoundManager through real sliders and toggles and checks three places that must agree:
 * the controls, the stored preferences and the audio service. Build creates the canvas, hands the
 * controls to the manager and steps one frame, so stored values are already on show when a test
 * begins. The MenuVolume key belongs to the music slider and music channel, and the MusicVolume
 * key to the effects slider and effects channel. Most tests also create the AfxManager through the
 * rig, as it is the service that has to follow the panel.
 */
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Feedback;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Feedback;

/// <summary>The volume panel as a settings screen uses it: its own two sliders and two switches handed over.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SoundManagerTests
{
    /// <summary>
    /// Bundles the manager with its controls, so a test can move a control and read the events it
    /// fired.
    /// </summary>
    private sealed class Panel
    {
        public required SoundManager Manager;
        public required Slider Music, Effects;
        public required Toggle MusicSwitch, SoundSwitch;
        public required GameObject Root;
        public readonly List<string> Events = [];
    }

    private static Panel Build(FeedbackRig rig, AudioClip? panelTrack = null)
    {
        var canvas = rig.Rt.CreateObject("Settings").AddComponent<Canvas>();
        Slider slider(string name) => rig.Rt.CreateObject(name, canvas.Transform).AddComponent<Slider>();
        Toggle toggle(string name) => rig.Rt.CreateObject(name, canvas.Transform).AddComponent<Toggle>();
        var music = slider("MusicSlider");
        var effects = slider("EffectsSlider");
        var musicSwitch = toggle("MusicSwitch");
        var soundSwitch = toggle("SoundSwitch");
        var events = new List<string>();
        // The listeners are added before the manager gets the controls, so a change event fired
        // while the stored values are being shown would be caught.
        music.OnValueChanged.AddListener(v => events.Add(FormattableString.Invariant($"music slider {v}")));
        effects.OnValueChanged.AddListener(v => events.Add(FormattableString.Invariant($"effects slider {v}")));
        musicSwitch.OnValueChanged.AddListener(v => events.Add(FormattableString.Invariant($"music switch {v}")));
        soundSwitch.OnValueChanged.AddListener(v => events.Add(FormattableString.Invariant($"sound switch {v}")));
        // Only a test that passes a track gets a source of its own. Play on awake is off, so the
        // source makes no sound by itself.
        AudioSource? own = panelTrack == null ? null : rig.Rt.CreateObject("PanelTrack", canvas.Transform).AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var manager = canvas.GameObject.AddComponent<SoundManager>(m =>
        {
            m.soundThings[0].clip = panelTrack;
            m.soundThings[0].audioSource = own;
            m.Attach(music, effects, musicSwitch, soundSwitch);
        });
        rig.Rt.Step(FeedbackRig.Dt);
        var panel = new Panel { Manager = manager, Music = music, Effects = effects, MusicSwitch = musicSwitch, SoundSwitch = soundSwitch, Root = canvas.GameObject };
        // Copies what fired during the build, which the tests expect to be nothing. From here on
        // the four first listeners write to a list nobody reads, and just the music slider is
        // connected to the panel's list.
        panel.Events.AddRange(events);
        events.Clear();
        // Later events land in the panel's list too.
        music.OnValueChanged.AddListener(v => panel.Events.Add(FormattableString.Invariant($"music slider {v}")));
        return panel;
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped, so -3 shows as 0 and 7 as 1. NaN cannot be clamped and
    /// falls back to the default 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0.5f)]
    public void Stored_volumes_are_shown_clamped_without_firing_and_reach_the_game(float stored, float shown)
    {
        using var rig = new FeedbackRig(p =>
        {
            p.SetFloat(PrefKeys.MenuVolume, stored);
            p.SetFloat(PrefKeys.MusicVolume, stored);
        });
        rig.Afx();
        var track = ToneGenerator.AmbientLoop();
        var panel = Build(rig, track);

        Assert.Equal(shown, panel.Music.Value);
        Assert.Equal(shown, panel.Effects.Value);
        Assert.Empty(panel.Events);
        Assert.Equal(shown, rig.Audio.ChannelVolume(AudioChannel.Music));
        Assert.Equal(shown, rig.Audio.ChannelVolume(AudioChannel.Effects));
        // The panel's own track follows the music volume. The stored value is then compared with
        // the raw input, so -3 has to be still there although 0 is shown.
        Assert.Equal(shown, panel.Manager.menuSource!.Volume);
        // Showing a value does not write it back.
        Assert.Equal(stored, rig.Rt.Prefs.GetFloat(PrefKeys.MenuVolume));
    }

    /// <summary>
    /// Only exactly 1 means on. Unlike a flag test against zero, 7 and -3 both read as off.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    [InlineData(7, false)]
    public void Stored_switches_show_on_only_for_one_without_firing(int stored, bool on)
    {
        using var rig = new FeedbackRig(p =>
        {
            p.SetInt(PrefKeys.Music, stored);
            p.SetInt(PrefKeys.Sound, stored);
        });
        rig.Afx();
        var panel = Build(rig);
        Assert.Equal(on, panel.MusicSwitch.IsOn);
        Assert.Equal(on, panel.SoundSwitch.IsOn);
        Assert.Empty(panel.Events);
        // Showing a 7 as off must not replace it with 0; the key changes only when the player uses
        // the switch.
        Assert.Equal(stored, rig.Rt.Prefs.GetInt(PrefKeys.Music));
    }

    [Fact]
    public void Turning_the_music_slider_down_turns_the_game_music_down_and_is_kept()
    {
        // Carries the two volumes from the first run to the second, as each rig has a store of its
        // own.
        var prefs = new CityHaul.Engine.Storage.MemoryPreferenceStore();
        using (var rig = new FeedbackRig())
        {
            var afx = rig.Afx();
            var panel = Build(rig);
            panel.Music.Value = 0.8f;
            panel.Effects.Value = 0.2f;
            // Both sliders moved, yet one event is expected, because after Build only the music
            // slider reports to this list.
            Assert.Equal(["music slider 0.8"], panel.Events);
            Assert.Equal(0.8f, rig.Rt.Prefs.GetFloat(PrefKeys.MenuVolume));
            Assert.Equal(0.2f, rig.Rt.Prefs.GetFloat(PrefKeys.MusicVolume));
            Assert.Equal(0.8f, afx.MusicVolume);
            // The service has its new volume at once, but the playing voice is checked after a
            // frame has passed the change on.
            rig.Rt.Step(FeedbackRig.Dt);
            var music = rig.Backend.Voices.Single(v => v.Clip == MusicComposer.MenuLoop);
            Assert.Equal(0.8f, music.Volume, 4);

            // Leaving and coming back shows what is stored.
            panel.Root.SetActive(false);
            // Written while the panel is inactive and behind the slider's back, so the slider can
            // reach 0.3 only by reading the store again when it is enabled.
            rig.Rt.Prefs.SetFloat(PrefKeys.MenuVolume, 0.3f);
            panel.Root.SetActive(true);
            Assert.Equal(0.3f, panel.Music.Value);
            // The next run gets the slider values from above, not the 0.3 written for the
            // reopening check.
            prefs.SetFloat(PrefKeys.MenuVolume, 0.8f);
            prefs.SetFloat(PrefKeys.MusicVolume, 0.2f);
        }
        // A new run starts the service at the stored volumes, before any panel opens.
        using var next = new FeedbackRig(p =>
        {
            p.SetFloat(PrefKeys.MenuVolume, prefs.GetFloat(PrefKeys.MenuVolume));
            p.SetFloat(PrefKeys.MusicVolume, prefs.GetFloat(PrefKeys.MusicVolume));
        });
        next.Afx();
        Assert.Equal(0.8f, next.Audio.ChannelVolume(AudioChannel.Music));
        Assert.Equal(0.2f, next.Audio.ChannelVolume(AudioChannel.Effects));
    }

    [Fact]
    public void The_switches_store_one_or_zero_and_the_service_follows_at_once()
    {
        // A stored 7 reads as off, so the music starts silent and the first switch below is a real
        // change to on.
        using var rig = new FeedbackRig(p => p.SetInt(PrefKeys.Music, 7));
        var afx = rig.Afx();
        var panel = Build(rig);
        Assert.False(afx.musicSource!.IsPlaying);

        panel.MusicSwitch.IsOn = true;
        Assert.Equal(1, rig.Rt.Prefs.GetInt(PrefKeys.Music));
        Assert.True(afx.musicSource.IsPlaying);

        panel.SoundSwitch.IsOn = false;
        Assert.Equal(0, rig.Rt.Prefs.GetInt(PrefKeys.Sound));
        Assert.Equal(0f, rig.Audio.ChannelVolume(AudioChannel.Effects));
        afx.PlaySoundOnce(SfxName.Win);
        // With effects off no voice is started at all, which is stricter than a voice playing at
        // volume 0.
        Assert.Equal(0, rig.VoicesOf(GameSounds.Win));

        panel.MusicSwitch.IsOn = false;
        Assert.Equal(0, rig.Rt.Prefs.GetInt(PrefKeys.Music));
        // Turning music off gives up the voice, so it is not left paused or muted.
        Assert.False(afx.musicSource.HasVoice);
    }

    [Fact]
    public void The_panel_click_plays_only_when_its_channel_has_a_clip()
    {
        using var rig = new FeedbackRig();
        var panel = Build(rig);
        // The rig's AfxManager is not created in this test, so no menu music takes a voice and the
        // empty list speaks for the click alone.
        panel.Manager.ButtonClickSound();
        Assert.Empty(rig.Backend.Voices);

        // Play on awake is off, so the one voice counted below can come only from
        // ButtonClickSound.
        var src = rig.Rt.CreateObject("ClickSource").AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.Clip = GameSounds.Click; });
        panel.Manager.musicSource = src;
        panel.Manager.ButtonClickSound();
        Assert.Equal(1, rig.VoicesOf(GameSounds.Click));
    }
}
