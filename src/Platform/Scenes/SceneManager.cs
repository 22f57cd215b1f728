using Platform.Timing;

namespace Platform.Scenes;

/// <summary>
/// Scenes are built by code: a builder registered under the scene's name creates its objects.
/// Loading replaces the active scene (objects kept across loads stay); a blocking load asked
/// for inside a frame happens at the end of that frame, an asynchronous one over later frames.
/// </summary>
public static class SceneManager
{
    // Builders are code, registered once for the program; which scene is loaded is the engine's.
    [ProcessWide("code registered once for the program, the same for every engine run")]
    private static readonly Dictionary<string, Action> Builders = new();

    private sealed class RunState
    {
        public Action<Scene>? SceneLoaded;
    }

    /// <summary>Raised after a scene has been built and its objects have woken.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => Engine.Current.State<RunState>().SceneLoaded += value;
        remove => Engine.Current.State<RunState>().SceneLoaded -= value;
    }

    public static void Register(string name, Action build)
    {
        lock (Builders)
        {
            Builders[name] = build;
        }
    }

    public static bool IsRegistered(string name)
    {
        lock (Builders)
        {
            return Builders.ContainsKey(name);
        }
    }

    public static IReadOnlyCollection<string> RegisteredScenes
    {
        get
        {
            lock (Builders)
            {
                return Builders.Keys.ToArray();
            }
        }
    }

    public static Scene ActiveScene => Engine.Current.Scenes.ActiveScene;

    public static Scene GetActiveScene() => ActiveScene;

    /// <summary>Loads a scene; inside a frame it is swapped in at the frame's end, outside one at once.</summary>
    public static void LoadScene(string name)
    {
        Action build = BuilderOf(name);
        Engine e = Engine.Current;
        if (e.InFrame)
        {
            e.Scenes.RequestActivation(name, build, null);
        }
        else
        {
            e.Scenes.Activate(name, build);
        }
    }

    /// <summary>Loads a scene over a few frames; with activation held it waits at 0.9 until allowed.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name, BuilderOf(name));
        Engine.Current.Track(op);
        return op;
    }

    internal static void RaiseLoaded(Scene s) => Engine.Current.State<RunState>().SceneLoaded?.Invoke(s);

    private static Action BuilderOf(string name)
    {
        lock (Builders)
        {
            if (Builders.TryGetValue(name, out Action? b))
            {
                return b;
            }
        }
        throw new ArgumentException($"Scene '{name}' is not registered");
    }

    private sealed class SceneLoadOperation : AsyncOperation
    {
        private readonly string _name;
        private readonly Action _build;
        private int _frames;
        private bool _requested;

        public SceneLoadOperation(string name, Action build)
        {
            _name = name;
            _build = build;
        }

        protected internal override void Poll()
        {
            if (_requested)
            {
                return;
            }
            _frames++;
            // The data of a scene "loads" over two frames, then waits to be allowed in.
            Progress = _frames >= 2 ? 0.9f : 0.45f;
            if (_frames >= 2 && AllowSceneActivation)
            {
                _requested = true;
                Engine.Current.Scenes.RequestActivation(_name, _build, Done);
            }
        }

        private void Done() => Finish();
    }
}

/// <summary>The engine's loaded scenes: the active one and the one that holds objects kept across loads.</summary>
internal sealed class SceneStore
{
    private readonly Engine _engine;
    private (string Name, Action Build, Action? Then)? _pending;
    private Scene? _building;

    public SceneStore(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene("DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    public Scene SceneForNewObjects => _building ?? ActiveScene;

    public IEnumerable<GameObject> AllRoots() => ActiveScene.RootObjects.Concat(PersistentScene.RootObjects).ToArray();

    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var list = new List<GameObject>();
        foreach (GameObject r in AllRoots())
        {
            Walk(r, list, includeInactive);
        }
        return list;
    }

    private static void Walk(GameObject g, List<GameObject> list, bool includeInactive)
    {
        if (g.IsDestroyed || (!includeInactive && !g.ActiveSelf))
        {
            return;
        }
        list.Add(g);
        foreach (Transform c in g.Transform.Children)
        {
            Walk(c.GameObject, list, includeInactive);
        }
    }

    public void RequestActivation(string name, Action build, Action? then) => _pending = (name, build, then);

    public void ActivatePending()
    {
        if (_pending is { } p)
        {
            _pending = null;
            Activate(p.Name, p.Build);
            p.Then?.Invoke();
        }
    }

    public void Activate(string name, Action build)
    {
        using (FrameSteps.Time("switching scenes"))
        {
            using (FrameSteps.Time("removing " + ActiveScene.Name))
            {
                foreach (GameObject root in ActiveScene.RootObjects.ToArray())
                {
                    _engine.DestroyNow(root);
                }
            }
            ActiveScene.IsLoaded = false;
            var scene = new Scene(name);
            ActiveScene = scene;
            IDisposable deferred = _engine.DeferAwake();
            using (FrameSteps.Time("building " + name))
            {
                _building = scene;
                try
                {
                    build();
                }
                catch (Exception e)
                {
                    Debug.LogError($"Scene '{name}' failed to build: {e}");
                }
                finally
                {
                    _building = null;
                }
            }
            using (FrameSteps.Time("waking " + name))
            {
                deferred.Dispose();
            }
            SceneManager.RaiseLoaded(scene);
        }
    }
}
