using System.Collections;
using CityHaul.Engine;
using CityHaul.Engine.Physics;

namespace CityHaul.Game.Gameplay.City;

/// <summary>
/// A trigger volume (or a button) that runs two scene events, a scaled wait apart. Every entry and every
/// press starts its own sequence; sequences may overlap.
/// </summary>
public sealed class Trigger : Component
{
    public float waitTime;
    public string TagName = "Player";
    public SceneEvent Enter_Event = new();
    public SceneEvent AfterEnterWait_Event = new();
    public bool OnPress;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(TagName) && !OnPress) StartRoutine(Sequence());
    }

    public void HandButtonFunction() => StartRoutine(Sequence());

    private IEnumerator Sequence()
    {
        Enter_Event.Invoke();
        yield return new WaitForSeconds(waitTime);
        AfterEnterWait_Event.Invoke();
    }
}
