/*
 * Shows the popup for the wait until the next story level, along with its displays. Opening hides
 * the hub's own view and side-task indicators, and closing brings them back; both also flag the
 * entries of currentDisplays. A display acts on its flag in its own Update, where a STORY display
 * also reads the remaining wait from SaveSystem. A display's button closes the popup first, then
 * passes the press to the hub.
 */
namespace Game.World;

/// <summary>The popup the play button opens while no new story level is open: a display per way of playing.</summary>
public class LevelUpdatePopup : Behaviour
{
    public Template?[] eventDisplayPrefabs = Array.Empty<Template?>();
    public List<GameObject> currentDisplays = new();
    public Animator? animator;

    public void OpenLevelUpdate()
    {
        main_menu_script.Instance?.HideAll();
        main_menu_script.Instance?.HideSideTaskIndicators();
        if (PopupFade.Instance is { } fade && Transform.Parent != null)
        {
            fade.FadeIn(Transform.Parent, 0, 2f);
        }
        GameObject.SetActive(true);
        animator?.SetBool("on", true);
        foreach (GameObject d in currentDisplays)
        {
            d.GetComponent<InfoDisplay>()?.FadeIn();
        }
    }

    public void CloseLevelUpdate()
    {
        main_menu_script.Instance?.ShowDefault();
        main_menu_script.Instance?.ShowSideTaskIndicators();
        PopupFade.Instance?.FadeOut();
        animator?.SetBool("on", false);
        foreach (GameObject d in currentDisplays)
        {
            d.GetComponent<InfoDisplay>()?.FadeOut();
        }
        GameObject.SetActive(false);
    }
}

/// <summary>One display of the level-update popup; the story display counts down to the next level.</summary>
public class InfoDisplay : Behaviour
{
    public enum InfoType
    {
        STORY = 0,
        ZEN = 1,
        EVENT = 2,
        CHALLENGE = 3,
    }

    public InfoType infoType;
    public Platform.UI.Text? headerText;
    public Platform.UI.Text? descText;
    public Platform.UI.Text? timerText;
    public LevelUpdatePopup? levelUpdatePopup;
    public GameObject? playButton;
    /// <summary>
    /// One-shot requests: Update turns each into the animator's "on" and clears it. If both are set
    /// in one frame, fadeOut is handled last, so "on" ends false.
    /// </summary>
    public bool fadeIn;
    public bool fadeOut;
    public Animator? animator;

    public void FadeIn() => fadeIn = true;

    public void FadeOut() => fadeOut = true;

    protected override void Update()
    {
        if (fadeIn)
        {
            animator?.SetBool("on", true);
            fadeIn = false;
        }
        if (fadeOut)
        {
            animator?.SetBool("on", false);
            fadeOut = false;
        }
        if (infoType != InfoType.STORY || SaveSystem.Instance is not { } store)
        {
            return;
        }
        TimeSpan wait = store.TimeUntilNextLevel();
        bool open = wait.TotalSeconds <= 0;
        // Once the wait is over the text keeps its last value; only the button changes.
        if (!open && timerText != null)
        {
            timerText.Value = GetWaitTime(wait);
        }
        if (playButton != null && playButton.ActiveSelf != open)
        {
            playButton.SetActive(open);
        }
    }

    public string GetWaitTime() => GetWaitTime(SaveSystem.Instance?.TimeUntilNextLevel() ?? TimeSpan.Zero);

    /// <summary>The waiting time in whole units: days past a day, the clock below, nothing in the last second.</summary>
    public static string GetWaitTime(TimeSpan wait)
    {
        // Days is the whole-day part, so 100 days and 5 hours still reads "In 101 days"; 101 days
        // is the first wait to give "Coming Soon".
        if (wait.Days > 100)
        {
            return "Coming Soon";
        }
        if (wait.Days >= 1)
        {
            // A started day counts as a full one: 1 day 3 hours gives "In 2 days".
            return "In " + (wait.Days + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " days";
        }
        // The cast drops the fraction, so 1.9 seconds gives an empty text and 2 seconds gives
        // "0:00:02". Zero and negative waits end here too.
        if ((long)wait.TotalSeconds <= 1)
        {
            return "";
        }
        // Under a day is left, so Hours holds all the hours: 3 h 5 min 9 s gives "3:05:09".
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", wait.Hours, wait.Minutes, wait.Seconds);
    }

    /// <summary>
    /// Closing comes first so that ShowDefault cannot undo what the hub opens next. EVENT and
    /// CHALLENGE displays only close the popup.
    /// </summary>
    public void OnPlayPressed()
    {
        levelUpdatePopup?.CloseLevelUpdate();
        if (infoType == InfoType.STORY)
        {
            main_menu_script.Instance?.play_button_pressed();
        }
        else if (infoType == InfoType.ZEN)
        {
            main_menu_script.Instance?.OnZenButtonPressed();
        }
    }
}
