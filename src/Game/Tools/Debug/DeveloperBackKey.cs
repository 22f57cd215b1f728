namespace Game.Tools;

/// <summary>On a developer panel: the back key closes it (through <see cref="onBack"/>) and nothing under it.</summary>
public class DeveloperBackKey : Behaviour
{
    public Action? onBack;

    protected override void Awake() => DeveloperGate.Register(this, true);

    protected override void OnDestroy() => DeveloperGate.Register(this, false);

    protected override void Update()
    {
        if (Input.BackPressed && DeveloperGate.TakeBackKey())
        {
            onBack?.Invoke();
        }
    }
}
