using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Game.Gameplay.Levels;

/// <summary>
/// What a level declares besides its objects: the objective line shown on screen, and the steps a
/// driver takes to win it, which the level bot follows through the player's own inputs.
/// </summary>
public sealed class LevelPlan
{
    public required int Index { get; init; }
    public required string Objective { get; init; }
    public List<BotStep> Steps { get; } = [];

    /// <summary>Drive to <paramref name="target"/>.</summary>
    /// <param name="reached">The level's own word that the place was reached (a checkpoint fired): a long vehicle
    /// whose nose is in the zone is there, however far its middle still is.</param>
    /// <param name="maxSpeed">Above 0 (m/s), caps the speed (a load aboard).</param>
    public LevelPlan DriveTo(Vector3 target, float radius = 4f, bool stop = false, Func<bool>? reached = null, float maxSpeed = 0f)
    {
        Steps.Add(new DriveTo(target, radius, stop, reached, maxSpeed));
        return this;
    }

    public LevelPlan WaitUntil(Func<bool> done, string what)
    {
        Steps.Add(new WaitFor(done, what));
        return this;
    }

    public LevelPlan Horn()
    {
        Steps.Add(new SoundHorn());
        return this;
    }

    public LevelPlan SprayAt(Transform target, Func<bool> done)
    {
        Steps.Add(new SprayAt(target, done));
        return this;
    }
}

public abstract record BotStep;

/// <summary>
/// Drive along the roads to <paramref name="Target"/>; with <paramref name="Stop"/>, come to rest within the radius.
/// <paramref name="Reached"/>, when given, also ends the step (at rest, with <paramref name="Stop"/>); never faster
/// than <paramref name="MaxSpeed"/> m/s when it is above 0.
/// </summary>
public sealed record DriveTo(Vector3 Target, float Radius, bool Stop, Func<bool>? Reached = null, float MaxSpeed = 0f) : BotStep;

/// <summary>Hold still (brake) until the level says so (a passenger boarding, a cutscene ending).</summary>
public sealed record WaitFor(Func<bool> Done, string What) : BotStep;

/// <summary>Sound the horn once.</summary>
public sealed record SoundHorn : BotStep;

/// <summary>Stand still and play the water cannon on a target until it is done.</summary>
public sealed record SprayAt(Transform Target, Func<bool> Done) : BotStep;
