using CityHaul.Engine;

namespace CityHaul.Tests.Engine;

public sealed class PauseStateTests
{
    /// <summary>Steps: +X holds X, -X releases X, "scene" drops the scene's reasons, "clear" drops all.</summary>
    [Theory]
    [InlineData("+Player", PauseReason.Player)]
    [InlineData("+Player -Player", PauseReason.None)]
    [InlineData("+Player +Ad -Ad", PauseReason.Player)] // an ad closing behind the pause panel
    [InlineData("+Result +Focus -Focus", PauseReason.Result)] // back to the window on a failed level
    [InlineData("+Ad +Ad -Ad", PauseReason.None)] // reasons are not counted
    [InlineData("+Player +Result +Focus scene", PauseReason.Focus)]
    [InlineData("+Ad +Loading scene", PauseReason.Ad)]
    [InlineData("+Player +Ad +Focus clear", PauseReason.None)]
    [InlineData("-Player", PauseReason.None)]
    public void The_game_runs_only_while_no_reason_is_held(string steps, PauseReason held)
    {
        var rt = new Runtime();
        var seen = new List<PauseReason>();
        rt.Pause.Changed += r => seen.Add(r);
        foreach (var step in steps.Split(' '))
        {
            if (step == "scene") rt.Pause.ReleaseSceneReasons();
            else if (step == "clear") rt.Pause.Clear();
            else
            {
                var reason = Enum.Parse<PauseReason>(step[1..]);
                if (step[0] == '+') rt.Pause.Hold(reason);
                else rt.Pause.Release(reason);
            }
            Assert.Equal(rt.Pause.IsPaused ? 0f : 1f, rt.Time.TimeScale);
        }
        Assert.Equal(held, rt.Pause.Reasons);
        double before = rt.Time.Time;
        rt.StepFrames(10);
        Assert.Equal(held == PauseReason.None, rt.Time.Time > before);
        // Changed is raised for changes only, never for a hold of a reason already held.
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
    }
}
