/*
 * Plays a list of conversation lines between portraits, one line for each accepted tap.
 * SetupDialogue picks the mode from its task argument, builds the portraits and shows the first
 * line; ContinueButton steps through the lines with dialogCounter and, after the last, calls
 * CloseDialogue, which ends the step according to isDoTaskMode and isSideTaskMode. ShowLine only
 * sets text, portraits and flags: Update runs the timers that switch the animator, show the
 * continue hint and start a task. _leftSpeaker, set by ShowLine, tells Update and CloseDialogue
 * which side is talking.
 */
using System.Globalization;
using Platform.Localization;
using Platform.UI;

namespace Game.World;

/// <summary>
/// The full-screen conversation: up to four portraits, the speaker's side lit with the line's
/// emotion, its name tag and text, and a continue hint after half a second. It plays a story
/// DIALOGUEFULL step (completing that record on close), the do-task offer after a level, and a
/// side-story conversation (counting the side story on close).
/// </summary>
public class FullscreenDialogueController : Singleton<FullscreenDialogueController>, IStoryConversation
{
    public const string PortraitFolder = "Dialogue Characters/";

    /// <summary>Continue taps in the first half second of a line are not taken.</summary>
    public const float ContinueDelay = 0.5f;

    public bool bActive;
    public Text? leftTagText;
    public Text? rightTagText;
    public Text? leftDialogueText;
    public Text? rightDialogueText;
    public Text? leftContinueText;
    public Text? rightContinueText;
    public Localize? leftLocalize;
    public Localize? rightLocalize;
    public GameObject? leftCharacterMainRoot;
    public GameObject? rightCharacterMainRoot;
    public GameObject? leftCharacterMain;
    public GameObject? rightCharacterMain;
    public GameObject? leftCharacterExtra;
    public GameObject? rightCharacterExtra;
    public List<Actions.Conversation> lines = new();
    public MetaGame.ActionCopy? action;
    public List<GameObject> continueButtons = new();
    public Actions.Conversation? currentConversation;
    public int dialogCounter;
    public float continueTimer = 2f;
    /// <summary>
    /// Holds back the animator's switch to the speaker's side. Only SetupDialogue gives it time,
    /// 0.5 seconds, so later lines switch in the next Update.
    /// </summary>
    public float panelTimer;
    /// <summary>
    /// True while a line's hint is still waiting; ContinueButton refuses taps until Update clears
    /// it.
    /// </summary>
    public bool bTextShown;
    public bool bSwitchLine;
    /// <summary>
    /// What the two main speakers looked at before a story conversation; CloseDialogue hands both
    /// to ResetCharacterLooks.
    /// </summary>
    public GameObject? originalLookAtTargetForA;
    public GameObject? originalLookAtTargetForB;
    public bool isDoTaskMode { get; set; }
    public bool isSideTaskMode { get; set; }
    public float taskDelay = 0.5f;
    public bool bTask;
    public Text? taskStarCost;
    public Localize? dialougeNextTaskText;
    public Image? tagLeftColor;
    public Image? tagRightColor;

    public UISprite? tagColorKaia;
    public UISprite? tagColorAndy;
    public UISprite? tagColorNauty;
    public UISprite? tagColorDiver;
    public UISprite? tagColorMermaid02;
    public UISprite? tagColorPuffy;
    public UISprite? tagColorGrandma;
    public UISprite? tagColorWhale;
    public UISprite? tagColorDolphin;
    public UISprite? tagColorVictor;

    /// <summary>The tag background of a speaker (none for NONE, which keeps the tag as it is).</summary>
    public UISprite? TagSprite(Actions.Character c) => c switch
    {
        Actions.Character.MERMAID => tagColorKaia,
        Actions.Character.ARCHEOLOGIST => tagColorAndy,
        Actions.Character.NAUTILUS => tagColorNauty,
        Actions.Character.HEAVY_DIVER => tagColorDiver,
        Actions.Character.MERMAID02 => tagColorMermaid02,
        Actions.Character.PUFFY => tagColorPuffy,
        Actions.Character.GRANDMA => tagColorGrandma,
        Actions.Character.WHALE => tagColorWhale,
        Actions.Character.DOLPHIN => tagColorDolphin,
        Actions.Character.VICTOR => tagColorVictor,
        _ => null,
    };

    /// <summary>Swaps every speaker's tag for the one made for a new window scale (the tags shown are refitted as images).</summary>
    public void RefitTags(float scale)
    {
        // Refit gives null for a sprite that already fits or is no tag, and the old sprite then
        // stays.
        tagColorKaia = NameTags.Refit(tagColorKaia, scale) ?? tagColorKaia;
        tagColorAndy = NameTags.Refit(tagColorAndy, scale) ?? tagColorAndy;
        tagColorNauty = NameTags.Refit(tagColorNauty, scale) ?? tagColorNauty;
        tagColorDiver = NameTags.Refit(tagColorDiver, scale) ?? tagColorDiver;
        tagColorMermaid02 = NameTags.Refit(tagColorMermaid02, scale) ?? tagColorMermaid02;
        tagColorPuffy = NameTags.Refit(tagColorPuffy, scale) ?? tagColorPuffy;
        tagColorGrandma = NameTags.Refit(tagColorGrandma, scale) ?? tagColorGrandma;
        tagColorWhale = NameTags.Refit(tagColorWhale, scale) ?? tagColorWhale;
        tagColorDolphin = NameTags.Refit(tagColorDolphin, scale) ?? tagColorDolphin;
        tagColorVictor = NameTags.Refit(tagColorVictor, scale) ?? tagColorVictor;
    }

    private Animator? Anim => GetComponent<Animator>();

    /// <summary>
    /// Side of the last line whose speaker had a slot; a line by someone outside the four slots
    /// leaves it unchanged.
    /// </summary>
    private bool _leftSpeaker = true;

    /// <summary>
    /// HEAVY_DIVER is named Victor when either main portrait is a phone one, whichever side that
    /// is; without a record the name is Creature. NONE gives an empty name.
    /// </summary>
    public static string GetCharacterName(Actions.Character c, Actions? ac = null) => c switch
    {
        Actions.Character.MERMAID => "Kaia",
        Actions.Character.ARCHEOLOGIST => "Andy",
        Actions.Character.NAUTILUS => "Nauty",
        Actions.Character.HEAVY_DIVER => ac != null && (ac.isLeftMainCharPhone || ac.isRightMainCharPhone) ? "Victor" : "Creature",
        Actions.Character.MERMAID02 => "Mira",
        Actions.Character.PUFFY => "Puffy",
        Actions.Character.GRANDMA => "Grandma",
        Actions.Character.WHALE => "Whale",
        Actions.Character.DOLPHIN => "Dolphin",
        Actions.Character.VICTOR => "Victor",
        _ => "",
    };

    /// <summary>The resource path of a speaker's portrait; null for a speaker without one.</summary>
    public static string? PortraitPath(Actions.Character c, bool isPhone, bool isExtra)
    {
        // Special pictures are tried before the plain ones. A phone picture is used only in a main
        // slot, so a phone GRANDMA gives grandma_phone there and grandma as an extra; a phone
        // speaker with no such picture, for instance VICTOR, falls through to the plain name.
        if (c == Actions.Character.HEAVY_DIVER && isPhone && !isExtra)
        {
            return PortraitFolder + "heavy_phone";
        }
        if (c == Actions.Character.GRANDMA && isPhone && !isExtra)
        {
            return PortraitFolder + "grandma_phone";
        }
        if (c == Actions.Character.MERMAID02 && isPhone && !isExtra)
        {
            return PortraitFolder + "nelly_phone";
        }
        if (c == Actions.Character.NAUTILUS && isExtra)
        {
            return PortraitFolder + "nauty_secondary";
        }
        if (c == Actions.Character.PUFFY && isExtra)
        {
            return PortraitFolder + "puffy_secondary";
        }
        // WHALE and DOLPHIN have names and tags but no picture, so they end as null and get no
        // portrait.
        string? name = c switch
        {
            Actions.Character.MERMAID => "kaia",
            Actions.Character.ARCHEOLOGIST => "andy",
            Actions.Character.NAUTILUS => "nauty",
            Actions.Character.HEAVY_DIVER => "heavy",
            Actions.Character.MERMAID02 => "nelly",
            Actions.Character.PUFFY => "puffy",
            Actions.Character.GRANDMA => "grandma",
            Actions.Character.VICTOR => "victor",
            _ => null,
        };
        return name == null ? null : PortraitFolder + name;
    }

    public static Template? GetCharacterPrefab(Actions.Character c, bool isPhone, bool isExtra) =>
        PortraitPath(c, isPhone, isExtra) is { } path ? Resources.Load<Template>(path) : null;

    /// <summary>
    /// Opens a conversation. With a task it is an offer, or a side story when isSideTask is true,
    /// and the hub is hidden for it; without one it is a story step and isSideTask is ignored. The
    /// record supplies speakers and lines in each case, but CloseDialogue completes it only for a
    /// story step.
    /// </summary>
    public void SetupDialogue(MetaGame.ActionCopy ac, Tasks? task, bool isSideTask)
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        action = ac;
        Actions a = ac.actionObject;
        lines = a.conversation.ToList();
        bActive = true;
        Anim?.SetBool("switch", true);
        bSwitchLine = true;
        panelTimer = 0.5f;
        main_menu_script? hub = main_menu_script.Instance;
        if (task != null)
        {
            isSideTaskMode = isSideTask;
            isDoTaskMode = true;
            hub?.HideSideTaskIndicators();
            if (!isSideTask)
            {
                dialougeNextTaskText?.SetTerm(task.taskDesc);
                if (taskStarCost != null)
                {
                    taskStarCost.Value = task.stars.ToString(CultureInfo.InvariantCulture);
                }
            }
            MetaGame.Instance?.cinematicBars?.Show(CinematicBars.ConversationHeight, 0.3f);
            hub?.HideAll();
            Neighbours.SettingsButton.Current.SetSwitch(false);
        }
        else
        {
            isSideTaskMode = false;
            isDoTaskMode = false;
            Anim?.SetBool("isTask", false);
            hub?.ShowSideTaskIndicators();
            // The runner turns the two speakers towards each other next; closing turns them back.
            MetaGame? runner = MetaGame.Instance;
            originalLookAtTargetForA = runner?.GetCharacterObject(a.leftMainChar)?.GetComponent<CharacterController>()?.objectToLookAt;
            originalLookAtTargetForB = runner?.GetCharacterObject(a.rightMainChar)?.GetComponent<CharacterController>()?.objectToLookAt;
        }
        // Closing leaves the portraits in place, so those of the previous conversation must go
        // before the fields are overwritten.
        foreach (GameObject? old in new[] { leftCharacterMain, rightCharacterMain, leftCharacterExtra, rightCharacterExtra })
        {
            if (old != null && EngineObject.IsAlive(old))
            {
                EngineObject.Destroy(old);
            }
        }
        leftCharacterMain = Spawn(a.leftMainChar, a.isLeftMainCharPhone, false, leftCharacterMainRoot);
        rightCharacterMain = Spawn(a.rightMainChar, a.isRightMainCharPhone, false, rightCharacterMainRoot);
        leftCharacterExtra = Spawn(a.leftExtraChar, false, true, leftCharacterMainRoot);
        rightCharacterExtra = Spawn(a.rightExtraChar, false, true, rightCharacterMainRoot);
        foreach (GameObject? p in new[] { leftCharacterMain, rightCharacterMain, leftCharacterExtra, rightCharacterExtra })
        {
            // ShowLine sets an emotion only for the one who speaks, so the others need this first
            // one.
            Portrait(p)?.ShowEmotion(0);
        }
        dialogCounter = 0;
        // An empty conversation has no first line: it closes at once and the step goes on.
        if (lines.Count == 0)
        {
            // bActive is already true here, which CloseDialogue needs to do its work.
            CloseDialogue(false);
            return;
        }
        ShowLine(lines[0]);
    }

    /// <summary>
    /// Puts one line on screen and restarts the wait for the hint. The animator still shows the
    /// previous side when this returns; Update turns it once panelTimer has run out.
    /// </summary>
    public void ShowLine(Actions.Conversation line)
    {
        // CloseDialogue hides the panel of the silent side, so both are turned on again.
        leftDialogueText?.Transform.Parent?.GameObject.SetActive(true);
        rightDialogueText?.Transform.Parent?.GameObject.SetActive(true);
        currentConversation = line;
        Actions? ac = action?.actionObject;
        string name = GetCharacterName(line.character, ac);
        // This array and who must keep the same order: left main, right main, left extra, right
        // extra. The index found in one is used in the other, and the even indexes are the left
        // side.
        GameObject?[] slots = { leftCharacterMain, rightCharacterMain, leftCharacterExtra, rightCharacterExtra };
        Actions.Character[] who = ac == null
            ? new[] { Actions.Character.NONE, Actions.Character.NONE, Actions.Character.NONE, Actions.Character.NONE }
            : new[] { ac.leftMainChar, ac.rightMainChar, ac.leftExtraChar, ac.rightExtraChar };
        // The first match wins, so a speaker set as both main and extra uses the main slot. A line
        // by NONE or by someone not in the record gives -1, which leaves portraits, names and text
        // as they were.
        int slot = Array.FindIndex(who, c => c != Actions.Character.NONE && c == line.character);
        if (slot >= 0)
        {
            for (int i = 0; i < slots.Length; i++)
            {
                if (Portrait(slots[i]) is { } p)
                {
                    if (i == slot)
                    {
                        p.ShowEmotion((int)line.emotion);
                    }
                    // Each portrait gets a value, so the previous speaker is switched off; the
                    // portrait's own Update passes the flag to its animators.
                    p.isActive = i == slot;
                }
            }
            _leftSpeaker = slot is 0 or 2;
            if (_leftSpeaker)
            {
                SetText(leftTagText, name);
                leftLocalize?.SetTerm(line.dialogue);
            }
            else
            {
                SetText(rightTagText, name);
                rightLocalize?.SetTerm(line.dialogue);
            }
        }
        foreach (GameObject b in continueButtons)
        {
            b.SetActive(true);
        }
        // These three also play a talk animation on their character in the world, apart from the
        // portrait.
        if (line.character is Actions.Character.MERMAID or Actions.Character.MERMAID02 or Actions.Character.GRANDMA)
        {
            MetaGame.Instance?.GetCharacterObject(line.character)?.GetComponent<CharacterController>()?.TriggerAnim("talk");
        }
        // Both backgrounds take the speaker's tag, whichever side talks; a character without one
        // leaves them as they are.
        if (TagSprite(line.character) is { } tag)
        {
            foreach (Image? background in new[] { tagLeftColor, tagRightColor })
            {
                if (background != null)
                {
                    background.Sprite = tag;
                    background.Color = Color.White;
                }
            }
        }
        bTextShown = true;
        bSwitchLine = true;
        continueTimer = ContinueDelay;
        HideHints();
    }

    public void ContinueButton(bool bFromTaskButton)
    {
        if (bTextShown || !bActive)
        {
            return;
        }
        // With three lines the counter runs 0, 1, 2; a tap at 2 meets 2 >= 2 and closes.
        if (dialogCounter >= lines.Count - 1)
        {
            CloseDialogue(bFromTaskButton);
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        dialogCounter++;
        ShowLine(lines[dialogCounter]);
        continueTimer = ContinueDelay;
        bTextShown = true;
        HideHints();
    }

    /// <summary>
    /// Answers the offer's task button. The task does not start here: bTask makes Update look for
    /// one half a second later, while ContinueButton goes on with the conversation or closes it.
    /// </summary>
    public void ActivateTask()
    {
        bTask = true;
        taskDelay = 0.5f;
        ContinueButton(true);
    }

    /// <summary>
    /// Ends the conversation in one of two ways. A task or side story gives the hub back and
    /// refreshes the side tasks without touching the record; a story step completes the record and
    /// resets the looks and the camera focus. bFromTaskButton leaves the hub hidden, because Update
    /// will soon start a task or give the hub back itself.
    /// </summary>
    public void CloseDialogue(bool bFromTaskButton)
    {
        // A second close would count the side task or complete the record again.
        if (!bActive)
        {
            return;
        }
        bActive = false;
        bSwitchLine = false;
        panelTimer = 0f;
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        if (_leftSpeaker)
        {
            rightDialogueText?.Transform.Parent?.GameObject.SetActive(false);
        }
        else
        {
            leftDialogueText?.Transform.Parent?.GameObject.SetActive(false);
        }
        Animator? anim = Anim;
        anim?.SetBool("left_dialogue", false);
        anim?.SetBool("right_dialogue", false);
        anim?.SetBool("switch", false);
        anim?.SetBool("isTask", false);
        foreach (GameObject b in continueButtons)
        {
            b.SetActive(false);
        }
        dialogCounter = 0;
        continueTimer = 1f;
        HideHints();
        MetaGame? game = MetaGame.Instance;
        if (isDoTaskMode)
        {
            if (isSideTaskMode)
            {
                // The side task must still be the current one here, as its name is what gets
                // saved.
                if (game?.currentSideTask is { } side)
                {
                    SaveSystem.Instance?.AddCompletedSideTask(side.name);
                }
                WorldCloud.SetScreen("meta");
            }
            if (!bFromTaskButton)
            {
                GiveBackHub();
            }
            game?.UpdateSideTasks();
            return;
        }
        if (action != null)
        {
            action.state = MetaGame.ActionCopy.State.COMPLETED;
            game?.ResetCharacterLooks(action.actionObject, originalLookAtTargetForA, originalLookAtTargetForB);
        }
        TouchControl.Instance?.ResetCameraFocus();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (bSwitchLine)
        {
            panelTimer -= dt;
            if (panelTimer <= 0f)
            {
                Animator? anim = Anim;
                if (_leftSpeaker)
                {
                    // isTask is raised only for a line on the left in a plain task offer; side
                    // stories and right-hand lines do not raise it.
                    anim?.SetBool("isTask", isDoTaskMode && !isSideTaskMode);
                    anim?.SetBool("left_dialogue", true);
                    anim?.SetBool("right_dialogue", false);
                }
                else
                {
                    anim?.SetBool("left_dialogue", false);
                    anim?.SetBool("right_dialogue", true);
                }
                bSwitchLine = false;
            }
        }
        if (bTextShown)
        {
            continueTimer -= dt;
            if (continueTimer <= 0f)
            {
                (_leftSpeaker ? leftContinueText : rightContinueText)?.GameObject.SetActive(true);
                bTextShown = false;
            }
        }
        if (bTask)
        {
            taskDelay -= dt;
            if (taskDelay <= 0f)
            {
                bTask = false;
                MetaGame? game = MetaGame.Instance;
                int stars = SaveSystem.Instance?.progressData?.stars ?? 0;
                // The first task in list order that the stars cover is taken, not the cheapest:
                // with 3 stars and costs 5, 3, 1 it is the one costing 3.
                Tasks? next = game?.activeTasks.FirstOrDefault(t => t.stars <= stars);
                if (next != null)
                {
                    game!.DoTask(next.name);
                }
                // Read after DoTask, so bDoTask tells whether a task is under way. A conversation
                // that is still open keeps the hub hidden.
                if (game?.bDoTask != true && !bActive && isDoTaskMode)
                {
                    // no task could start: the hub the offer hid comes back
                    GiveBackHub();
                }
            }
        }
    }

    /// <summary>
    /// Undoes what SetupDialogue did for a task: bars, hub and settings button. Clearing the modes
    /// also stops the delayed check in Update from doing it twice, so callers must read the modes
    /// before this.
    /// </summary>
    private void GiveBackHub()
    {
        MetaGame.Instance?.cinematicBars?.Hide(0.3f);
        main_menu_script.Instance?.ShowDefault();
        isDoTaskMode = false;
        isSideTaskMode = false;
        Neighbours.SettingsButton.Current.SetSwitch(true);
    }

    private void HideHints()
    {
        leftContinueText?.GameObject.SetActive(false);
        rightContinueText?.GameObject.SetActive(false);
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null)
        {
            t.Value = value;
        }
    }

    /// <summary>
    /// Null for an empty slot and for a portrait already destroyed, so callers can go over all four
    /// slots without checks of their own.
    /// </summary>
    private static FullscreenDialogueCharacter? Portrait(GameObject? go) =>
        go != null && EngineObject.IsAlive(go) ? go.GetComponent<FullscreenDialogueCharacter>() : null;

    /// <summary>
    /// Null when the character is NONE or has no template; the slot then stays empty, and ShowLine
    /// still shows that speaker's name and text.
    /// </summary>
    private static GameObject? Spawn(Actions.Character c, bool phone, bool extra, GameObject? root)
    {
        if (c == Actions.Character.NONE || GetCharacterPrefab(c, phone, extra) is not { } template)
        {
            return null;
        }
        return template.Instantiate(null, null, root?.Transform, false);
    }
}
