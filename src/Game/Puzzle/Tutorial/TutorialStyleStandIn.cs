namespace Game.Puzzle;

/// <summary>Answers the remote value "tutorialstyle" from the command line while no cloud client exists.</summary>
public class TutorialStyleStandIn : Behaviour, IRemoteValues
{
    public long value;
    private IDisposable? _member;

    protected override void Awake() => _member = Neighbours.RemoteValues.Join(this);

    protected override void OnDestroy() => _member?.Dispose();

    public long GetLong(string key, long fallback) => key == "tutorialstyle" ? value : fallback;
}
