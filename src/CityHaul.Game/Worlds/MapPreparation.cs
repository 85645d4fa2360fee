using CityHaul.Engine;

namespace CityHaul.Game.Worlds;

/// <summary>
/// A map (the city's or the country's) being made ahead of its scene, a step per frame while another scene
/// plays behind the loading bar: the map grows under an inactive root that survives the scene switch, and
/// <see cref="Adopt"/> switches it on in the new scene.
/// </summary>
public sealed class MapPreparation<TMap> where TMap : class
{
    private readonly IEnumerable<float> _steps;
    private readonly Func<TMap?> _result;
    private readonly Func<GameObject?> _root;
    private IEnumerator<float>? _running;

    /// <param name="steps">The build's steps, under an inactive persistent root, each value the fraction done.</param>
    /// <param name="result">The finished map, null until the steps are through.</param>
    /// <param name="root">The map's root once the first step made it.</param>
    public MapPreparation(Runtime runtime, IEnumerable<float> steps, Func<TMap?> result, Func<GameObject?> root)
    {
        Runtime = runtime;
        _steps = steps;
        _result = result;
        _root = root;
    }

    /// <summary>The runtime the map is made in.</summary>
    public Runtime Runtime { get; }

    /// <summary>The fraction done after the last step.</summary>
    public float Progress { get; private set; }

    public bool IsDone => _result() is not null;

    /// <summary>The finished map before it is adopted (null until the steps are through).</summary>
    public TMap? Map => _result();

    /// <summary>Runs the next step; false once the map is complete.</summary>
    public bool Step()
    {
        _running ??= _steps.GetEnumerator();
        if (!_running.MoveNext()) return false;
        Progress = _running.Current;
        return !IsDone;
    }

    /// <summary>Finishes any steps left, then hands the map to the scene being built and switches it on.</summary>
    public TMap Adopt()
    {
        while (Step()) { }
        var map = _result()!;
        if (_root() is { } root) root.Runtime.Objects.AdoptIntoScene(root);
        return map;
    }

    /// <summary>Drops a map that no scene will use (a newer load took over).</summary>
    public void Discard()
    {
        if (_root() is { IsDestroyed: false } root) root.Destroy();
    }
}
