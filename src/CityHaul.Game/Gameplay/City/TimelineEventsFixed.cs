/*
 * Subscribes to the timeline player while enabled and passes its events on, so the player must be
 * assigned before the component is enabled.
 */
using CityHaul.Engine;
using CityHaul.Engine.Timeline;

namespace CityHaul.Game.Gameplay.City;

/// <summary>Relays a timeline's start (and its own activation) and stop to scene events.</summary>
public sealed class TimelineEventsFixed : Component
{
    public TimelinePlayer? playDirector;
    public SceneEvent OnStart = new();
    public SceneEvent OnEnd = new();

    protected override void OnEnable()
    {
        if (playDirector != null)
        {
            playDirector.Played += Started;
            playDirector.Stopped += Ended;
        }
        // Runs even without a timeline player, so listeners can hear a start twice: once on
        // activation and again when the timeline plays.
        OnStart.Invoke();
    }

    protected override void OnDisable()
    {
        if (playDirector == null) return;
        playDirector.Played -= Started;
        playDirector.Stopped -= Ended;
    }

    private void Started(TimelinePlayer _) => OnStart.Invoke();
    private void Ended(TimelinePlayer _) => OnEnd.Invoke();
}
