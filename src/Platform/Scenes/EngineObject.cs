using Platform.Timing;
namespace Platform.Scenes;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so game
/// code can test "is it still there" with a plain null test. Beware: <c>?.</c> and <c>??</c> do
/// not go through that test; use <see cref="IsAlive"/> where they would be tempting.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the engine has removed the object (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set as soon as destruction is asked for; the object still works until the frame ends.</summary>
    public bool IsDestroyPending { get; internal set; }

    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);

    [ProcessWide("numbers that only need to be unique in the process")]
    private static int _nextId;

    /// <summary>The engine's liveness test: null and destroyed objects count as absent.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    // Game code tests objects against null everywhere: inlined, such a test is a load and a compare.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a);
        bool bAlive = IsAlive(b);
        if (!aAlive || !bAlive)
        {
            return aAlive == bAlive;
        }
        return ReferenceEquals(a, b);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of this frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj))
        {
            return;
        }
        Engine.Current.Destroy(obj!, delay);
    }

    /// <summary>Destroys at once; for tools and tests, never needed by game code.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj))
        {
            return;
        }
        Engine.Current.DestroyNow(obj!);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || !IsAlive(go))
        {
            return;
        }
        go.Transform.Root.GameObject.MoveToScene(Engine.Current.Scenes.PersistentScene);
    }

    public static GameObject Instantiate(Template template, Transform? parent = null)
        => template.Instantiate(null, null, parent, false);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => template.Instantiate(position, rotation, parent, true);

    /// <summary>Copies an existing object with its children and components.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
        => ObjectCloner.Clone(original, null, null, parent, false);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => ObjectCloner.Clone(original, position, rotation, parent, true);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        GameObject copy = ObjectCloner.Clone(original.GameObject, null, null, parent, false);
        return (T)copy.GetComponent(original.GetType())!;
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        GameObject copy = ObjectCloner.Clone(original.GameObject, position, rotation, parent, true);
        return (T)copy.GetComponent(original.GetType())!;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
        => Engine.Current.Scenes.AllObjects(includeInactive).Select(g => g.GetComponent<T>()).FirstOrDefault(c => c is not null);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
        => Engine.Current.Scenes.AllObjects(includeInactive).SelectMany(g => g.GetComponents<T>()).ToArray();
}
