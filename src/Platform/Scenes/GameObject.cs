using System.Runtime.CompilerServices;
using Platform.Timing;
namespace Platform.Scenes;

/// <summary>An object of a scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject")
        : this(name, Engine.Current.Scenes.SceneForNewObjects)
    {
    }

    public GameObject(string name, params Type[] components)
        : this(name)
    {
        foreach (Type t in components)
        {
            AddComponent(t);
        }
    }

    internal GameObject(string name, Scene scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = scene;
        scene.AddRoot(this);
    }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer != value)
            {
                _layer = value;
                Interlocked.Increment(ref _layerEpoch);
            }
        }
    }

    private int _layer;

    // Moves on whenever any object changes its layer: a collider that read its layer at this count
    // need not read it again before each step.
    [ProcessWide("a count that only moves on, so any engine's change makes kept answers ask again")]
    private static int _layerEpoch = 1;

    internal static int LayerEpoch => _layerEpoch;

    public Scene Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    // Read for every behaviour, animator and contact of every frame: the answer is kept until an
    // object anywhere is switched on or off or moved to another parent (which is rare in a frame).
    [ProcessWide("a count that only moves on, so any engine's change makes kept answers ask again")]
    private static int _hierarchyEpoch = 1;
    private int _activeEpoch;
    private bool _activeCached;

    /// <summary>Some object's active flag or parent changed: every kept answer is asked again.</summary>
    internal static void HierarchyChanged() => Interlocked.Increment(ref _hierarchyEpoch);

    // Moves on whenever any object gains or loses a component or changes its parent: a kept
    // look-up up the parents (a contact asking whose piece it touched) stays right until then.
    [ProcessWide("a count that only moves on, so any engine's change makes kept answers ask again")]
    private static int _structureEpoch = 1;
    private int _inParentEpoch;
    private Type? _inParentType;
    private object? _inParentFound;

    internal static void StructureChanged() => Interlocked.Increment(ref _structureEpoch);

    /// <summary>Moves on whenever any object gains or loses a component or changes its parent: a look-up kept at one count stays right until it moves.</summary>
    public static int StructureEpoch => Volatile.Read(ref _structureEpoch);

    // Moves on only when some object gains or loses a behaviour taking contact callbacks: who takes
    // a contact, kept by the physics for every collider and touching pair, holds until then. (The
    // body a collider rides is compared on its own; effects coming and going leave this alone.)
    [ProcessWide("a count that only moves on, so any engine's change makes kept answers ask again")]
    private static int _contactEpoch = 1;

    internal static int ContactEpoch => _contactEpoch;

    internal static void ComponentChanged(Component c)
    {
        StructureChanged();
        if (c is Behaviour { Handlers.Contacts: true })
        {
            Interlocked.Increment(ref _contactEpoch);
        }
    }

    // Asked of every handler's object by the frame's walks and the contact delivery: the kept
    // answer is read in place, the walk up the parents made only after some object's switch changed.
    public bool ActiveInHierarchy => _activeEpoch == _hierarchyEpoch ? _activeCached : FindActive();

    // The parent's answer is kept as well, so after a change the objects of one piece walk up once.
    private bool FindActive()
    {
        int epoch = _hierarchyEpoch;
        Transform? parent = Transform.Parent;
        bool active = _activeSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        _activeCached = active;
        _activeEpoch = epoch;
        return active;
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Bumped whenever a component is added or removed, so per-object caches know to rebuild.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>The physics layer's cached contact handlers of this object.</summary>
    internal object? ContactHandlerCache { get; set; }

    /// <summary>The UI layer's cached look-ups of this object's components.</summary>
    internal object? UiPartsCache { get; set; }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        HierarchyChanged();
        if (was != ActiveInHierarchy)
        {
            Engine.Current.ActiveStateChanged(this);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type t)
    {
        if (!typeof(Component).IsAssignableFrom(t) || t == typeof(Transform))
        {
            throw new ArgumentException($"{t.Name} cannot be added as a component");
        }
        return AddComponent((Component)Activator.CreateInstance(t)!);
    }

    private Component AddComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        ComponentsVersion++;
        ComponentChanged(c);
        Engine.Current.ComponentAdded(c);
        return c;
    }

    internal void RemoveComponentInternal(Component c)
    {
        _components.Remove(c);
        ComponentsVersion++;
        ComponentChanged(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
        => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (Transform child in Transform.Children)
        {
            T? found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        list.AddRange(GetComponents<T>());
        foreach (Transform child in Transform.Children)
        {
            child.GameObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive)
        {
            int epoch = _structureEpoch;
            if (_inParentEpoch == epoch && _inParentType == typeof(T))
            {
                return Unsafe.As<T>(_inParentFound);
            }
            T? found = FindInParent<T>(Transform);
            _inParentFound = found;
            _inParentType = typeof(T);
            _inParentEpoch = epoch;
            return found;
        }
        // An object is active in the hierarchy when it and every parent are: below the highest
        // inactive one, none is; above it, all are.
        Transform? firstActive = Transform;
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            if (!t.GameObject._activeSelf)
            {
                firstActive = t.Parent;
            }
        }
        return FindInParent<T>(firstActive);
    }

    private static T? FindInParent<T>(Transform? from) where T : class
    {
        for (Transform? t = from; t != null; t = t.Parent)
        {
            T? c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            if (includeInactive || t.GameObject.ActiveInHierarchy)
            {
                list.AddRange(t.GameObject.GetComponents<T>());
            }
        }
        return list.ToArray();
    }

    /// <summary>Finds an active object by name in the loaded scenes; a path "a/b" finds b under root a.</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            string[] parts = name.Split('/', 2);
            foreach (GameObject root in Engine.Current.Scenes.AllRoots())
            {
                if (root.Name == parts[0] && root.ActiveInHierarchy)
                {
                    Transform? t = root.Transform.Find(parts[1]);
                    if (t != null && t.GameObject.ActiveInHierarchy)
                    {
                        return t.GameObject;
                    }
                }
            }
            return null;
        }
        return Engine.Current.Scenes.AllObjects(false).FirstOrDefault(g => g.Name == name);
    }

    public static GameObject? FindWithTag(string tag)
        => Engine.Current.Scenes.AllObjects(false).FirstOrDefault(g => g.Tag == tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
        => Engine.Current.Scenes.AllObjects(false).Where(g => g.Tag == tag).ToArray();

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null)
        {
            Transform.SetParent(null, true);
        }
        Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (Transform c in Transform.Children)
        {
            c.GameObject.SetSceneRecursive(scene);
        }
    }
}
