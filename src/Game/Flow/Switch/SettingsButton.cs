using Platform.UI;

namespace Game.Flow;

/// <summary>
/// The one settings button of the scene, over the world and the puzzle alike: its animator bool
/// "switch" shows it, "fade" dims it while a tutorial step is shown, and a press asks the scene
/// controller for the settings (the pause menu in the puzzle).
/// </summary>
public class SettingsButton : Behaviour, ISettingsButton
{
    public const float FadedAlpha = 0.35f;

    public Animator? animator;
    public CanvasGroup? group;
    public float fadeSpeed = 6f;

    private IDisposable? _member;
    private bool _snapped;

    protected override void Awake() => _member = Neighbours.SettingsButton.Join(this);

    protected override void OnDestroy()
    {
        _member?.Dispose();
        _member = null;
    }

    public void SetSwitch(bool value) => animator?.SetBool("switch", value);

    public void SetFade(bool value) => animator?.SetBool("fade", value);

    public void OnPressed() => SceneController.Instance?.OpenSettingsPressed();

    public static AnimatorController Controller()
    {
        var c = new AnimatorController("settings_button");
        c.AddParameter("switch", AnimatorControllerParameterType.Bool);
        c.AddParameter("fade", AnimatorControllerParameterType.Bool);
        c.AddParameter("onClick", AnimatorControllerParameterType.Trigger);
        c.StateMachine.DefaultState = c.StateMachine.AddState("idle");
        return c;
    }

    protected override void LateUpdate()
    {
        if (animator == null || group == null)
        {
            return;
        }
        bool shown = animator.GetBool("switch");
        float target = !shown ? 0f : animator.GetBool("fade") ? FadedAlpha : 1f;
        float step = _snapped ? fadeSpeed * Time.UnscaledDeltaTime : 1f;
        _snapped = true;
        group.Alpha = Mathf.MoveTowards(group.Alpha, target, step);
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
    }
}
