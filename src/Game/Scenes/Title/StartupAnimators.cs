using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Title;

/// <summary>The title's and the settings menu's animator graphs: named bools and triggers over one idle state.</summary>
public static class StartupAnimators
{
    public static Animator Add(GameObject go, string name, string[] bools, params string[] triggers)
    {
        var c = new AnimatorController(name);
        foreach (string b in bools)
        {
            c.AddParameter(b, AnimatorControllerParameterType.Bool);
        }
        foreach (string t in triggers)
        {
            c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        }
        c.StateMachine.DefaultState = c.StateMachine.AddState("idle");
        Animator a = go.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }
}

/// <summary>Shows the title's groups by its animator: "text" the bar, "buttons" the buttons; after play everything fades.</summary>
public class TitleView : Behaviour
{
    public TitleScreen? title;
    public CanvasGroup? root;
    public CanvasGroup? text;
    public CanvasGroup? buttons;
    public float fadeSpeed = 4f;

    private bool _snapped;

    protected override void LateUpdate()
    {
        if (title?.animator is not { } a)
        {
            return;
        }
        float step = _snapped ? fadeSpeed * Time.UnscaledDeltaTime : 1f;
        _snapped = true;
        Fade(text, a.GetBool("text"), step);
        Fade(buttons, a.GetBool("buttons"), step);
        if (root != null && title.isPlay)
        {
            root.Alpha = Mathf.MoveTowards(root.Alpha, 0f, Time.UnscaledDeltaTime);
            root.BlocksRaycasts = false;
        }
    }

    private static void Fade(CanvasGroup? group, bool on, float step)
    {
        if (group == null)
        {
            return;
        }
        group.Alpha = Mathf.MoveTowards(group.Alpha, on ? 1f : 0f, step);
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }
}

/// <summary>Shows the settings menu's panels by its animators' bools and colours the sync mark by its last trigger.</summary>
public class SettingsMenuView : Behaviour
{
    public SettingsMenu? menu;
    public GameObject? menuPanel;
    public GameObject? backdrop;
    public GameObject? subFrame;
    public GameObject? securePanel;
    public Image? syncMark;
    public SoundSwitchView? soundSwitch;
    public SoundSwitchView? musicSwitch;

    protected override void LateUpdate()
    {
        if (menu == null)
        {
            return;
        }
        bool panel = menu.animator != null && menu.animator.GetBool("active") && !menu.animator.GetBool("hide");
        bool sub = menu.subAnimator != null && menu.subAnimator.GetBool("active");
        bool secure = menu.securePanelAnimator != null && menu.securePanelAnimator.GetBool("active");
        bool conflict = menu.conflictPanel != null && menu.conflictPanel.ActiveSelf;
        Show(menuPanel, panel);
        Show(subFrame, sub);
        Show(securePanel, secure);
        // The dim backdrop only ever lies under a panel: a "fade" left on with nothing above it
        // would swallow every click of the screen behind.
        Show(backdrop, panel || sub || secure || conflict);
        if (panel)
        {
            soundSwitch?.Refresh();
            musicSwitch?.Refresh();
        }
        if (syncMark != null)
        {
            syncMark.Color = menu.syncState switch
            {
                "success" => new Color(0.4f, 0.9f, 0.5f),
                "fail" => new Color(1f, 0.4f, 0.35f),
                _ => new Color(0.6f, 0.85f, 1f),
            };
        }
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on)
        {
            go.SetActive(on);
        }
    }
}

/// <summary>A sound switch's look: the on or off label and the mark while on.</summary>
public sealed class SoundSwitchView
{
    public string key = "";
    public string onTerm = "", offTerm = "";
    public Localize? label;
    public GameObject? mark;

    public bool IsOn => SettingsMenu.IsSwitchOn(key);

    public void Refresh()
    {
        bool on = IsOn;
        string term = on ? onTerm : offTerm;
        if (label != null && label.Term != term)
        {
            label.SetTerm(term);
        }
        if (mark != null && mark.ActiveSelf != on)
        {
            mark.SetActive(on);
        }
    }
}
