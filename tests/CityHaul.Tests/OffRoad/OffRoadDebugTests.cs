using CityHaul.Game.Autoplay;
using CityHaul.Tests.Game;
using Xunit.Abstractions;

namespace CityHaul.Tests.OffRoad;

[Collection(SingletonCollection.Name)]
public sealed class OffRoadDebugTests(ITestOutputHelper output)
{
    [Fact]
    public void Debug_run()
    {
        using var rig = new OffRoadRig(0, 0, autoplay: true);
        var bot = rig.Rt.Objects.Find("LevelBot")!.GetComponent<LevelBot>()!;
        for (int s = 0; s < 60; s++)
        {
            rig.RunUntil(() => rig.Rt.Application.QuitRequested, 600);
            var v = rig.Tm.playerVehicle!;
            output.WriteLine($"t {rig.Rt.Time.Time:0} reasons {rig.Rt.Pause.Reasons} failed {rig.Ui.failedPanel!.ActiveSelf} pause {rig.Ui.pausePanel!.ActiveSelf} scale {rig.Rt.Time.TimeScale} step {bot.StepIndex} won {bot.Won} pos {v.Transform.Position} speed {v.SpeedKmh:0} timer '{rig.Ui.TimerText!.Text}' active {v.GameObject.ActiveInHierarchy} enabled {v.IsActiveAndEnabled}");
            foreach (var car in CityHaul.Game.Scenes.OffRoadScene.Last!.Traffic.ActiveCars)
                if (System.Numerics.Vector3.Distance(car.Transform.Position, v.Transform.Position) < 15f) output.WriteLine($"  car {car.Transform.Position}");
            var load = rig.Tm.Activities[0].GetComponentInChildren<CityHaul.Game.Gameplay.OffRoad.HaulLoad>(true);
            if (load != null) foreach (var b in load.Bodies) output.WriteLine($"  piece {b.Transform.Position} local {System.Numerics.Vector3.Transform(b.Transform.Position, v.Transform.WorldToLocal)}");
            if (rig.Rt.Application.QuitRequested) break;
        }
    }
}
