using System.Collections;
using System.Reflection;
using Platform.Timing;

namespace Platform.Scenes;

/// <summary>
/// A scripted component. The engine calls its handlers in the frame order written down on
/// <see cref="Engine"/>: Awake and OnEnable at creation (after a scene or template is fully built),
/// Start before the first Update, then FixedUpdate, Update and LateUpdate, and OnDisable and
/// OnDestroy on the way out.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal readonly HandlerFlags Handlers;

    // When the engine took this behaviour in: the frame's handler lists keep that order.
    internal long AddedOrder;

    /// <summary>
    /// Where <paramref name="b"/> goes in a list kept in creation order, searched back from the end
    /// (behaviours mostly join in the order they were made) and no earlier than <paramref name="floor"/>.
    /// </summary>
    internal static int PlaceInOrder<T>(List<T> list, T b, int floor = 0)
        where T : Behaviour
    {
        int at = list.Count;
        while (at > floor && list[at - 1].AddedOrder > b.AddedOrder)
        {
            at--;
        }
        return at;
    }

    protected Behaviour()
    {
        Handlers = HandlerFlags.For(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            EnabledChanged();
            if (IsAttached)
            {
                Engine.Current.RefreshEnabled(this);
            }
        }
    }

    /// <summary>After the enabled switch changed (for engine parts that keep answers depending on it).</summary>
    private protected virtual void EnabledChanged()
    {
    }

    internal bool IsAttached { get; set; }

    public bool IsActiveAndEnabled => _enabled && IsAttached && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Current.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null)
        {
            Engine.Current.Routines.Stop(routine);
        }
    }

    public void StopAllCoroutines() => Engine.Current.Routines.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay (scaled time).</summary>
    public void Invoke(string methodName, float delay)
    {
        MethodInfo? m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null)
        {
            Debug.LogWarning($"Invoke: {GetType().Name} has no method {methodName}");
            return;
        }
        _invokes ??= new List<Coroutine>();
        _invokes.RemoveAll(c => c.IsDone);
        _invokes.Add(StartCoroutine(InvokeLater(m, delay)));
    }

    private List<Coroutine>? _invokes;

    /// <summary>Cancels the calls <see cref="Invoke"/> still has pending; the behaviour's routines go on.</summary>
    public void CancelInvoke()
    {
        if (_invokes == null)
        {
            return;
        }
        foreach (Coroutine c in _invokes)
        {
            StopCoroutine(c);
        }
        _invokes.Clear();
    }

    private IEnumerator InvokeLater(MethodInfo m, float delay)
    {
        yield return new WaitForSeconds(delay);
        m.Invoke(this, null);
    }

    /// <summary>Which handlers a class overrides, found once per class so idle handlers cost nothing per frame.</summary>
    internal sealed class HandlerFlags
    {
        [ProcessWide("a cache of what is worked out from a type, the same for every engine run")]
        private static readonly Dictionary<Type, HandlerFlags> Cache = new();

        public bool FixedUpdate;
        public bool Update;
        public bool LateUpdate;

        /// <summary>Takes some contact callback (see <see cref="Physics2D.ContactHandlers"/>).</summary>
        public bool Contacts;

        public static HandlerFlags For(Type t)
        {
            lock (Cache)
            {
                if (!Cache.TryGetValue(t, out HandlerFlags? f))
                {
                    f = new HandlerFlags
                    {
                        FixedUpdate = Overrides(t, nameof(FixedUpdate)),
                        Update = Overrides(t, nameof(Update)),
                        LateUpdate = Overrides(t, nameof(LateUpdate)),
                        Contacts = typeof(Physics2D.ICollisionEnter2D).IsAssignableFrom(t)
                            || typeof(Physics2D.ICollisionStay2D).IsAssignableFrom(t)
                            || typeof(Physics2D.ICollisionExit2D).IsAssignableFrom(t)
                            || typeof(Physics2D.ITriggerEnter2D).IsAssignableFrom(t)
                            || typeof(Physics2D.ITriggerStay2D).IsAssignableFrom(t)
                            || typeof(Physics2D.ITriggerExit2D).IsAssignableFrom(t),
                    };
                    Cache[t] = f;
                }
                return f;
            }
        }

        private static bool Overrides(Type t, string name)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
        }
    }
}
