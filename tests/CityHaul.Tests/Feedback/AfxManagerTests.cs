/*
 * Checks the game's sound service against a null audio backend, reading what is heard by counting
 * the backend's voices of a clip. A test builds a FeedbackRig, which clears the static instances,
 * and usually gets the service from rig.Afx(), which creates it and steps one frame; tests that
 * hold clips back pass their own jobs to AfxManager.Create instead. Frames are stepped by hand,
 * and the step between two requests matters, because clicks asked for in the same frame merge into
 * one.
 */
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Feedback;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Feedback;

/// <summary>
/// The service is reached through the static AfxManager.inst, so these tests must not run in
/// parallel with others that use it; sharing a collection makes xUnit run them one after another.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class AfxManagerTests
{
    [Fact]
    public void First_run_plays_the_menu_music_with_both_volumes_at_half()
    {
        using var rig = new FeedbackRig();
        var afx = rig.Afx();
        Assert.True(afx.musicSource!.IsPlaying);
        Assert.Same(MusicComposer.MenuLoop, afx.musicSource.Clip);
        // Nothing is stored in this rig, so these are the defaults for missing preferences.
        Assert.Equal(0.5f, rig.Audio.ChannelVolume(AudioChannel.Music));
        Assert.Equal(0.5f, rig.Audio.ChannelVolume(AudioChannel.Effects));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    [InlineData(7, false)]
    public void Music_is_heard_only_when_exactly_one_is_stored(int stored, bool heard)
    {
        // The callback writes the preference in the rig's constructor, before the service exists
        // to read it.
        using var rig = new FeedbackRig(p => p.SetInt(PrefKeys.Music, stored));
        var afx = rig.Afx();
        Assert.Equal(heard, afx.musicSource!.IsPlaying);
        Assert.Equal(heard ? 1 : 0, rig.VoicesOf(MusicComposer.MenuLoop));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    [InlineData(7, false)]
    public void Effects_play_only_when_the_sound_switch_is_exactly_one(int stored, bool heard)
    {
        using var rig = new FeedbackRig(p => p.SetInt(PrefKeys.Sound, stored));
        var afx = rig.Afx();
        afx.PlaySoundOnce(SfxName.Win);
        // Both halves are needed: the voice count covers this service's own sounds, the channel
        // volume those played by others.
        Assert.Equal(heard ? 1 : 0, rig.VoicesOf(GameSounds.Win));
        // Off also silences every other effect in the game, through the effects channel.
        Assert.Equal(heard ? 0.5f : 0f, rig.Audio.ChannelVolume(AudioChannel.Effects));
    }

    [Fact]
    public void The_table_gives_the_first_entry_of_a_name_and_nothing_for_a_missing_one()
    {
        using var rig = new FeedbackRig();
        var afx = rig.Afx();
        var first = ToneGenerator.Coin();
        // Win is listed twice, Lose has no clip and GunAttack is missing, so the three requests
        // below cover a duplicate, an empty entry and no entry.
        afx.soundClips = [new(SfxName.Win, first), new(SfxName.Win, GameSounds.Win), new(SfxName.Lose, null)];

        afx.PlaySoundOnce(SfxName.Win);
        afx.PlaySoundOnce(SfxName.GunAttack);
        afx.PlaySoundOnce(SfxName.Lose);
        // Moves to a new frame, so that the second Win counts as a request of its own.
        rig.Rt.Step(FeedbackRig.Dt);
        afx.PlaySoundOnce(SfxName.Win);

        // Both wins used the first entry; the second Win entry is never reached, and the two
        // requests without a clip added nothing.
        Assert.Equal(2, rig.VoicesOf(first));
        Assert.Equal(0, rig.VoicesOf(GameSounds.Win));
        Assert.Equal(2, afx.soundSource!.OneShotCount); // the two wins overlap
    }

    [Fact]
    public void Every_button_click_plays_one_click_even_when_its_handler_asks_for_one_too()
    {
        using var rig = new FeedbackRig();
        var afx = rig.Afx();
        var canvas = rig.Rt.CreateObject("canvas").AddComponent<Canvas>();
        var plain = rig.Rt.CreateObject("Plain", canvas.Transform).AddComponent<Button>();
        var asking = rig.Rt.CreateObject("Asking", canvas.Transform).AddComponent<Button>();
        // This button asks for a click itself, on top of the one the service plays for any button,
        // so a single press makes two requests in one frame.
        asking.OnClick.Bind(() => CityHaul.Game.Menu.MenuParent.ClickSound!());

        plain.Click();
        Assert.Equal(1, rig.VoicesOf(GameSounds.Click));
        rig.Rt.Step(FeedbackRig.Dt);
        asking.Click();
        // The count is a running total: one from the plain button and one, not two, from this one.
        Assert.Equal(2, rig.VoicesOf(GameSounds.Click));
        rig.Rt.Step(FeedbackRig.Dt);
        plain.Interactable = false;
        // A button that is not interactable ignores the press, so the total stays at two.
        plain.Click();
        Assert.Equal(2, rig.VoicesOf(GameSounds.Click));
        Assert.Same(afx, AfxManager.inst);
    }

    [Fact]
    public void Music_and_clicks_go_on_while_the_game_is_paused()
    {
        using var rig = new FeedbackRig();
        var afx = rig.Afx();
        // Held before the click is requested, so the click must start during the pause as well as
        // go on through it.
        rig.Rt.Pause.Hold(PauseReason.Player);
        afx.PlaySoundOnce(SfxName.BtnClick);
        rig.Rt.StepFrames(2);
        Assert.All(rig.Backend.Voices, v => Assert.Equal(VoiceState.Playing, v.State));
        // Needed beside the check above, which would also pass if the click had no voice.
        Assert.Equal(1, rig.VoicesOf(GameSounds.Click));
    }

    [Fact]
    public void Loading_a_driving_scene_crossfades_from_the_menu_loop_to_the_driving_loop()
    {
        using var rig = new FeedbackRig();
        rig.Rt.Scenes.Register(SceneIndex.Menu, new DelegateScene("menu", _ => { }));
        rig.Rt.Scenes.Register(SceneIndex.City, new DelegateScene("city", _ => { }));
        rig.Rt.Scenes.LoadScene(SceneIndex.Menu);
        var afx = rig.Afx();
        var menu = afx.musicSource!;

        // Outside a frame the switch is immediate, so musicSource already names the new source on
        // the next line, while the old one is kept in a local to follow its fade.
        rig.Rt.Scenes.LoadScene(SceneIndex.City);
        var driving = afx.musicSource!;
        Assert.NotSame(menu, driving);
        Assert.Same(MusicComposer.DrivingLoop, driving.Clip);
        // One step of 0.75 s lands near the middle of the fade, with both tracks at about half.
        // The rig's cap of 1 s lets it count in full.
        rig.Rt.Step(0.75);
        Assert.InRange(driving.Volume, 0.4f, 0.6f);
        Assert.InRange(menu.Volume, 0.4f, 0.6f);
        Assert.True(menu.IsPlaying);

        rig.Rt.StepFrames(60);
        Assert.Equal(1f, driving.Volume);
        // The old source must give up its voice, not merely reach zero volume, or silent voices
        // would pile up with scene changes.
        Assert.False(menu.HasVoice);
        Assert.Equal(0, rig.VoicesOf(MusicComposer.MenuLoop));
        Assert.Equal(1, rig.VoicesOf(MusicComposer.DrivingLoop));
    }

    [Fact]
    public void Changing_scene_again_mid_fade_fades_the_new_track_out_from_where_it_got_to()
    {
        using var rig = new FeedbackRig();
        rig.Rt.Scenes.Register(SceneIndex.Menu, new DelegateScene("menu", _ => { }));
        rig.Rt.Scenes.Register(SceneIndex.City, new DelegateScene("city", _ => { }));
        rig.Rt.Scenes.LoadScene(SceneIndex.Menu);
        var afx = rig.Afx();
        rig.Rt.Scenes.LoadScene(SceneIndex.City);
        rig.Rt.Step(0.3);
        var driving = afx.musicSource!;
        // After 0.3 s the driving loop is at about 0.2, far from full volume.
        float reached = driving.Volume;
        Assert.InRange(reached, 0.1f, 0.3f);

        rig.Rt.Scenes.LoadScene(SceneIndex.Menu);
        // The half-risen source becomes the one fading out, and the menu loop takes over as the
        // current music.
        Assert.Same(driving, afx.fadeSource);
        Assert.Same(MusicComposer.MenuLoop, afx.musicSource!.Clip);
        rig.Rt.Step(1 / 60.0);
        // Had the fade out begun from full volume, the track would jump up here from about 0.2.
        Assert.True(driving.Volume <= reached, $"{driving.Volume} after {reached}");
        rig.Rt.StepFrames(120);
        // One voice in total for the menu loop: the first menu track, cut off in mid-fade, must
        // not linger beside the new one.
        Assert.Equal(1, rig.VoicesOf(MusicComposer.MenuLoop));
        Assert.Equal(0, rig.VoicesOf(MusicComposer.DrivingLoop));
    }

    [Fact]
    public void A_second_copy_removes_itself_and_the_first_keeps_playing()
    {
        using var rig = new FeedbackRig();
        var afx = rig.Afx();
        AfxManager.Create(rig.Rt);
        // The duplicate may need a frame to be gone, so the count of managers is taken after a
        // step.
        rig.Rt.Step(FeedbackRig.Dt);
        Assert.Same(afx, AfxManager.inst);
        Assert.Equal(1, rig.VoicesOf(MusicComposer.MenuLoop));
        var all = new List<AfxManager>();
        rig.Rt.Objects.FindAll(all);
        Assert.Single(all);
    }

    /// <summary>Clips whose making the test finishes by hand, as the window's start leaves them.</summary>
    private sealed class HeldSounds
    {
        /// <summary>
        /// One source per job, so a test can finish or fail the effects and the two music tracks in
        /// any order.
        /// </summary>
        public readonly TaskCompletionSource<AfxClip[]> Effects = new();
        public readonly TaskCompletionSource<AudioClip> Menu = new();
        public readonly TaskCompletionSource<AudioClip> Driving = new();
        public ServiceSoundJobs Jobs => new(Effects.Task, Menu.Task, Driving.Task);
    }

    [Fact]
    public void Clips_still_being_made_play_silence_and_each_is_heard_from_the_first_frame_it_is_whole()
    {
        using var rig = new FeedbackRig();
        rig.Rt.Scenes.Register(SceneIndex.Menu, new DelegateScene("menu", _ => { }));
        rig.Rt.Scenes.LoadScene(SceneIndex.Menu);
        var held = new HeldSounds();
        // Created directly because rig.Afx() would not pass the held jobs.
        AfxManager.Create(rig.Rt, held.Jobs);
        rig.Rt.StepFrames(3);
        var afx = AfxManager.inst!;

        // Nothing made yet: a click and a stinger play nothing, no music starts, and nothing throws.
        afx.PlaySoundOnce(SfxName.BtnClick);
        afx.PlaySoundOnce(SfxName.Win);
        Assert.Empty(rig.Backend.Voices);
        Assert.False(afx.musicSource!.IsPlaying);
        Assert.False(afx.SoundsReady);

        held.Effects.SetResult(ServiceSounds.MakeEffects());
        rig.Rt.Step(FeedbackRig.Dt);
        afx.PlaySoundOnce(SfxName.BtnClick);
        // One voice, not two: the click asked for before the clips existed was dropped, not queued
        // for later.
        Assert.Equal(1, rig.VoicesOf(GameSounds.Click));
        // The effects do not wait for the music, nor does their arrival start it.
        Assert.False(afx.musicSource.IsPlaying);

        held.Menu.SetResult(MusicComposer.MenuLoop);
        held.Driving.SetResult(MusicComposer.DrivingLoop);
        rig.Rt.Step(FeedbackRig.Dt);
        Assert.True(afx.SoundsReady);
        Assert.True(afx.musicSource.IsPlaying);
        Assert.Same(MusicComposer.MenuLoop, afx.musicSource.Clip);
        // Both tracks are ready now, but the active scene is the menu, so the driving loop stays
        // unplayed.
        Assert.Equal(0, rig.VoicesOf(MusicComposer.DrivingLoop));
    }

    [Fact]
    public void A_clip_that_could_not_be_made_stays_silent_and_the_rest_play()
    {
        using var rig = new FeedbackRig();
        var held = new HeldSounds();
        // Opened before the frames in which the service finds the failure, or the line would be
        // missed.
        using var log = Log.Capture();
        AfxManager.Create(rig.Rt, held.Jobs);
        held.Menu.SetException(new OutOfMemoryException("no room"));
        held.Effects.SetResult(ServiceSounds.MakeEffects());
        held.Driving.SetResult(MusicComposer.DrivingLoop);
        rig.Rt.StepFrames(2);
        var afx = AfxManager.inst!;

        // A failed job counts as finished, so one bad clip cannot keep the service waiting for
        // good.
        Assert.True(afx.SoundsReady);
        Assert.False(afx.musicSource!.IsPlaying);
        Assert.Null(afx.menuMusic);
        afx.PlaySoundOnce(SfxName.Lose);
        Assert.Equal(1, rig.VoicesOf(GameSounds.Lose));
        // Exactly one line after two frames: the failure is reported once, not in each frame.
        Assert.Single(log.Lines, l => l.Contains("menu music could not be made", StringComparison.Ordinal));
    }
}
