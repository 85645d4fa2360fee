/*
 * Lets engine tests check lifecycle order: AddProbe attaches a Probe whose overrides write to a
 * journal that probes can share, so the order of its lines is the order of the calls.
 */
using CityHaul.Engine;

namespace CityHaul.Tests.Engine;

/// <summary>A component that records its lifecycle calls as "name:Call" lines in a shared journal.</summary>
internal class Probe : Component
{
    public List<string> Journal = null!;
    public string Label = "";
    public Action<Probe>? OnAwake;
    public Action<Probe>? OnUpdate;

    private void Note(string what) => Journal.Add($"{Label}:{what}");

    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

internal static class ProbeExtensions
{
    /// <summary>
    /// The fields are set in AddComponent's callback because Awake already writes to Journal;
    /// configure runs last, in time to hook OnAwake.
    /// </summary>
    public static Probe AddProbe(this GameObject go, List<string> journal, string label, Action<Probe>? configure = null) =>
        go.AddComponent<Probe>(p => { p.Journal = journal; p.Label = label; configure?.Invoke(p); });
}
