using Platform.Localization;
using Platform.UI;

namespace Game.Puzzle;

/// <summary>
/// The line that opens a level: it names the level's goal in the player's language, rises and
/// fades, then removes itself. Zen levels and the trench share one banner; the trench says its own
/// words on it.
/// </summary>
public class StartBanner : Behaviour
{
    public string term = "";
    public string trenchTerm = "";
    public float lifetime = 2f;
    public float speed = 40f;

    private float _age;

    protected override void Start()
    {
        bool trench = game_controller.Instance?.bl_trench_mode ?? false;
        if (GetComponentInChildren<Localize>(true) is { } text)
        {
            text.SetTerm(trench && trenchTerm.Length > 0 ? trenchTerm : term);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        if (GetComponentInChildren<CanvasGroup>(true) is { } group)
        {
            group.Alpha = Math.Clamp((lifetime - _age) / MathF.Min(0.5f, lifetime), 0f, 1f);
            RectTransform rt = group.GameObject.GetRectTransform();
            rt.AnchoredPosition += new Vector2(0f, speed * dt);
        }
        if (_age >= lifetime)
        {
            Destroy(GameObject);
        }
    }
}
