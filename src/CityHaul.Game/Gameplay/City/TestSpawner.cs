using CityHaul.Engine;
using CityHaul.Game.App;

namespace CityHaul.Game.Gameplay.City;

/// <summary>Keeps its object at the player vehicle's position (not its rotation).</summary>
public sealed class TestSpawner : Component
{
    /// <summary>The off-road controller's player, once that scene exists.</summary>
    public static Func<GameObject?>? OffRoadPlayer;

    protected override void Start()
    {
        int mode = Prefs.GetInt(PrefKeys.SelectedMode, 0);
        if (mode == PrefKeys.ModeCity) InvokeRepeating(nameof(UpdatingSpawnerPosition), 0.5f, 10f);
        else if (mode == PrefKeys.ModeOffRoad) InvokeRepeating(nameof(UpdatingSpawnerPositio_offn), 0.5f, 1f);
    }

    public void UpdatingSpawnerPosition()
    {
        var player = GameManager.Instance?.Player;
        if (player != null) base.Transform.Position = player.Transform.Position;
    }

    public void UpdatingSpawnerPositio_offn()
    {
        var player = OffRoadPlayer?.Invoke();
        if (player != null) base.Transform.Position = player.Transform.Position;
    }
}
