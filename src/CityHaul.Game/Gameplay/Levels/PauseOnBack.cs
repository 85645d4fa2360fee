using CityHaul.Engine;

namespace CityHaul.Game.Gameplay.Levels;

/// <summary>Esc (the phone's back key) pauses while driving and resumes from the pause panel, in either mode.</summary>
public sealed class PauseOnBack : Component
{
    public LevelScreen? ui;

    protected override void Update()
    {
        if (ui == null || !Input.BackPressed) return;
        bool resultUp = ui.winPanel?.ActiveSelf == true || ui.failedPanel?.ActiveSelf == true || ui.LoadingPanel?.ActiveSelf == true;
        if (resultUp) return;
        if (ui.pausePanel?.ActiveSelf == true) ui.Resume();
        else ui.PuaseButtonFunction();
    }
}
