using CityHaul.Engine;
using CityHaul.Engine.Physics;

namespace CityHaul.Game.Gameplay.City;

/// <summary>
/// A trigger volume (or a button) that runs two scene events, a scaled wait apart. Every entry and every
/// press starts its own sequence; sequences may overlap. A sequence waits in game time (it stands still at
/// time scale 0) and ends unfinished when the object is switched off, as a routine would.
/// </summary>
public sealed class Trigger : Component
{
    public float waitTime;
    public string TagName = "Player";
    public SceneEvent Enter_Event = new();
    public SceneEvent AfterEnterWait_Event = new();
    public bool OnPress;

    // Due times of the sequences still waiting, in the order they fall due. Kept here rather than as routines
    // so that driving into a checkpoint makes no garbage.
    private readonly List<double> _due = new(4);
    // Float steps of the clock must not hold a sequence back a frame.
    private const double DueSlack = 1e-5;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(TagName) && !OnPress) Begin();
    }

    public void HandButtonFunction() => Begin();

    private void Begin()
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        Enter_Event.Invoke();
        // The first event may have switched the trigger off, which ends the sequence there.
        if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        double due = Time.Time + Math.Max(0f, waitTime);
        int at = _due.Count;
        while (at > 0 && _due[at - 1] > due) at--;
        _due.Insert(at, due);
    }

    protected override void Update()
    {
        while (_due.Count > 0 && Time.Time + DueSlack >= _due[0])
        {
            _due.RemoveAt(0);
            AfterEnterWait_Event.Invoke();
        }
    }

    // A component switched off on a live object keeps its sequences; they go on when it is back.
    protected override void OnDisable()
    {
        if (!GameObject.ActiveInHierarchy) _due.Clear();
    }
}
