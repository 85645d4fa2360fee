using CityHaul.Game.Menu.Settings;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Feedback;

/// <summary>The settings screen's audio page moves the game's own volumes, not only the stored keys.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SettingsAudioPageTests
{
    [Fact]
    public void The_audio_page_sliders_set_the_audio_services_music_and_effects_volumes()
    {
        using var rig = new FeedbackRig();
        var afx = rig.Afx();
        var screen = SettingsScreen.Open(rig.Rt, SettingsPage.Audio);
        rig.Rt.Step(FeedbackRig.Dt);

        screen.MenuVolume.Value = 0.2f;
        screen.MusicVolume.Value = 0.7f;
        rig.Rt.Step(FeedbackRig.Dt);

        Assert.Equal(0.2f, afx.MusicVolume, 3);
        Assert.Equal(0.7f, afx.SoundVolume, 3);
    }
}
