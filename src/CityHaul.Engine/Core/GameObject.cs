namespace CityHaul.Engine;

/// <summary>
/// A scene object: a name, a tag, a transform in the hierarchy, an active flag and components.
/// Made through <see cref="Runtime.CreateObject"/>. See <see cref="Component"/> for the lifecycle order.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal GameObject(Runtime runtime, string name, bool active)
    {
        Runtime = runtime;
        Name = name;
        _activeSelf = active;
        Transform = new Transform(this);
        Id = runtime.Objects.NextId();
    }

    public Runtime Runtime { get; }
    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Survives scene loads (set on roots through <see cref="Component.DontDestroyOnLoad"/>).</summary>
    public bool IsPersistent { get; set; }

    /// <summary>Build index of the scene that made the object; persistent objects keep theirs.</summary>
    public int SceneIndex { get; internal set; } = -1;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set while the object's own Awake/OnEnable sequence runs.</summary>
    internal bool InCreation { get; set; }
    internal bool DestroyedInCreation { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Switches the object on or off. Takes effect at once: Awake/OnEnable or OnDisable run inside this call,
    /// for this object and its children, parents before children.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyChanged(was);
    }

    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        Runtime.Objects.PropagateActivation(this, now);
    }

    /// <summary>Adds a component; configure runs before its Awake (which runs at once if the object is live).</summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        configure?.Invoke(c);
        _components.Add(c);
        Runtime.Objects.OnComponentAdded(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Destroys the object and its children at the end of this frame. From this call on they are inactive
    /// to the frame loop: no Start, Update, routine or delayed call of theirs runs again.
    /// </summary>
    public void Destroy() => Runtime.Objects.Destroy(this);

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
