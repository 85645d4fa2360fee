/*
 * Prints a short trace of LevelBot driving the first level with vehicle 4: driving inputs, load
 * pieces and what stands ahead. It has no assertions of its own, so its use is the output.
 */
using CityHaul.Game.Autoplay;
using CityHaul.Tests.Game;
using Xunit.Abstractions;

namespace CityHaul.Tests.OffRoad;

[Collection(SingletonCollection.Name)]
public sealed class OffRoadDebugTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 4)]
    public void Debug_run(int level, int vehicle)
    {
        using var rig = new OffRoadRig(level, vehicle, autoplay: true);
        var bot = rig.Rt.Objects.Find("LevelBot")!.GetComponent<LevelBot>()!;
        // Twelve rounds of at most 5 frames cover about one second of play; a quit request ends
        // the trace after its last report.
        for (int s = 0; s < 12; s++)
        {
            rig.RunUntil(() => rig.Rt.Application.QuitRequested, 5);
            var v = rig.Tm.playerVehicle!;
            output.WriteLine($"t {rig.Rt.Time.Time:0} step {bot.StepIndex} won {bot.Won} pos {v.Transform.Position} speed {v.SpeedKmh:0} thr {v.AppliedThrottle:0.00} brk {v.AppliedBrake:0.00} str {v.AppliedSteer:0.00} rev {v.IsReversing} timer '{rig.Ui.TimerText!.Text}' fwd {v.Transform.Forward}");
            var load = rig.Tm.Activities[level].GetComponentInChildren<CityHaul.Game.Gameplay.OffRoad.HaulLoad>(true);
            // Positions are turned into the vehicle's own frame, so a piece that shifts on the bed
            // shows even while the vehicle moves.
            if (load != null) foreach (var b in load.Bodies) output.WriteLine($"  piece local {System.Numerics.Vector3.Transform(b.Transform.Position, v.Transform.WorldToLocal)}");
            var ph = rig.Rt.GetSystem<CityHaul.Engine.Physics.PhysicsSystem>()!;
            // Rays start 1.5 m ahead of the vehicle's position at three heights and reach 4 m; the
            // filter skips the vehicle's own body.
            foreach (float hgt in new[] { 0.2f, 0.5f, 1.0f })
            {
                var o = v.Transform.Position + v.Transform.Forward * 1.5f + new System.Numerics.Vector3(0, hgt, 0);
                if (ph.Raycast(o, v.Transform.Forward, 4f, out var hit, c => c.AttachedRigidbody != v.Body))
                    output.WriteLine($"   ray {hgt}: {hit.GameObject.Name} at {hit.Distance:0.00} point {hit.Point}");
            }
            if (rig.Rt.Application.QuitRequested) break;
        }
    }
}
