namespace Busline.Platform.Core;

/// <summary>
/// A named thing in a scene: a transform, a tag, a physics layer, an active flag and components.
/// Objects are created through an <see cref="Engine"/> (or as children of another object) and belong to it for life.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    internal GameObject(Engine engine, string name, Transform? parent)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        Id = engine.NextObjectId();
        engine.RegisterObject(this);
        if (parent != null)
        {
            // A new object is born in its state: no activation or layer-change messages for it.
            Transform.SetParent(parent, worldPositionStays: false);
            _layer = parent.GameObject.Layer;
        }
        _activeInHierarchy = ComputeActiveInHierarchy();
        _constructed = true;
    }

    private readonly bool _constructed;

    public Engine Engine { get; }
    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            Engine.NotifyLayerChanged(this);
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Kept alive across scene loads (only meaningful on root objects).</summary>
    public bool Persistent { get; internal set; }

    /// <summary>Set once <see cref="Engine.Destroy(GameObject)"/> has been called; the object goes at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once the object has been removed from the engine.</summary>
    public bool IsGone { get; internal set; }

    /// <summary>Scene build index this object was created in; -1 for objects surviving loads.</summary>
    public int SceneIndex { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public GameObject CreateChild(string name) => Engine.CreateObject(name, Transform);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (IsGone) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        c.Attach(this);
        _components.Add(c);
        Engine.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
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

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (!includeInactive && !_activeInHierarchy) return into;
        foreach (var c in _components)
            if (c is T t) into.Add(t);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    /// <summary>Activates or deactivates the object; the change cascades to children whose own flag is set.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        UpdateHierarchyActivation();
    }

    internal void OnParentChanged(bool wasActive)
    {
        if (!_constructed) return;
        if (wasActive != ComputeActiveInHierarchy()) UpdateHierarchyActivation();
    }

    private bool ComputeActiveInHierarchy() =>
        _activeSelf && !IsGone && (Transform.Parent == null || Transform.Parent.GameObject._activeInHierarchy);

    private void UpdateHierarchyActivation()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Index loops: a callback may add children (a pool filling itself) while the cascade runs.
        var children = Transform.ChildList;
        if (now)
        {
            // Parent first, then children, like a scene coming to life top-down.
            Engine.OnObjectActivated(this);
            for (int i = 0; i < children.Count; i++) children[i].GameObject.UpdateHierarchyActivation();
        }
        else
        {
            for (int i = 0; i < children.Count; i++) children[i].GameObject.UpdateHierarchyActivation();
            Engine.OnObjectDeactivated(this);
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Final removal: the object and its children become inactive for good.</summary>
    internal void MarkGone()
    {
        IsGone = true;
        IsDestroyed = true;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.MarkGoneQuiet();
        UpdateHierarchyActivation();
    }

    private void MarkGoneQuiet()
    {
        IsGone = true;
        IsDestroyed = true;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.MarkGoneQuiet();
    }

    public override string ToString() => Name;
}
