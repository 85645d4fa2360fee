namespace CityHaul.Engine;

/// <summary>Why game time stands still. Several can hold at once; the game runs only when none does.</summary>
[Flags]
public enum PauseReason
{
    None = 0,

    /// <summary>The player opened the pause panel.</summary>
    Player = 1,

    /// <summary>A level ended (won or failed) and its panel is up.</summary>
    Result = 2,

    /// <summary>A full-screen ad is on screen.</summary>
    Ad = 4,

    /// <summary>A scene is loading behind a loading panel.</summary>
    Loading = 8,

    /// <summary>The window lost focus.</summary>
    Focus = 16,
}

/// <summary>
/// The one owner of the global time scale: callers hold and release reasons, and the scale is 0 while any
/// reason is held, 1 otherwise. Releasing a reason never resumes a game another reason still holds (an ad
/// closing behind the pause panel leaves the game paused). Nothing else writes <see cref="TimeState.TimeScale"/>.
/// </summary>
public sealed class PauseState
{
    private readonly TimeState _time;

    internal PauseState(TimeState time) => _time = time;

    /// <summary>The reasons held now.</summary>
    public PauseReason Reasons { get; private set; }

    public bool IsPaused => Reasons != PauseReason.None;

    public bool Holds(PauseReason reason) => (Reasons & reason) == reason && reason != PauseReason.None;

    /// <summary>Raised after the held reasons change, with the new set.</summary>
    public event Action<PauseReason>? Changed;

    public void Hold(PauseReason reason) => Set(Reasons | reason);

    public void Release(PauseReason reason) => Set(Reasons & ~reason);

    /// <summary>Drops every reason.</summary>
    public void Clear() => Set(PauseReason.None);

    /// <summary>The reasons that belong to one scene's play (the pause and result panels, a load).</summary>
    public const PauseReason SceneReasons = PauseReason.Player | PauseReason.Result | PauseReason.Loading;

    /// <summary>A scene starting afresh, restart and home: drops the scene's reasons and keeps an ad on screen
    /// or a window away from the player, which end on their own.</summary>
    public void ReleaseSceneReasons() => Release(SceneReasons);

    private void Set(PauseReason reasons)
    {
        bool changed = reasons != Reasons;
        Reasons = reasons;
        _time.SetScaleFromPause(reasons == PauseReason.None ? 1f : 0f);
        if (changed) Changed?.Invoke(reasons);
    }
}
