namespace Game.Puzzle;

/// <summary>
/// Survives scene loads: carries the level the editor test-plays and whether a test play runs,
/// and regenerates one oxygen point each oxygenTimer seconds while the game runs.
/// </summary>
public class global_vars : Singleton<global_vars>
{
    public string level_name = "";
    public bool test_mode;

    /// <summary>The test play was started from the level editor, so its end goes back there.</summary>
    public bool editor_test_play;
    public float oxygenCounterTimer;

    private IDisposable? _globalsMember;

    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(instance, this))
        {
            _globalsMember = Neighbours.PuzzleGlobals.Join(new GlobalsSeam(this));
        }
    }

    protected override void OnManagerDestroyed()
    {
        _globalsMember?.Dispose();
        _globalsMember = null;
    }

    protected override void Start() => DontDestroyOnLoad(GameObject);

    protected override void Update()
    {
        SaveSystem? store = SaveSystem.Instance;
        SaveSystem.ProgressData? p = store?.progressData;
        if (store == null || p == null)
        {
            return;
        }
        if (p.oxygen == p.maxOxygen)
        {
            oxygenCounterTimer = 0f;
        }
        else if (oxygenCounterTimer < p.oxygenTimer)
        {
            oxygenCounterTimer += Time.DeltaTime;
        }
        else
        {
            store.AddOxygenToSave(1);
            oxygenCounterTimer = 0f;
            PuzzleNeighbours.RefreshHubTexts();
        }
    }

    private sealed class GlobalsSeam(global_vars globals) : IPuzzleGlobals
    {
        public void SetOxygenCounterTimer(float seconds) => globals.oxygenCounterTimer = seconds;
    }
}
