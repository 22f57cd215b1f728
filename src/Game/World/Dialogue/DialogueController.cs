/*
 * Runs one speech bubble from the record it is given until its wait is over. SetDialogue fills and
 * sizes the bubble but does not start it: Update does nothing until bActive is set from outside.
 * From then on Update counts timer up to textTimer, keeps the bubble over the speaker through
 * Follow, and closes it through TurnOffDialogue before marking the record COMPLETED.
 */
using Platform.Localization;
using Platform.UI;

namespace Game.World;

/// <summary>
/// A speech bubble that follows one character on screen. It shows a DIALOGUE line for the line's
/// wait in real time (so it keeps its pace while the world is slowed), closes early on a tap after
/// half a second, and completes the record it was handed.
/// </summary>
public class DialogueController : Behaviour, IStoryDialogue
{
    /// <summary>Taps before this many seconds are not taken for "next".</summary>
    public const float TapDelay = 0.5f;

    public MetaGame.ActionCopy? action;
    public GameObject? targetObject;
    public Text? dialogueText;
    public RectTransform? dialoguePanel;
    public Localize? dialogueTextLoc;
    public float textTimer;
    public float timer;
    public bool bActive { get; set; }
    public float panelOffset;
    public Vector2 bounds;
    public float xOffset;
    /// <summary>
    /// A return line takes no taps and leaves its record's state alone when it closes.
    /// </summary>
    public bool isReturnDialogue;

    /// <summary>The bubble's tail under it, pointing at the speaker; it hides with the bubble's text.</summary>
    public Image? tail;

    public void SetDialogue(MetaGame.ActionCopy ac, bool isReturn)
    {
        timer = 0f;
        action = ac;
        Actions a = ac.actionObject;
        dialogueTextLoc?.SetTerm(a.dialogueText);
        textTimer = a.wait;
        if (dialogueText != null)
        {
            dialogueText.Alignment = StoryTextAlignment.ToAnchor(a.textAlignment);
        }
        isReturnDialogue = isReturn;
        int n = dialogueText?.Value.Length ?? 0;
        // The bubble widens by 2.5 units for each character past 5: 25 characters give a text 250
        // wide in a panel 306 wide. A text of 5 or fewer leaves both sizes and the position as
        // they are.
        if (n > 5 && dialoguePanel != null)
        {
            if (dialogueText!.GetComponent<RectTransform>() is { } textRect)
            {
                textRect.SizeDelta = new Vector2((n - 5) * 2.5f + 200f, textRect.SizeDelta.Y);
            }
            float before = dialoguePanel.SizeDelta.X;
            dialoguePanel.SizeDelta = new Vector2((n - 5) * 2.5f + 256f, dialoguePanel.SizeDelta.Y);
            xOffset = dialoguePanel.SizeDelta.X - before;
            Vector3 lp = dialoguePanel.Transform.LocalPosition;
            // Half the change in width goes to the left: a panel going from 256 to 306 is placed
            // at x = -25.
            dialoguePanel.Transform.LocalPosition = new Vector3(-0.5f * xOffset, lp.Y, 0f);
        }
        // With textHidden set the bubble is only made transparent; its timer still runs, so the
        // record still completes.
        float alpha = main_menu_script.Instance?.textHidden == true ? 0f : 1f;
        if (dialoguePanel?.GetComponent<Image>() is { } img)
        {
            img.Color = img.Color with { A = alpha };
        }
        if (dialogueText != null)
        {
            dialogueText.Color = dialogueText.Color with { A = alpha };
        }
        if (tail != null)
        {
            tail.Color = tail.Color with { A = alpha };
        }
    }

    /// <summary>
    /// Closes the bubble without touching the record. Update completes the record after this call,
    /// so a close from outside leaves its state as it was.
    /// </summary>
    public void TurnOffDialogue()
    {
        if (!bActive)
        {
            return;
        }
        bActive = false;
        GetComponent<Animator>()?.SetBool("switch", false);
        timer = 0f;
        if (MetaGame.Instance is { } game)
        {
            game.bFreezeOff = true;
        }
        main_menu_script.Instance?.tapToContinueDialogue?.SetActive(false);
    }

    protected override void Update()
    {
        if (!bActive)
        {
            return;
        }
        if (timer < textTimer)
        {
            timer += Time.UnscaledDeltaTime;
        }
        else
        {
            TurnOffDialogue();
            if (!isReturnDialogue && action != null)
            {
                action.state = MetaGame.ActionCopy.State.COMPLETED;
            }
            return;
        }
        Follow();
        if (timer >= TapDelay && !isReturnDialogue)
        {
            main_menu_script.Instance?.tapToContinueDialogue?.SetActive(true);
            if (Input.GetMouseButtonDown(0))
            {
                // The next Update finds the wait over and closes the bubble there.
                timer = textTimer;
            }
        }
    }

    /// <summary>
    /// A target that is gone or a missing camera leaves the bubble at its last anchors while the
    /// timer goes on.
    /// </summary>
    private void Follow()
    {
        panelOffset = (dialoguePanel?.SizeDelta.Y ?? 0f) / 133f;
        Camera? cam = Camera.Main;
        if (targetObject == null || !EngineObject.IsAlive(targetObject) || cam == null)
        {
            return;
        }
        Vector3 t = targetObject.Transform.Position;
        Vector3 v = cam.WorldToViewportPoint(new Vector3(t.X, t.Y + 11f + panelOffset, 0f));
        bounds = new Vector2(v.X, v.Y);
        if (GetComponent<RectTransform>() is { } rect)
        {
            // The clamps keep the anchors on screen: a speaker at viewport x 1.2 gives 0.85 and
            // 0.9, one at 0.5 gives 0.5 for both.
            rect.AnchorMin = new Vector2(Mathf.Clamp(bounds.X, 0.05f, 0.85f), Mathf.Clamp(bounds.Y, 0.1f, 0.85f));
            rect.AnchorMax = new Vector2(Mathf.Clamp(bounds.X, 0.055f, 0.9f), Mathf.Clamp(bounds.Y, 0.1f, 0.9f));
        }
    }
}
