namespace CityHaul.Engine;

/// <summary>
/// An ordered list of calls set up by the code that builds a scene, plus listeners that scripts add.
/// <see cref="Invoke"/> runs the scene's bindings in order, then the listeners in order. Adding or removing
/// during an invoke takes effect from the next invoke. <see cref="RemoveAllListeners"/> leaves the bindings.
/// </summary>
public class SceneEvent
{
    private Action[] _bound = [];
    private Action[] _listeners = [];

    /// <summary>Scene wiring: a call made by the scene builder.</summary>
    public void Bind(Action call) => _bound = [.. _bound, call ?? throw new ArgumentNullException(nameof(call))];

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener ?? throw new ArgumentNullException(nameof(listener))];

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = [.. list];
    }

    public void RemoveAllListeners() => _listeners = [];

    public int BoundCount => _bound.Length;
    public int ListenerCount => _listeners.Length;

    public void Invoke()
    {
        var bound = _bound;
        var listeners = _listeners;
        foreach (var call in bound) SafeCall(call);
        foreach (var call in listeners) SafeCall(call);
    }

    private static void SafeCall(Action call)
    {
        try { call(); }
        catch (Exception e) { Diagnostics.Log.Error($"Scene event call failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }
}

/// <summary>A scene event that passes one value (a slider's new value, say).</summary>
public class SceneEvent<T>
{
    private Action<T>[] _bound = [];
    private Action<T>[] _listeners = [];

    public void Bind(Action<T> call) => _bound = [.. _bound, call ?? throw new ArgumentNullException(nameof(call))];
    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener ?? throw new ArgumentNullException(nameof(listener))];

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = [.. list];
    }

    public void RemoveAllListeners() => _listeners = [];
    public int BoundCount => _bound.Length;
    public int ListenerCount => _listeners.Length;

    public void Invoke(T value)
    {
        var bound = _bound;
        var listeners = _listeners;
        foreach (var call in bound) SafeCall(call, value);
        foreach (var call in listeners) SafeCall(call, value);
    }

    private static void SafeCall(Action<T> call, T value)
    {
        try { call(value); }
        catch (Exception e) { Diagnostics.Log.Error($"Scene event call failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }
}
