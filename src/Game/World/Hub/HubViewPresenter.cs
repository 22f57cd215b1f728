using Platform.UI;

namespace Game.World;

/// <summary>
/// The hub's animator graph, kept small: each HUD group fades in while its view bool is set and
/// out while it is clear, and takes no touches while hidden.
/// </summary>
public class HubViewPresenter : Behaviour
{
    /// <summary>The bool, the animator it lives on and the group it shows.</summary>
    public readonly List<(string Bool, Animator Animator, CanvasGroup Group)> groups = new();

    /// <summary>Parts that stand elsewhere while a bool is off, e.g. a button centred when its neighbour is hidden.</summary>
    public readonly List<(string Bool, Animator Animator, RectTransform Rect, Vector2 Off, Vector2 On)> slides = new();

    public float fadeSpeed = 6f;

    private bool _snapped;

    public static AnimatorController Controller(string name, params string[] bools)
    {
        var c = new AnimatorController(name);
        foreach (string b in bools)
        {
            c.AddParameter(b, AnimatorControllerParameterType.Bool);
        }
        foreach (string t in new[] { "press", "noStars", "open", "spend" })
        {
            c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        }
        c.StateMachine.DefaultState = c.StateMachine.AddState("idle");
        return c;
    }

    protected override void LateUpdate()
    {
        float step = _snapped ? fadeSpeed * Time.UnscaledDeltaTime : 1f;
        _snapped = true;
        foreach ((string name, Animator animator, CanvasGroup group) in groups)
        {
            bool on = animator.GetBool(name);
            group.Alpha = Mathf.MoveTowards(group.Alpha, on ? 1f : 0f, step);
            group.Interactable = on;
            group.BlocksRaycasts = on;
        }
        foreach ((string name, Animator animator, RectTransform rect, Vector2 off, Vector2 onAt) in slides)
        {
            Vector2 target = animator.GetBool(name) ? onAt : off;
            Vector2 from = rect.AnchoredPosition;
            // eases toward its place at the fade's pace; the first frame puts it there at once
            rect.AnchoredPosition = from + ((target - from) * Mathf.Clamp01(step));
        }
    }
}
