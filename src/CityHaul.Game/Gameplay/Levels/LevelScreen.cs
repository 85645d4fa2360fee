using System.Collections;
using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Game.App;

namespace CityHaul.Game.Gameplay.Levels;

/// <summary>
/// What both modes' screen controllers hold: the level number, timer label, result, pause and loading panels
/// and the engine button. Each mode's controller keeps its own result flow; the loading routine and the engine
/// button's routine are the same in both and live here.
/// </summary>
public abstract class LevelScreen : Component
{
    public GameObject? winPanel;
    public GameObject? pausePanel;
    public GameObject? failedPanel;
    public GameObject? LoadingPanel;
    public GameObject? vpkCanvasThings;
    public Label? Wincash_text;
    public Slider? LoadingBar;
    public GameObject? Map;
    public Image? on_off_EngineImage;
    public Button? startEngineButton;
    public Label? levelNumberText;
    public Label? TimerText;
    public int levelNumber;

    /// <summary>The stored mode value this screen belongs to (<see cref="PrefKeys.ModeCity"/> or <see cref="PrefKeys.ModeOffRoad"/>).</summary>
    public abstract int Mode { get; }

    public abstract void LevelComplete();
    public abstract void LevelFailed();
    public abstract void DoubleReward();
    public abstract void Next();
    public abstract void Restart();
    public abstract void Home();
    public abstract void PuaseButtonFunction();
    public abstract void Resume();

    /// <summary>
    /// The level's result is in and final: the timer and the hit counter stop. The city screen keeps no such
    /// record (its result can come twice).
    /// </summary>
    public virtual bool HasResult => false;

    /// <summary>A result panel (win or failed) is up.</summary>
    public bool ResultShown => winPanel?.ActiveSelf == true || failedPanel?.ActiveSelf == true;

    protected override void Awake() => LiveLevel.Of(Runtime).Publish(this);

    protected override void OnDestroy() => LiveLevel.Of(Runtime).Withdraw(this);

    public void LoadingScene(int sceneId) => StartRoutine(LoadContent(sceneId));

    public IEnumerator LoadContent(int id) =>
        SceneLoader.LoadContent(Runtime, LoadingPanel, v => { if (LoadingBar != null) LoadingBar.Value = v; }, id);

    public void ON_OFF_Engine(string on) => StartRoutine(EngineButton(on));

    private IEnumerator EngineButton(string sprite)
    {
        if (on_off_EngineImage != null) on_off_EngineImage.Texture = sprite;
        yield return new WaitForSeconds(0.5f);
        startEngineButton?.GameObject.SetActive(false);
    }
}
