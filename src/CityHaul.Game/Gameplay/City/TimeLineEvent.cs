/*
 * Finds a timeline player once at start, subscribes two logging handlers to it if it has an asset,
 * and removes them when the component is disabled.
 */
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Timeline;

namespace CityHaul.Game.Gameplay.City;

/// <summary>Logs a timeline's start and stop (a debugging aid).</summary>
public sealed class TimeLineEvent : Component
{
    /// <summary>The object whose timeline player is watched.</summary>
    public GameObject? playableDirectorObject;
    public TimelinePlayer? playableDirector;

    protected override void Start()
    {
        // The watched object's player wins; the directly assigned one is the fallback when that
        // object is unset or carries no player.
        playableDirector = playableDirectorObject?.GetComponent<TimelinePlayer>() ?? playableDirector?.GetComponent<TimelinePlayer>();
        if (playableDirector?.Asset == null) return;
        Log.Info("tl");
        playableDirector.Played += Played;
        playableDirector.Stopped += Stopped;
    }

    protected override void OnDisable()
    {
        // Start may have returned before subscribing; removing a handler that was not added does
        // nothing, so no flag is needed.
        if (playableDirector == null) return;
        playableDirector.Played -= Played;
        playableDirector.Stopped -= Stopped;
    }

    private void Played(TimelinePlayer _)
    {
        Log.Info("Timeline has been played!");
        Log.Info("Timeline has been played!");
    }

    private void Stopped(TimelinePlayer _) => Log.Info("Timeline has been stopped");
}
