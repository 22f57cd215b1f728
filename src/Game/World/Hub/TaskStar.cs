using Game.Flow;

namespace Game.World;

/// <summary>
/// The task menu's side of a star's flight: the menu's star count drops as the star sets off, and
/// half a second after the last star of a purchase lands, its task starts.
/// </summary>
public class TaskStar : Behaviour
{
    public const float TaskStartDelay = 0.5f;

    public bool bLastStar;
    public string tskName = "";
    public bool bSetStarCount;
    public float taskStartTimer;

    private FlyingOxygen? _flight;

    protected override void Start() => _flight = GetComponent<FlyingOxygen>();

    protected override void Update()
    {
        if (_flight == null || _flight.delayTime > 0f)
        {
            return;
        }
        main_menu_script? hub = main_menu_script.Instance;
        if (!bSetStarCount)
        {
            bSetStarCount = true;
            hub?.StarStarted();
        }
        if (!_flight.bGoal || tskName.Length == 0)
        {
            return;
        }
        taskStartTimer += Time.DeltaTime;
        if (taskStartTimer >= TaskStartDelay)
        {
            string task = tskName;
            tskName = "";
            hub?.LastStarLanded(task);
            Destroy(GameObject);
        }
    }
}
