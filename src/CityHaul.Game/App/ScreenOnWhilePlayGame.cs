using CityHaul.Engine;
using CityHaul.Engine.Platform;

namespace CityHaul.Game.App;

/// <summary>
/// Keeps the screen awake while the player drives: in a gameplay scene with the game running. Menus,
/// pauses and result panels let it sleep again by the system's setting, and so does quitting.
/// </summary>
public sealed class ScreenOnWhilePlayGame : Component
{
    public static ScreenOnWhilePlayGame? instance;

    private bool _claimed;

    protected override void Awake()
    {
        _claimed = PersistentService.Claim(this, ref instance);
        if (_claimed) Runtime.Application.Quitting += LetSleep;
    }

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    /// <summary>Driving: a gameplay scene whose game time runs.</summary>
    public bool Driving =>
        Runtime.Scenes.ActiveSceneIndex is SceneIndex.City or SceneIndex.OffRoad
        && !Runtime.Pause.IsPaused
        && !Runtime.Application.QuitRequested;

    private void Apply()
    {
        int wanted = Driving ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;
        if (Runtime.Application.SleepTimeout != wanted) Runtime.Application.SleepTimeout = wanted;
    }

    private void LetSleep() => Runtime.Application.SleepTimeout = SleepTimeout.SystemSetting;

    protected override void OnDestroy()
    {
        if (!_claimed) return;
        Runtime.Application.Quitting -= LetSleep;
        LetSleep();
        if (instance == this) instance = null;
    }
}
