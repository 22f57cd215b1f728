using System.Collections;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Timing;

/// <summary>
/// The engine: one thread, one frame at a time. <see cref="Step"/> runs, in this order (tests call
/// the same method):
/// <list type="number">
/// <item>input is sampled (<see cref="IFrameStartSystem"/>);</item>
/// <item>newly created components get Start before their first update (Awake and OnEnable ran at creation);</item>
/// <item>fixed steps: as many <see cref="Time.FixedDeltaTime"/> steps as the accumulated scaled time allows, each
/// running FixedUpdate handlers, then the fixed-step systems (one physics step and its contact callbacks), then
/// routines waiting for the fixed step;</item>
/// <item>work posted to the engine's thread runs (<see cref="Post"/>, and <c>await</c> continuations through the
/// frame's <see cref="EngineSynchronizationContext"/>), in the order it was posted; then Update handlers, then
/// pending asynchronous operations are polled, then routines waiting on the next frame, on scaled or unscaled time,
/// on conditions, routines or operations resume;</item>
/// <item>animators advance and fire their animation events (<see cref="IAnimationSystem"/>);</item>
/// <item>LateUpdate handlers, then late systems (particles, trails);</item>
/// <item>drawing (skipped headless), then routines waiting for the end of the frame;</item>
/// <item>objects destroyed during the frame are removed, then a requested scene load is carried out.</item>
/// </list>
/// Handlers run in the order their components were created. The frame's synchronisation context is installed for
/// the whole of <see cref="Step"/>, so work posted during a frame runs in step 4 of the next one.
/// </summary>
public sealed class Engine : IDisposable
{
    // The engine current for a flow of work: a test's, the program's, a rehearsal's. Threads and
    // tasks started from a flow see its engine, so several engines can run side by side in one
    // process (tests in parallel) and each one's workers log and post to the right one.
    private static readonly AsyncLocal<Engine?> CurrentInFlow = new();

    private readonly List<Behaviour> _behaviours = new();

    // The started behaviours that have each handler, in creation order: a frame walks only those
    // (a behaviour that never starts, on an object kept switched off, costs the frames nothing).
    private readonly HandlerList _fixedHandlers = new();
    private readonly HandlerList _updateHandlers = new();
    private readonly HandlerList _lateHandlers = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Component> _pendingInit = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Obj, double At)> _timedDestroy = new();
    private readonly List<AsyncOperation> _operations = new();
    private readonly List<object> _systems = new();
    private readonly List<object> _systemLists = new();
    private int _systemsVersion;
    private readonly MainThreadDispatcher _dispatcher = new();
    private readonly EngineSynchronizationContext _syncContext;
    private int _threadId = Environment.CurrentManagedThreadId;
    private readonly Dictionary<Type, object> _runState = new();
    private int _deferDepth;
    private double _fixedAccumulator;
    private bool _behavioursDirty;
    private long _addedCount;

    public Engine()
    {
        Scenes = new SceneStore(this);
        Routines = new RoutineScheduler();
        _syncContext = new EngineSynchronizationContext(this);
    }

    /// <summary>The engine running now in this flow of work; created on first use so that plain code can make objects.</summary>
    public static Engine Current
    {
        get => CurrentInFlow.Value ?? (CurrentInFlow.Value = new Engine());
        private set => CurrentInFlow.Value = value;
    }

    public static bool HasCurrent => CurrentInFlow.Value != null;

    /// <summary>The current engine of this flow, or null where none was made (a log line from a bare thread).</summary>
    public static Engine? CurrentOrNull => CurrentInFlow.Value;

    /// <summary>
    /// Makes <paramref name="engine"/> current in this flow of work until the returned scope ends,
    /// when the engine current before comes back (untouched: a rehearsal in an engine of its own
    /// changes nothing of the program's run).
    /// </summary>
    public static IDisposable Use(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine? previous = CurrentInFlow.Value;
        CurrentInFlow.Value = engine;
        return new UseScope(previous);
    }

    private sealed class UseScope(Engine? previous) : IDisposable
    {
        public void Dispose() => CurrentInFlow.Value = previous;
    }

    /// <summary>Draws nothing when null (headless).</summary>
    public IGraphicsDevice? Graphics { get; set; }

    public bool InFrame { get; private set; }

    internal SceneStore Scenes { get; }

    internal RoutineScheduler Routines { get; }

    public int BehaviourCount => _behaviours.Count;

    /// <summary>
    /// Makes a fresh engine current, ending the previous one with all its objects. The run state that
    /// the static facades show (time, input, screen, resources, settings) lives on the engine, so the
    /// new one starts clean.
    /// </summary>
    public static Engine StartNew()
    {
        CurrentInFlow.Value?.Dispose();
        var engine = new Engine();
        Current = engine;
        return engine;
    }

    /// <summary>The clocks of this run, shown by <see cref="Time"/>.</summary>
    internal TimeState Clocks { get; } = new();

    /// <summary>
    /// This run's state of one static facade (<c>Time</c>, <c>Input</c>, <c>Screen</c>, <c>Resources</c>,
    /// ...), made on first use; a new engine starts with none.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T State<T>() where T : class, new()
    {
        // Facades read their state many times a frame: the last engine asked answers without a lock.
        // Inlined where the facade asks, the slot is that type's own static, not one found through
        // the shared generic code's dictionary.
        StateSlot<T>? slot = StateSlot<T>.Last;
        if (slot != null && ReferenceEquals(slot.Owner, this))
        {
            return slot.Value;
        }
        return NewState<T>();
    }

    private object[] RunStates()
    {
        lock (_runState)
        {
            return _runState.Values.ToArray();
        }
    }

    private T NewState<T>() where T : class, new()
    {
        T state;
        lock (_runState)
        {
            if (!_runState.TryGetValue(typeof(T), out object? found))
            {
                found = new T();
                _runState[typeof(T)] = found;
            }
            state = (T)found;
        }
        StateSlot<T>.Last = new StateSlot<T>(this, state);
        return state;
    }

    private sealed class StateSlot<T>(Engine owner, T value)
    {
        [ProcessWide("a look-up shortcut that names its engine; another engine's slot is simply replaced")]
        public static StateSlot<T>? Last;

        public Engine Owner { get; } = owner;

        public T Value { get; } = value;
    }

    // The camera system, asked for the main camera by every piece every frame: kept until the
    // systems change, without the look-up a shared generic pays.
    private CameraRenderSystem? _cameras;
    private int _camerasVersion = -1;

    internal CameraRenderSystem Cameras
    {
        get
        {
            if (_cameras == null || _camerasVersion != _systemsVersion)
            {
                _cameras = GetSystem<CameraRenderSystem>();
                _camerasVersion = _systemsVersion;
            }
            return _cameras;
        }
    }

    /// <summary>Returns the engine's system of this type, creating it on first use.</summary>
    public T GetSystem<T>() where T : class, new()
    {
        T? found = FindSystem<T>();
        if (found != null)
        {
            return found;
        }
        var created = new T();
        AddSystem(created);
        return created;
    }

    public T? FindSystem<T>() where T : class
    {
        // Looked up many times a frame: the last answer for this type stands until a system is added.
        SystemSlot<T>? slot = SystemSlot<T>.Last;
        if (slot != null && ReferenceEquals(slot.Owner, this) && slot.Version == _systemsVersion)
        {
            return slot.Value;
        }
        T? found = null;
        foreach (object s in _systems)
        {
            if (s is T t)
            {
                found = t;
                break;
            }
        }
        SystemSlot<T>.Last = new SystemSlot<T>(this, _systemsVersion, found);
        return found;
    }

    private sealed class SystemSlot<T>(Engine owner, int version, T? value)
        where T : class
    {
        [ProcessWide("a look-up shortcut that names its engine; another engine's slot is simply replaced")]
        public static SystemSlot<T>? Last;

        public Engine Owner { get; } = owner;

        public int Version { get; } = version;

        public T? Value { get; } = value;
    }

    public void AddSystem(object system)
    {
        _systems.Add(system);
        _systemsVersion++;
    }

    /// <summary>
    /// Queues work for the engine's thread; safe from any thread. It runs in step 4 of the next frame
    /// (or of this one, if its step 4 is still to come), before the Update handlers.
    /// </summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _dispatcher.Post(work);
    }

    /// <summary>Posted work not yet run.</summary>
    public int PendingPosts => _dispatcher.Pending;

    /// <summary>The context that brings <c>await</c> continuations back onto this engine's frames.</summary>
    public SynchronizationContext FrameContext => _syncContext;

    /// <summary>True on the thread that steps this engine.</summary>
    public bool IsEngineThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds.</summary>
    public void Step(float deltaTime)
    {
        // A frame reads this engine's run state wherever it is stepped from.
        if (!ReferenceEquals(CurrentInFlow.Value, this))
        {
            using (Use(this))
            {
                Step(deltaTime);
            }
            return;
        }
        _threadId = Environment.CurrentManagedThreadId;
        SynchronizationContext? previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_syncContext);
        InFrame = true;
        FrameSteps.BeginFrame();
        try
        {
            float dt = MathF.Max(0f, MathF.Min(deltaTime, Time.MaximumDeltaTime));
            Time.FrameCount++;
            Time.UnscaledDeltaTime = deltaTime;
            Time.DeltaTime = dt * Time.TimeScale;
            Time.TimeD += Time.DeltaTime;
            Time.UnscaledTimeD += deltaTime;

            // 1. input
            Input.Input.Sample();
            foreach (IFrameStartSystem s in Systems<IFrameStartSystem>())
            {
                s.FrameStart();
            }

            // 2. start
            if (_startQueue.Count > 0)
            {
                using (FrameSteps.Time("starting scripts"))
                {
                    RunStarts();
                }
            }

            // 3. fixed steps
            FrameSteps.Scope fixedSteps = FrameSteps.Time("fixed steps");
            _fixedAccumulator += Time.DeltaTime;
            float fixedDt = Time.FixedDeltaTime;
            int guard = 0;
            while (_fixedAccumulator + 1e-7 >= fixedDt && guard++ < 100)
            {
                _fixedAccumulator -= fixedDt;
                Time.InFixedStep = true;
                Time.FixedTimeD += fixedDt;
                RunHandlers(Handler.Fixed);
                foreach (IFixedStepSystem s in Systems<IFixedStepSystem>())
                {
                    try
                    {
                        s.FixedStep(fixedDt);
                    }
                    catch (Exception e)
                    {
                        Failed(s, e);
                    }
                }
                Routines.ResumeFixed();
                Time.InFixedStep = false;
                fixedDt = Time.FixedDeltaTime;
            }
            fixedSteps.Dispose();

            // 4. posted work, update, loads, routines
            using (FrameSteps.Time("posted work"))
            {
                _dispatcher.Drain();
            }
            using (FrameSteps.Time("updates"))
            {
                RunHandlers(Handler.Update);
            }
            using (FrameSteps.Time("loads and routines"))
            {
                PollOperations();
                Routines.ResumeFrame();
                ProcessTimedDestroy();
            }

            // 5. animation
            FrameSteps.Scope animation = FrameSteps.Time("animation");
            foreach (IAnimationSystem s in Systems<IAnimationSystem>())
            {
                try
                {
                    s.Animate(Time.DeltaTime);
                }
                catch (Exception e)
                {
                    Failed(s, e);
                }
            }

            animation.Dispose();

            // 6. late update
            FrameSteps.Scope late = FrameSteps.Time("late updates");
            RunHandlers(Handler.Late);
            foreach (ILateSystem s in Systems<ILateSystem>())
            {
                try
                {
                    s.LateStep(Time.DeltaTime);
                }
                catch (Exception e)
                {
                    Failed(s, e);
                }
            }

            late.Dispose();

            // 7. drawing, end of frame
            if (Graphics != null)
            {
                using (FrameSteps.Time("drawing"))
                {
                    Render(Graphics);
                }
            }
            Routines.ResumeEndOfFrame();

            // 8. removal, scene switch
            FlushDestroyed();
            Scenes.ActivatePending();
            foreach (IFrameEndSystem s in Systems<IFrameEndSystem>())
            {
                s.FrameEnd();
            }
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void Render(IGraphicsDevice g)
    {
        g.BeginFrame();
        foreach (IRenderSystem s in Systems<IRenderSystem>())
        {
            using FrameSteps.Scope step = FrameSteps.Time(s.GetType().Name);
            try
            {
                s.Render(g);
            }
            catch (Exception e)
            {
                Failed(s, e);
            }
        }
        using (FrameSteps.Time("presenting"))
        {
            g.EndFrame();
        }
    }

    /// <summary>
    /// The systems of one kind, in the order they run (fixed-step and render systems by their order,
    /// ties as added). The array is a snapshot remade only when a system is added, so a system may
    /// create another while running (the new one joins from the next pass) and a frame allocates nothing.
    /// </summary>
    private T[] Systems<T>() where T : class
    {
        SystemList<T>? list = null;
        foreach (object c in _systemLists)
        {
            if (c is SystemList<T> l)
            {
                list = l;
                break;
            }
        }
        if (list == null)
        {
            list = new SystemList<T>();
            _systemLists.Add(list);
        }
        if (list.Version != _systemsVersion)
        {
            IEnumerable<T> all = _systems.OfType<T>();
            if (typeof(T) == typeof(IFixedStepSystem))
            {
                all = all.OrderBy(s => ((IFixedStepSystem)s).FixedOrder);
            }
            else if (typeof(T) == typeof(IRenderSystem))
            {
                all = all.OrderBy(s => ((IRenderSystem)s).RenderOrder);
            }
            list.Items = all.ToArray();
            list.Version = _systemsVersion;
        }
        return list.Items;
    }

    private sealed class SystemList<T>
    {
        public int Version = -1;
        public T[] Items = Array.Empty<T>();
    }

    private static void Failed(object who, Exception e) => Debug.LogError($"{who.GetType().Name} failed: {e}");

    private enum Handler
    {
        Fixed,
        Update,
        Late,
    }

    private void RunStarts()
    {
        int guard = 0;
        while (_startQueue.Count > 0 && guard++ < 16)
        {
            Behaviour[] batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (Behaviour b in batch)
            {
                if (b.Started || b.IsDestroyed || !b.IsActiveAndEnabled)
                {
                    continue;
                }
                b.Started = true;
                JoinHandlers(b);
                // a start is a step named by its type, so a slow frame's report says whose start it was
                using FrameSteps.Scope step = FrameSteps.Time(b.GetType().Name);
                Call(b, static x => x.Start(), "Start");
            }
        }
    }

    private void JoinHandlers(Behaviour b)
    {
        if (b.Handlers.FixedUpdate)
        {
            _fixedHandlers.Insert(b);
        }
        if (b.Handlers.Update)
        {
            _updateHandlers.Insert(b);
        }
        if (b.Handlers.LateUpdate)
        {
            _lateHandlers.Insert(b);
        }
    }

    private void RunHandlers(Handler which)
    {
        switch (which)
        {
            case Handler.Fixed:
                RunHandlers<FixedCall>(_fixedHandlers);
                break;
            case Handler.Update:
                RunHandlers<UpdateCall>(_updateHandlers);
                break;
            default:
                RunHandlers<LateCall>(_lateHandlers);
                break;
        }
    }

    // One loop per handler, made for its call, so the walk over a few hundred behaviours a frame
    // neither switches per behaviour nor reads more of each than it must.
    private static void RunHandlers<TCall>(HandlerList list)
        where TCall : struct, IHandlerCall
    {
        int n = list.Count;
        HandlerList.Entry[] items = list.Items;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = items[i].Behaviour;
            // Every behaviour listed here has started (it joins the list as it starts).
            if (!b.Enabled || b.IsDestroyed || !items[i].Object.ActiveInHierarchy)
            {
                continue;
            }
            try
            {
                default(TCall).Run(b);
            }
            catch (Exception e)
            {
                Debug.LogError($"{b.GetType().Name}.{default(TCall).Name} on {b.GameObject.Name} failed: {e}");
            }
        }
    }

    private interface IHandlerCall
    {
        string Name { get; }

        void Run(Behaviour b);
    }

    private readonly struct FixedCall : IHandlerCall
    {
        public string Name => "FixedUpdate";

        public void Run(Behaviour b) => b.FixedUpdate();
    }

    private readonly struct UpdateCall : IHandlerCall
    {
        public string Name => "Update";

        public void Run(Behaviour b) => b.Update();
    }

    private readonly struct LateCall : IHandlerCall
    {
        public string Name => "LateUpdate";

        public void Run(Behaviour b) => b.LateUpdate();
    }

    private static void Call(Behaviour b, Action<Behaviour> handler, string name)
    {
        try
        {
            handler(b);
        }
        catch (Exception e)
        {
            Debug.LogError($"{b.GetType().Name}.{name} on {b.GameObject.Name} failed: {e}");
        }
    }

    /// <summary>Tracks an operation that is polled once per frame until done.</summary>
    public void Track(AsyncOperation op) => _operations.Add(op);

    private void PollOperations()
    {
        foreach (AsyncOperation op in _operations.ToArray())
        {
            try
            {
                op.Poll();
            }
            catch (Exception e)
            {
                Debug.LogError($"Asynchronous operation failed: {e}");
            }
        }
        _operations.RemoveAll(o => o.IsDone);
    }

    // ----- creation and activation -----

    /// <summary>While open, Awake and OnEnable of new components wait until the whole build is done.</summary>
    public IDisposable DeferAwake()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    private sealed class DeferScope(Engine engine) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done)
            {
                return;
            }
            _done = true;
            engine._deferDepth--;
            if (engine._deferDepth == 0)
            {
                engine.InitializePending();
            }
        }
    }

    private readonly HashSet<Component> _pendingSet = new(ReferenceEqualityComparer.Instance);

    internal void ComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.IsAttached = true;
            b.AddedOrder = ++_addedCount;
            _behaviours.Add(b);
        }
        c.OnAttached();
        if (_deferDepth > 0)
        {
            _pendingInit.Add(c);
            _pendingSet.Add(c);
            return;
        }
        Initialize(c);
    }

    private void InitializePending()
    {
        Component[] batch = _pendingInit.ToArray();
        _pendingInit.Clear();
        _pendingSet.Clear();
        foreach (Component c in batch)
        {
            if (!c.IsDestroyed)
            {
                Initialize(c);
            }
        }
    }

    private void Initialize(Component c)
    {
        bool active = c.GameObject.ActiveInHierarchy;
        if (c is Behaviour b)
        {
            if (active)
            {
                Activate(b);
            }
        }
        else if (active)
        {
            c.OnActiveChanged(true);
        }
    }

    private void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, static x => x.Awake(), "Awake");
            if (b.IsDestroyed || b.IsDestroyPending)
            {
                return;
            }
        }
        if (b.Enabled && !b.EnabledCalled && b.GameObject.ActiveInHierarchy)
        {
            b.EnabledCalled = true;
            Call(b, static x => x.OnEnable(), "OnEnable");
            b.OnActiveChanged(true);
            if (!b.Started)
            {
                _startQueue.Add(b);
            }
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            Call(b, static x => x.OnDisable(), "OnDisable");
            b.OnActiveChanged(false);
        }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (_pendingSet.Contains(b) || b.IsDestroyed)
        {
            return;
        }
        if (b.Enabled && b.GameObject.ActiveInHierarchy)
        {
            Activate(b);
        }
        else
        {
            Deactivate(b);
        }
    }

    /// <summary>Called when an object's active-in-hierarchy state flips; walks its subtree.</summary>
    internal void ActiveStateChanged(GameObject go)
    {
        bool active = go.ActiveInHierarchy;
        foreach (Component c in go.Components.ToArray())
        {
            if (_pendingSet.Contains(c) || c.IsDestroyed)
            {
                continue;
            }
            if (c is Behaviour b)
            {
                if (active)
                {
                    Activate(b);
                }
                else
                {
                    Deactivate(b);
                    Routines.StopAll(b);
                }
            }
            else
            {
                c.OnActiveChanged(active);
            }
        }
        foreach (Transform child in go.Transform.Children.ToArray())
        {
            if (child.GameObject.ActiveSelf)
            {
                ActiveStateChanged(child.GameObject);
            }
        }
    }

    // ----- destruction -----

    internal void Destroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _timedDestroy.Add((obj, Time.TimeD + delay));
            return;
        }
        if (obj.IsDestroyPending)
        {
            return;
        }
        obj.IsDestroyPending = true;
        if (InFrame)
        {
            _destroyQueue.Add(obj);
        }
        else
        {
            DestroyNow(obj);
        }
    }

    private void ProcessTimedDestroy()
    {
        if (_timedDestroy.Count == 0)
        {
            return;
        }
        for (int i = _timedDestroy.Count - 1; i >= 0; i--)
        {
            if (Time.TimeD + 1e-5 >= _timedDestroy[i].At)
            {
                EngineObject o = _timedDestroy[i].Obj;
                _timedDestroy.RemoveAt(i);
                Destroy(o, 0f);
            }
        }
    }

    private void FlushDestroyed()
    {
        int guard = 0;
        while (_destroyQueue.Count > 0 && guard++ < 16)
        {
            EngineObject[] batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (EngineObject o in batch)
            {
                DestroyNow(o);
            }
        }
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(static b => b.IsDestroyed);
            _fixedHandlers.RemoveDestroyed();
            _updateHandlers.RemoveDestroyed();
            _lateHandlers.RemoveDestroyed();
            _behavioursDirty = false;
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        obj.IsDestroyPending = true;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                DestroyGameObject(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        var all = new List<GameObject>();
        Collect(go, all);
        foreach (GameObject g in all)
        {
            g.IsDestroyPending = true;
            foreach (Component c in g.Components)
            {
                if (c is Behaviour b)
                {
                    Deactivate(b);
                }
            }
        }
        foreach (GameObject g in all)
        {
            foreach (Component c in g.Components.ToArray())
            {
                if (c is Behaviour b && b.Awoken)
                {
                    Call(b, static x => x.OnDestroy(), "OnDestroy");
                }
            }
        }
        foreach (GameObject g in all)
        {
            foreach (Component c in g.Components.ToArray())
            {
                Detach(c);
            }
            g.IsDestroyed = true;
        }
        Transform? parent = go.Transform.Parent;
        if (parent != null)
        {
            parent.RemoveChildInternal(go.Transform);
            go.Transform.ClearParentInternal();
        }
        else
        {
            go.Scene.RemoveRoot(go);
        }
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (Transform c in go.Transform.Children)
        {
            Collect(c.GameObject, into);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Deactivate(b);
            if (b.Awoken)
            {
                Call(b, static x => x.OnDestroy(), "OnDestroy");
            }
        }
        Detach(c);
        c.GameObject.RemoveComponentInternal(c);
    }

    private void Detach(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            _behavioursDirty = true;
        }
        try
        {
            c.OnDetached();
        }
        catch (Exception e)
        {
            Debug.LogError($"{c.GetType().Name} failed to detach: {e}");
        }
        c.IsDestroyed = true;
        c.IsDestroyPending = true;
        GameObject.ComponentChanged(c);
        _pendingSet.Remove(c);
    }

    // ----- application events -----

    /// <summary>The window gained or lost focus: focus and pause handlers of every live behaviour.</summary>
    public void SendFocus(bool hasFocus)
    {
        Application.IsFocused = hasFocus;
        foreach (Behaviour b in _behaviours.ToArray())
        {
            if (b.IsActiveAndEnabled && b.Awoken)
            {
                Call(b, x => x.OnApplicationFocus(hasFocus), "OnApplicationFocus");
                Call(b, x => x.OnApplicationPause(!hasFocus), "OnApplicationPause");
            }
        }
    }

    /// <summary>The program is closing: quit handlers, then stored settings are written.</summary>
    public void SendQuit()
    {
        foreach (Behaviour b in _behaviours.ToArray())
        {
            if (b.IsActiveAndEnabled && b.Awoken)
            {
                Call(b, static x => x.OnApplicationQuit(), "OnApplicationQuit");
            }
        }
        Application.RaiseQuitting();
        Storage.StoredSettings.Save();
    }

    /// <summary>Ends the engine: every object is destroyed (their OnDestroy runs) and systems are released.</summary>
    public void Dispose()
    {
        // Its objects' OnDestroy handlers read this engine's run state, whichever engine is current.
        using (Use(this))
        {
            DisposeHere();
        }
        if (ReferenceEquals(CurrentInFlow.Value, this))
        {
            CurrentInFlow.Value = null;
        }
    }

    private void DisposeHere()
    {
        InFrame = false;
        foreach (GameObject root in Scenes.AllRoots().ToArray())
        {
            DestroyNow(root);
        }
        _behaviours.Clear();
        _fixedHandlers.Clear();
        _updateHandlers.Clear();
        _lateHandlers.Clear();
        _startQueue.Clear();
        _dispatcher.Clear();
        Routines.StopAll();
        foreach (object s in _systems)
        {
            (s as IDisposable)?.Dispose();
        }
        _systems.Clear();
        _systemsVersion++;
        foreach (object state in RunStates())
        {
            (state as IDisposable)?.Dispose();
        }
    }

    /// <summary>Runs a routine without an owner object of the game's (tools and tests).</summary>
    public Coroutine RunRoutine(IEnumerator routine)
    {
        var holder = new GameObject("[routine]");
        var runner = holder.AddComponent<RoutineHost>();
        return runner.StartCoroutine(Wrap(routine, holder));
    }

    private static IEnumerator Wrap(IEnumerator inner, GameObject holder)
    {
        yield return inner;
        EngineObject.Destroy(holder);
    }

    private sealed class RoutineHost : Behaviour
    {
    }
}
