using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine;

/// <summary>
/// Owns every scene object of a runtime and drives their lifecycle. Structural changes made while a frame
/// runs are safe: activation and deactivation take effect at once (Awake/OnEnable/OnDisable inside the call);
/// components that become live wait for the next frame's Start phase; destruction hides objects from the frame
/// at once and runs OnDisable/OnDestroy at the end of the frame, in the order the destroy calls were made.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly Runtime _runtime;
    private readonly List<GameObject> _roots = [];
    private readonly List<GameObject> _pendingDestroy = [];
    private readonly List<Component> _pendingComponentDestroy = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<GameObject> _buildOrder = [];
    private readonly UpdateList _update = new();
    private readonly UpdateList _late = new();
    private readonly UpdateList _fixed = new();
    private readonly Action<Component, int> _movedUpdate = static (c, i) => c.UpdateSlot = i;
    private readonly Action<Component, int> _movedLate = static (c, i) => c.LateSlot = i;
    private readonly Action<Component, int> _movedFixed = static (c, i) => c.FixedSlot = i;
    private int _nextId;
    private int _buildDepth;
    private int _buildScene = -1;

    internal ObjectRegistry(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<GameObject> Roots => _roots;
    internal bool IsBuilding => _buildDepth > 0;

    /// <summary>When set, times every FixedUpdate, Update and LateUpdate call (null: no timing at all).</summary>
    public IComponentProbe? Probe { get; set; }
    internal int CurrentSceneIndex { get; set; } = -1;

    internal int NextId() => ++_nextId;

    internal GameObject Create(string name, Transform? parent, bool active)
    {
        var go = new GameObject(_runtime, name, active) { SceneIndex = IsBuilding ? _buildScene : CurrentSceneIndex };
        _roots.Add(go);
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        if (IsBuilding) _buildOrder.Add(go);
        return go;
    }

    internal void AddRoot(GameObject go)
    {
        if (!go.IsDestroyed) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    // Building ---------------------------------------------------------------

    /// <summary>While building, Awake is held back until <see cref="EndBuild"/>, so builders can wire fields freely.</summary>
    internal void BeginBuild(int sceneIndex)
    {
        _buildDepth++;
        _buildScene = sceneIndex;
    }

    internal void EndBuild()
    {
        if (--_buildDepth > 0) return;
        CurrentSceneIndex = _buildScene;
        // Creation order, parents before their children since a parent is made first.
        for (int i = 0; i < _buildOrder.Count; i++)
        {
            var go = _buildOrder[i];
            if (!go.IsDestroyed && go.ActiveInHierarchy) ActivateObject(go);
        }
        _buildOrder.Clear();
    }

    /// <summary>
    /// Makes a root made ahead of its scene (inactive and persistent, while another scene played) part of the
    /// scene being built and switches it on. Inside a build its objects wake with the scene's own at the end of
    /// the build, after what the build made before this call and in the order they were made (as if the build
    /// had made them here); outside one, at once.
    /// </summary>
    public void AdoptIntoScene(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed) return;
        root.IsPersistent = false;
        root.SceneIndex = IsBuilding ? _buildScene : CurrentSceneIndex;
        if (IsBuilding)
        {
            AddToBuildOrder(root);
            root.SetActive(true);
        }
        else root.SetActive(true);
    }

    private void AddToBuildOrder(GameObject root)
    {
        int from = _buildOrder.Count;
        AddSubtree(root);
        // Ids rise with creation: a parent always comes before its children.
        _buildOrder.Sort(from, _buildOrder.Count - from, CreationOrder);
    }

    private static readonly Comparer<GameObject> CreationOrder = Comparer<GameObject>.Create(static (a, b) => a.Id.CompareTo(b.Id));

    private void AddSubtree(GameObject go)
    {
        _buildOrder.Add(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) AddSubtree(children[i].GameObject);
    }

    // Activation ----------------------------------------------------------

    internal void OnComponentAdded(GameObject go, Component c)
    {
        if (IsBuilding || go.IsDestroyed || !go.ActiveInHierarchy) return;
        AwakeAndEnable(go, c);
    }

    internal void PropagateActivation(GameObject go, bool active)
    {
        if (IsBuilding) return;
        if (active) ActivateSubtree(go);
        else DeactivateSubtree(go);
    }

    private void ActivateSubtree(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        ActivateObject(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) return;
            ActivateSubtree(children[i].GameObject);
        }
    }

    private void ActivateObject(GameObject go)
    {
        go.InCreation = true;
        try
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (go.IsDestroyed || !go.ActiveInHierarchy) break;
                AwakeAndEnable(go, comps[i]);
            }
        }
        finally { go.InCreation = false; }
    }

    private void AwakeAndEnable(GameObject go, Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            bool outer = !go.InCreation;
            go.InCreation = true;
            try { Call(c, CallAwake); }
            finally { if (outer) go.InCreation = false; }
            if (go.IsDestroyed || c.Destroyed || !go.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.Live) MakeLive(c);
    }

    private void DeactivateSubtree(GameObject go)
    {
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) DeactivateSubtree(children[i].GameObject);
        DeactivateObject(go);
    }

    private void DeactivateObject(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            _runtime.Routines.StopAll(c);
            if (c.Live) MakeDead(c, callDisable: true);
        }
    }

    internal void RefreshLive(Component c)
    {
        var go = c.GameObject;
        if (IsBuilding || go.IsDestroyed || c.Destroyed) return;
        bool should = c.Enabled && go.ActiveInHierarchy;
        if (should && !c.Awoken) { AwakeAndEnable(go, c); return; }
        if (should && !c.Live) MakeLive(c);
        else if (!should && c.Live) MakeDead(c, callDisable: true);
    }

    private void MakeLive(Component c)
    {
        c.Live = true;
        if (c.Traits.HasUpdate) c.UpdateSlot = _update.Add(c);
        if (c.Traits.HasLateUpdate) c.LateSlot = _late.Add(c);
        if (c.Traits.HasFixedUpdate) c.FixedSlot = _fixed.Add(c);
        if (!c.Started) _startQueue.Add(c);
        Call(c, CallEnable);
    }

    private void MakeDead(Component c, bool callDisable)
    {
        c.Live = false;
        Unlist(c);
        if (callDisable) Call(c, CallDisable);
    }

    private void Unlist(Component c)
    {
        _update.RemoveAt(c.UpdateSlot); c.UpdateSlot = -1;
        _late.RemoveAt(c.LateSlot); c.LateSlot = -1;
        _fixed.RemoveAt(c.FixedSlot); c.FixedSlot = -1;
    }

    // Destruction ---------------------------------------------------------

    internal void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        bool inCreation = false;
        for (var t = go.Transform; t != null; t = t.Parent) inCreation |= t.GameObject.InCreation;
        MarkDestroyed(go, inCreation);
        _pendingDestroy.Add(go);
    }

    private void MarkDestroyed(GameObject go, bool inCreation)
    {
        go.IsDestroyed = true;
        go.DestroyedInCreation |= inCreation;
        foreach (var c in go.Components)
        {
            Unlist(c);
            _runtime.Routines.StopAll(c);
            _runtime.DelayedCalls.CancelAll(c);
        }
        foreach (var child in go.Transform.Children) MarkDestroyed(child.GameObject, inCreation);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        c.Destroyed = true;
        Unlist(c);
        _runtime.Routines.StopAll(c);
        _runtime.DelayedCalls.CancelAll(c);
        _pendingComponentDestroy.Add(c);
    }

    /// <summary>Runs OnDisable and OnDestroy for everything destroyed this frame, in call order.</summary>
    internal void FlushDestroyed()
    {
        for (int i = 0; i < _pendingComponentDestroy.Count; i++)
        {
            var c = _pendingComponentDestroy[i];
            if (c.Live) { c.Live = false; Call(c, CallDisable); }
            if (c.Awoken) Call(c, CallDestroy);
            c.GameObject.RemoveComponentInternal(c);
        }
        _pendingComponentDestroy.Clear();
        // OnDestroy may destroy more; those are handled in this same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++) Finish(_pendingDestroy[i]);
        _pendingDestroy.Clear();
    }

    private void Finish(GameObject go)
    {
        if (!go.DestroyedInCreation)
        {
            foreach (var c in go.Components)
            {
                if (c.Live) { c.Live = false; Call(c, CallDisable); }
            }
            foreach (var c in go.Components)
                if (c.Awoken && !c.Destroyed) { c.Destroyed = true; Call(c, CallDestroy); }
        }
        foreach (var c in go.Components) { c.Live = false; c.Destroyed = true; }
        // Children first out of the hierarchy, then this object.
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--) Finish(go.Transform.GetChild(i).GameObject);
        if (go.Transform.Parent == null) _roots.Remove(go);
        else go.Transform.DetachFromParentForDestroy();
    }

    /// <summary>Destroys every root that is not persistent, with callbacks, at once (scene switch).</summary>
    internal void UnloadScene()
    {
        var snapshot = _roots.ToArray();
        foreach (var go in snapshot)
            if (!go.IsPersistent) Destroy(go);
        FlushDestroyed();
        _startQueue.RemoveAll(c => c.IsDestroyed);
    }

    // Frame phases ----------------------------------------------------------

    internal void RunStarts()
    {
        // Starts queued by a Start wait for the next frame.
        int n = _startQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            if (c.Started || !c.Live || c.IsDestroyed) continue;
            c.Started = true;
            Call(c, CallStart);
        }
        // Components that were not live stay unstarted; MakeLive queues them again.
        _startQueue.RemoveRange(0, n);
    }

    internal void RunFixedUpdate() => Walk(_fixed, CallFixed);
    internal void RunUpdate() => Walk(_update, CallUpdate);
    internal void RunLateUpdate() => Walk(_late, CallLate);

    internal void Compact()
    {
        _update.Compact(_movedUpdate);
        _late.Compact(_movedLate);
        _fixed.Compact(_movedFixed);
    }

    private void Walk(UpdateList list, Action<Component> call)
    {
        var probe = Probe;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            // Components added this frame wait; those started this frame run as usual.
            if (c == null || !c.Started) continue;
            if (probe == null)
            {
                Call(c, call);
                continue;
            }
            long began = System.Diagnostics.Stopwatch.GetTimestamp();
            Call(c, call);
            probe.Record(c, System.Diagnostics.Stopwatch.GetTimestamp() - began);
        }
    }

    private static readonly Action<Component> CallAwake = static c => c.Awake();
    private static readonly Action<Component> CallEnable = static c => c.OnEnable();
    private static readonly Action<Component> CallStart = static c => c.Start();
    private static readonly Action<Component> CallFixed = static c => c.FixedUpdate();
    private static readonly Action<Component> CallUpdate = static c => c.Update();
    private static readonly Action<Component> CallLate = static c => c.LateUpdate();
    private static readonly Action<Component> CallDisable = static c => c.OnDisable();
    private static readonly Action<Component> CallDestroy = static c => c.OnDestroy();

    internal static void Call(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    // Queries ---------------------------------------------------------------

    /// <summary>The first active object with this name, searching the whole hierarchy.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (!root.ActiveInHierarchy) continue;
            if (root.Name == name) return root;
            var t = FindActive(root.Transform, name);
            if (t != null) return t;
        }
        return null;
    }

    private static GameObject? FindActive(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (!c.GameObject.ActiveInHierarchy) continue;
            if (c.GameObject.Name == name) return c.GameObject;
            var d = FindActive(c, name);
            if (d != null) return d;
        }
        return null;
    }

    public void FindWithTag(string tag, List<GameObject> into)
    {
        foreach (var root in _roots) CollectTag(root, tag, into);
    }

    private static void CollectTag(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Tag == tag) into.Add(go);
        foreach (var c in go.Transform.Children) CollectTag(c.GameObject, tag, into);
    }

    /// <summary>Every live component of a kind (active objects only), in hierarchy order.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        foreach (var root in _roots) root.GetComponentsInChildren(into);
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var c = root.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public int LiveUpdateCount => _update.Count;
}
