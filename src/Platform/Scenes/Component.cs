namespace Platform.Scenes;

/// <summary>A part of a <see cref="GameObject"/>. Created only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");

    // An object keeps its transform for life: kept here, a behaviour reaching for its own transform
    // (most do, every frame) reads this component only.
    private Transform? _transform;

    public Transform Transform => _transform ??= GameObject.Transform;

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        Name = go.Name;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => GameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Called by the engine when the component is removed; renderers and bodies release their parts here.</summary>
    internal virtual void OnRemovedFromEngine()
    {
    }

    /// <summary>Called when the component is first attached, before any handler; systems register here.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Called by the engine whenever the object's active-in-hierarchy state or the component's enabled state changes.</summary>
    protected internal virtual void OnActiveChanged(bool activeAndEnabled)
    {
    }

    /// <summary>Called when the component is removed (object destroyed, component destroyed, scene unloaded).</summary>
    protected internal virtual void OnDetached()
    {
    }
}
