using System.Globalization;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Physics;
using CityHaul.Game.Feedback;
using CityHaul.Packages.Traffic;

namespace CityHaul.Game.Gameplay.OffRoad;

/// <summary>
/// Counts collisions of its object's body with traffic: a hit counts when it comes more than 10 s of game
/// time after the last counted one; each counted hit shows the warning panel for 0.8 s, and the fourth fails
/// the level. Once the level's result is in, nothing more is counted.
/// </summary>
public sealed class GarbageCollision : Component
{
    public const float HitGap = 10f;
    public const float WarningSeconds = 0.8f;
    public const int FailingHit = 4;

    public int hitCounter;
    public bool firstHIt;
    public float hit_Time;

    protected override void OnCollisionEnter(Collision collision) => Collided(collision);

    internal void Collided(Collision collision)
    {
        if (!IsTraffic(collision)) return;
        if (OffRoad_UIManager.instance?.HasResult == true) return;
        if (!firstHIt)
        {
            firstHIt = true;
            CountHit();
            Log.Info("collision time 1 =>" + hit_Time.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (Now - hit_Time > HitGap) CountHit();
    }

    private static bool IsTraffic(Collision c) =>
        c.GameObject.Tag == TrafficManager.TrafficTag || c.Rigidbody?.GameObject.Tag == TrafficManager.TrafficTag;

    private float Now => (float)Time.Time;

    private void CountHit()
    {
        hit_Time = Now;
        var ui = OffRoad_UIManager.instance;
        ui?.warningPanel?.SetActive(true);
        Log.Info("hit before postfix" + hitCounter.ToString(CultureInfo.InvariantCulture));
        hitCounter++;
        Log.Info("hit with player" + hitCounter.ToString(CultureInfo.InvariantCulture));
        HapticsManager.inst?.DoHaptics_Medium();
        CancelInvoke(nameof(OffRedHitPanel));
        Invoke(nameof(OffRedHitPanel), WarningSeconds);
        if (hitCounter >= FailingHit) ui?.LevelFailed();
    }

    public void OffRedHitPanel() => OffRoad_UIManager.instance?.warningPanel?.SetActive(false);

    // The delayed hide dies with this object's activity; hide now so the warning cannot stay up.
    protected override void OnDisable()
    {
        CancelInvoke(nameof(OffRedHitPanel));
        OffRedHitPanel();
    }
}
