namespace Game.Tools;

/// <summary>Marks a developer-only object: it switches itself off at start unless the developer gate is open.</summary>
public class disableInBuild : Behaviour
{
    protected override void Awake()
    {
        if (!DeveloperGate.IsOpen)
        {
            GameObject.SetActive(false);
        }
    }
}
