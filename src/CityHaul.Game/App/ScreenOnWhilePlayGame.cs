using CityHaul.Engine;
using CityHaul.Engine.Platform;

namespace CityHaul.Game.App;

/// <summary>Keeps the screen awake for the rest of the run.</summary>
public sealed class ScreenOnWhilePlayGame : Component
{
    public static ScreenOnWhilePlayGame? instance;

    protected override void Awake() => PersistentService.Claim(this, ref instance);

    protected override void Start() => Runtime.Application.SleepTimeout = SleepTimeout.NeverSleep;
}
