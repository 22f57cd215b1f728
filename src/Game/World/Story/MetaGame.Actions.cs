/*
 * Carries out story actions on the scene. DoAction takes one record, marks it ACTIVE, resolves the
 * names and enum values of its action to live scene objects, and either hands the record to a
 * performer or completes it on the spot. The lookup helpers answer null for what the scene lacks,
 * and DoAction turns that into a warning and a completed record, so the task can go on. Waiting,
 * customisation and camera steps also set fields that the rest of MetaGame shares, such as bWait,
 * customAction and bCameraAtSavedPos. Dialogue steps may first swap in a variant chosen by how
 * many grouped tasks are done.
 */
namespace Game.World;

public partial class MetaGame
{
    /// <summary>The character slot of an <see cref="Actions.Movement"/>; -1 for the camera rig (which is <see cref="metaCam"/>).</summary>
    public static int MovementSlot(Actions.Movement movement) => movement switch
    {
        Actions.Movement.CAMERA => -1,
        Actions.Movement.SUBMARINE => 3,
        Actions.Movement.NAUTILUS => 2,
        >= Actions.Movement.MERMAID and <= Actions.Movement.SUBMARINE2 => (int)movement,
        _ => -2,
    };

    /// <summary>The character slot of an <see cref="Actions.Character"/>; -1 for NONE or a value we do not know.</summary>
    public static int CharacterSlot(Actions.Character character) => character switch
    {
        Actions.Character.ARCHEOLOGIST => 3,
        Actions.Character.NAUTILUS => 2,
        Actions.Character.VICTOR => 10,
        >= Actions.Character.MERMAID and <= Actions.Character.DOLPHIN => (int)character,
        _ => -1,
    };

    /// <summary>The speech bubble of a speaker; -1 for NONE.</summary>
    public static int BubbleIndex(Actions.Character character) => character switch
    {
        Actions.Character.MERMAID => 0,
        Actions.Character.NAUTILUS => 1,
        Actions.Character.ARCHEOLOGIST => 2,
        Actions.Character.HEAVY_DIVER => 3,
        Actions.Character.MERMAID02 => 4,
        Actions.Character.PUFFY => 5,
        Actions.Character.GRANDMA => 6,
        Actions.Character.WHALE => 7,
        Actions.Character.DOLPHIN => 8,
        Actions.Character.VICTOR => 9,
        _ => -1,
    };

    /// <summary>
    /// Gives -1 its own meaning, the camera rig, before Slot can reject it as out of range. An
    /// unknown movement maps to -2, which Slot turns into null.
    /// </summary>
    private IStoryCharacter? Mover(Actions.Movement movement)
    {
        int slot = MovementSlot(movement);
        return slot == -1 ? Rig : Slot(slot);
    }

    /// <summary>
    /// Accepts any number, so callers need not check the slot first: negative, past the end, empty
    /// and destroyed all give null. With five characters, slot 10 gives null instead of throwing.
    /// </summary>
    private IStoryCharacter? Slot(int slot) => slot >= 0 && slot < characters.Length && IsPresent(characters[slot]) ? characters[slot] : null;

    /// <summary>
    /// The parameter is a plain object, so the null test compares references and a destroyed engine
    /// object would pass it; IsAlive catches that case. Performers that are not engine objects
    /// count as present when they are not null.
    /// </summary>
    private static bool IsPresent(object? performer) => performer != null && (performer is not EngineObject o || EngineObject.IsAlive(o));

    /// <summary>The object of the character's slot, or null for NONE or any other value.</summary>
    public GameObject? GetCharacterObject(Actions.Character character) => Slot(CharacterSlot(character))?.GameObject;

    /// <summary>
    /// Here -1 means nobody and ends as null, unlike in Mover, where -1 stands for the camera rig.
    /// </summary>
    private IStoryCharacter? CharacterOf(Actions.Character character) => Slot(CharacterSlot(character));

    /// <summary>
    /// The out object can be set while the result is null, when the object lacks a dialogue
    /// component. Test the result, not the object; a result that is not null guarantees the object.
    /// </summary>
    private IStoryDialogue? Bubble(Actions.Character speaker, out GameObject? bubble)
    {
        int index = BubbleIndex(speaker);
        bubble = index >= 0 && index < dialogues.Length && dialogues[index] != null && EngineObject.IsAlive(dialogues[index]) ? dialogues[index] : null;
        return bubble?.GetComponent<IStoryDialogue>();
    }

    /// <summary>The scene holds a speech bubble for the speaker.</summary>
    public bool HasBubble(Actions.Character speaker) => Bubble(speaker, out _) != null;

    /// <summary>The scene holds the mover (the camera rig or a character in its slot).</summary>
    public bool HasMover(Actions.Movement movement) => Mover(movement) != null;

    /// <summary>The first target point under <see cref="movementTargets"/> with that ID.</summary>
    public GameObject? FindTargetPoint(string id) =>
        movementTargets?.GetComponentsInChildren<TargetPoint>(true).FirstOrDefault(p => p.ID == id)?.GameObject;

    /// <summary>
    /// Starts one action. An action this world cannot perform (no target point, no mover, no
    /// bubble, no prop, no panel) would hold its task for ever: it is logged and completed instead.
    /// </summary>
    public void DoAction(ActionCopy action)
    {
        // Set before the switch, because some cases complete the record at once and a later
        // assignment would put it back to ACTIVE.
        action.state = ActionCopy.State.ACTIVE;
        Actions a = action.actionObject;
        // Stays null when the action started or finished; any text in it makes the block after the
        // switch log the gap and complete the record.
        string? missing = null;
        switch (a.actionType)
        {
            case Actions.Type.WAIT:
                // One flag and one timer serve all waits, so starting a WAIT overwrites the time
                // left of an earlier one. The record stays ACTIVE here.
                bWait = true;
                waitTimer = a.wait;
                Debug.Log("Wait");
                break;
            case Actions.Type.MOVE:
                {
                    GameObject? target = FindTargetPoint(a.objectName);
                    IStoryCharacter? mover = Mover(a.movement);
                    if (target == null || mover == null)
                    {
                        // When both are missing, the target point is the one reported.
                        missing = target == null ? "no target point \"" + a.objectName + "\"" : "no " + a.movement + " in the scene";
                        break;
                    }
                    mover.CharacterMoveTo(target, action);
                    // The camera's saved position is the destination, stored as the move starts
                    // and not on arrival.
                    if (a.movement == Actions.Movement.CAMERA)
                    {
                        mover.camSavedPos = target.Transform.Position;
                    }
                    break;
                }
            case Actions.Type.DIALOGUE:
                {
                    // The variant replaces the action inside the record, so SetDialogue receives
                    // it too; a is reassigned so that the bubble is looked up for the variant's
                    // speaker.
                    a = UseGroupVariant(action);
                    IStoryDialogue? bubble = Bubble(a.dialogue, out GameObject? bubbleObj);
                    if (bubble == null)
                    {
                        missing = "no bubble for " + a.dialogue;
                        break;
                    }
                    bubble.SetDialogue(action, false);
                    bubble.bActive = true;
                    bubbleObj!.GetComponent<Animator>()?.SetBool("switch", true);
                    break;
                }
            case Actions.Type.DIALOGUEFULL:
                // As with DIALOGUE, the variant must be in the record before the controller gets
                // it, and StageConversation needs the variant's two characters.
                a = UseGroupVariant(action);
                WorldCloud.SetScreen("dialogue");
                if (!IsPresent(fullscreenDialogueController))
                {
                    missing = "no full-screen conversation";
                    break;
                }
                fullscreenDialogueController!.SetupDialogue(action, null, false);
                StageConversation(a);
                break;
            // Character animations do not hold the task: the record completes as soon as the clip
            // is requested. The camera (-1) and unknown movements (-2) are passed over, and an
            // absent character is not logged.
            case Actions.Type.ANIMATION when a.isCharacterAnim:
                {
                    int slot = MovementSlot(a.movement);
                    if (slot >= 0)
                    {
                        Slot(slot)?.PlayAnim(action, false);
                    }
                    action.state = ActionCopy.State.COMPLETED;
                    break;
                }
            case Actions.Type.ANIMATION:
                {
                    GameObject? prop = GameObject.Find(a.objectName);
                    Debug.Log("ANIMOBJ: " + (prop?.ToString() ?? ""));
                    // One test covers both failures, no object of that name and an object without
                    // a prop component.
                    if (prop?.GetComponent<IStoryProp>() is not { } animated)
                    {
                        missing = "no animated prop \"" + a.objectName + "\"";
                        break;
                    }
                    animated.StartAnim(action, false);
                    break;
                }
            case Actions.Type.FOCUS:
                if (TouchCamera is not { } focusing)
                {
                    missing = "no touch camera";
                    break;
                }
                focusing.FocusCamera(action);
                break;
            case Actions.Type.CUSTOM:
                // Panel and spot are both checked before any shared field changes, so a step
                // completed without its panel leaves customAction and customSpot as they were.
                if (!WorldNeighbours.Customization.IsPresent)
                {
                    missing = "no customisation panel";
                    break;
                }
                // Among spots with the same name the last one wins, and SkipOne searches the same
                // way.
                if (customizations.LastOrDefault(s => IsPresent(s) && s.GameObject.Name == a.objectName) is not { } spot)
                {
                    // a step naming no spot of this world would wait for a choice that can never be made
                    missing = "no customisation spot \"" + a.objectName + "\"";
                    break;
                }
                customAction = true;
                customSpot = spot;
                WorldNeighbours.Customization.Current.OpenForStory(action, customSpot);
                main_menu_script.Instance?.StoryCustomization();
                break;
            case Actions.Type.FADE:
                if (!IsPresent(fader))
                {
                    missing = "no fader";
                    break;
                }
                fader!.SwitchFade(action);
                break;
            case Actions.Type.TELEPORT:
                missing = Teleport(action);
                break;
            case Actions.Type.UNLOCKAREA:
                // Completed here because no performer receives the record. That holds even without
                // a touch camera, when UnlockArea changes nothing.
                UnlockArea(a);
                action.state = ActionCopy.State.COMPLETED;
                break;
            case Actions.Type.LOOKAT:
                LookAt(a);
                action.state = ActionCopy.State.COMPLETED;
                break;
            case Actions.Type.TELEPORT_BACK:
                {
                    // The camera and the mermaid are the movers that can be sent back; any other
                    // movement gives null and ends in the warning below.
                    IStoryCharacter? back = a.movement switch
                    {
                        Actions.Movement.CAMERA => Rig,
                        Actions.Movement.MERMAID => Slot(1),
                        _ => null,
                    };
                    if (back == null)
                    {
                        missing = "no " + a.movement + " to teleport back";
                        break;
                    }
                    back.CharacterTeleportBackToSavedPosition(action);
                    break;
                }
            default:
                missing = "an action type the runner does not know";
                break;
        }
        // The shared exit for everything that could not start. IndexOf gives -1 in the log for a
        // record that is not in currentActions.
        if (missing != null)
        {
            Debug.LogWarning("Story task " + (currentTask?.name ?? "") + ", action " + currentActions.IndexOf(action) + " (" + a.actionType + "): " + missing + "; completed without it");
            action.state = ActionCopy.State.COMPLETED;
        }
        // Also runs after a failed step. For dialogues a may be the group variant by now, so it is
        // the variant's type that decides; a full-screen conversation keeps the screen name set in
        // its case.
        if (a.actionType != Actions.Type.DIALOGUEFULL)
        {
            WorldCloud.SetScreen("story");
        }
    }

    private Actions UseGroupVariant(ActionCopy action)
    {
        // The index is the number of completed grouped tasks minus 1. With two done and three
        // variants it is 1, the second variant; with none done (-1), or four done (3, past the
        // end), the record keeps its own action. The swap is written into the record, so a second
        // call would read the variant's own group.
        int index = GetCurrentTaskGroupIndex();
        Actions[] group = action.actionObject.actionGroup;
        if (index >= 0 && group.Length > 0 && index < group.Length)
        {
            action.actionObject = group[index];
        }
        return action.actionObject;
    }

    private void StageConversation(Actions a)
    {
        // A character on the phone is treated as absent, so the camera does not frame it and
        // nobody turns towards it.
        IStoryCharacter? left = a.isLeftMainCharPhone ? null : CharacterOf(a.leftMainChar);
        IStoryCharacter? right = a.isRightMainCharPhone ? null : CharacterOf(a.rightMainChar);
        IStoryTouchCamera? cam = TouchCamera;
        if (left != null && right != null)
        {
            cam?.FocusOn(new[] { left.GameObject, right.GameObject });
            left.lookAtTarget = right.GameObject;
            right.lookAtTarget = left.GameObject;
        }
        else if (left != null || right != null)
        {
            // Exactly one of the two is present here, so the camera frames that one and its look
            // target is left alone. With neither, just the zoom below happens.
            cam?.FocusOn(new[] { (left ?? right)!.GameObject });
        }
        cam?.ZoomCamera(0.25f);
    }

    // What the teleport lacks, or null when it started.
    private string? Teleport(ActionCopy action)
    {
        Actions a = action.actionObject;
        GameObject? target = FindTargetPoint(a.objectName);
        // Target and mover are both checked before anything changes, so a teleport that returns a
        // reason has had no effect on the scene.
        if (target == null)
        {
            return "no target point \"" + a.objectName + "\"";
        }
        bool special = currentTask?.isSpecialTask == true;
        IStoryCharacter? mover = Mover(a.movement);
        if (mover == null)
        {
            return "no " + a.movement + " in the scene";
        }
        if (a.movement == Actions.Movement.CAMERA)
        {
            // In a special task the camera jumps without a fade, and both camSavedPos and
            // bCameraAtSavedPos keep their values.
            if (special)
            {
                mover.CharacterTeleportTo(target, action, false, false);
                return null;
            }
            // An instant jump skips the fade and marks the camera as at its saved position at
            // once; a faded one sets that flag to false.
            if (!a.isInstant)
            {
                Neighbours.WorldSwitch.Current.InvokeFade();
            }
            mover.CharacterTeleportTo(target, action, !a.isInstant, true);
            mover.camSavedPos = target.Transform.Position;
            bCameraAtSavedPos = a.isInstant;
        }
        else if (a.movement == Actions.Movement.MERMAID && special)
        {
            mover.CharacterTeleportTo(target, action, false, false);
            mover.lookAtTarget = null;
        }
        else
        {
            mover.CharacterTeleportTo(target, action, false, true);
        }
        return null;
    }

    // The world's scroll limits only ever widen.
    private void UnlockArea(Actions a)
    {
        Debug.Log("Unlockarea");
        IStoryTouchCamera? cam = TouchCamera;
        SaveSystem.ProgressData? p = Progress;
        // Without a camera there are no current limits to compare with, so the record is not
        // widened either.
        if (cam == null)
        {
            return;
        }
        // With a limit of -125, an area starting at -180 moves it to -180, while one starting at
        // -100 changes nothing. The record follows when there is one, so that the wider limit can
        // be saved.
        if (a.minX < cam.minX)
        {
            cam.minX = a.minX;
            if (p != null)
            {
                p.minScroll = a.minX;
            }
        }
        // The same rule mirrored: from 80, a value of 120 widens the limit and 60 is ignored.
        if (a.maxX > cam.maxX)
        {
            cam.maxX = a.maxX;
            if (p != null)
            {
                p.maxScroll = a.maxX;
            }
        }
    }

    private void LookAt(Actions a)
    {
        IStoryCharacter? speaker = CharacterOf(a.dialogue);
        // A named character takes precedence over an object name. NONE with an empty name gives
        // null, which clears the speaker's look target, and so does a target that is not found.
        GameObject? target = a.lookAtCharacter != Actions.Character.NONE
            ? GetCharacterObject(a.lookAtCharacter)
            : a.objectName.Length == 0 ? null : GameObject.Find(a.objectName);
        if (speaker != null)
        {
            speaker.lookAtTarget = target;
        }
    }

    /// <summary>How many of the running task's grouped tasks are completed, minus 1 (-1 when none).</summary>
    public int GetCurrentTaskGroupIndex()
    {
        List<string>? done = Progress?.completedTasks;
        // -1 stands both for a task without a group and, through the subtraction below, for a
        // group with nothing done. UseGroupVariant treats the two alike.
        if (currentTask == null || done == null || currentTask.groupedTasks.Length == 0)
        {
            return -1;
        }
        int count = 0;
        foreach (string name in done)
        {
            // Counts by name for each entry of the completed list, so a name listed twice counts
            // twice.
            count += currentTask.groupedTasks.Count(t => t.name == name);
        }
        return count - 1;
    }

    /// <summary>Points the two main characters of a conversation back at what they looked at before it.</summary>
    public void ResetCharacterLooks(Actions ac, GameObject? targetA, GameObject? targetB)
    {
        // A null target clears the look. The phone flags are not consulted here, so a phone
        // speaker who stands in the scene is set too.
        IStoryCharacter? left = CharacterOf(ac.leftMainChar);
        if (left != null)
        {
            left.lookAtTarget = targetA;
        }
        IStoryCharacter? right = CharacterOf(ac.rightMainChar);
        if (right != null)
        {
            right.lookAtTarget = targetB;
        }
    }

    /// <summary>A bubble and an animation of the mermaid or the nautilus, played when the player comes back from a level.</summary>
    public void PlayReturnDialogue(Actions dialogueAction, Actions animAction)
    {
        Debug.Log("Play Return Dialogue");
        // Both records are made here, already ACTIVE, and are not added to currentActions, so this
        // line does not become a step of the running task.
        var line = new ActionCopy(dialogueAction) { state = ActionCopy.State.ACTIVE };
        var anim = new ActionCopy(animAction) { state = ActionCopy.State.ACTIVE };
        int bubbleIndex;
        int slot;
        // These pairs repeat the bubble numbers of BubbleIndex and the character slots used
        // elsewhere, so a change there must be made here too. With any other speaker nothing
        // plays.
        if (dialogueAction.dialogue == Actions.Character.NAUTILUS)
        {
            bubbleIndex = 1;
            slot = 2;
        }
        else if (dialogueAction.dialogue == Actions.Character.MERMAID)
        {
            bubbleIndex = 0;
            slot = 1;
        }
        else
        {
            return;
        }
        // The index is 0 or 1 here, so the upper bound is the one that needs checking.
        GameObject? bubbleObj = bubbleIndex < dialogues.Length ? dialogues[bubbleIndex] : null;
        if (bubbleObj != null && EngineObject.IsAlive(bubbleObj) && bubbleObj.GetComponent<IStoryDialogue>() is { } bubble)
        {
            bubble.SetDialogue(line, true);
            bubble.bActive = true;
            bubbleObj.GetComponent<Animator>()?.SetBool("switch", true);
        }
        // Outside the bubble's test, so the animation plays even when the bubble is missing.
        Slot(slot)?.PlayAnim(anim, false);
    }
}
