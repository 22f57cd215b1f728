namespace Game.World;

public partial class MetaGame
{
    /// <summary>
    /// The hub's skip button: brings the running task to its end state at once, putting every mover
    /// where its actions would have taken it, and completes the task. A customisation step cannot
    /// be skipped: the skip opens its panel and the rest of the task plays after the choice.
    /// </summary>
    public void SkipStory()
    {
        // currentTask stays set after an automatic or first task completes; only a running task skips.
        Tasks? task = currentTask;
        if (task == null || !bDoTask)
        {
            return;
        }
        Debug.Log("Skip Story! Action count: " + currentActions.Count);
        WorldCloud.LogEvent("skipstory", ("task", task.name));
        FullscreenDialogueController.Instance?.CloseDialogue(false);
        foreach (GameObject? bubble in dialogues)
        {
            if (bubble != null && EngineObject.IsAlive(bubble))
            {
                bubble.GetComponent<DialogueController>()?.TurnOffDialogue();
            }
        }
        (fader as FadeController)?.SkipStoryFadeOut();
        foreach (ActionCopy record in currentActions.ToArray())
        {
            if (record.state == ActionCopy.State.COMPLETED)
            {
                continue;
            }
            if (!SkipOne(record))
            {
                return;
            }
        }
        TaskCompleted();
    }

    // One record brought to its end; false when the walk must stop there (a customisation step).
    private bool SkipOne(ActionCopy record)
    {
        Actions a = record.actionObject;
        switch (a.actionType)
        {
            case Actions.Type.WAIT:
                bWait = false;
                waitTimer = 0f;
                record.state = ActionCopy.State.COMPLETED;
                break;
            case Actions.Type.MOVE:
            case Actions.Type.TELEPORT:
                foreach (TargetPoint point in movementTargets?.GetComponentsInChildren<TargetPoint>(true).Where(p => p.ID == a.objectName) ?? Enumerable.Empty<TargetPoint>())
                {
                    IStoryCharacter? mover = Mover(a.movement);
                    mover?.CharacterTeleportTo(point.GameObject, record, false, true);
                    if (a.movement == Actions.Movement.CAMERA && mover != null)
                    {
                        mover.camSavedPos = point.Transform.Position;
                    }
                }
                break;
            case Actions.Type.DIALOGUE:
            case Actions.Type.DIALOGUEFULL:
            case Actions.Type.FOCUS:
            case Actions.Type.FADE:
                record.state = ActionCopy.State.COMPLETED;
                break;
            case Actions.Type.ANIMATION when a.isCharacterAnim:
                {
                    int slot = MovementSlot(a.movement);
                    if (slot >= 0)
                    {
                        Slot(slot)?.PlayAnim(record, true);
                    }
                    record.state = ActionCopy.State.COMPLETED;
                    break;
                }
            case Actions.Type.ANIMATION:
                {
                    GameObject? prop = GameObject.Find(a.objectName);
                    Debug.Log("ANIMOBJ: " + (prop?.ToString() ?? ""));
                    if (prop?.GetComponent<AnimObject>() is { } anim)
                    {
                        if (record.state == ActionCopy.State.ACTIVE)
                        {
                            anim.ResetAnimatorToPreviousState();
                        }
                        anim.StartAnim(record, true);
                    }
                    else
                    {
                        prop?.GetComponent<IStoryProp>()?.StartAnim(record, true);
                    }
                    // the steps the prop's own clip would have set on other objects
                    if (a.animFlags.Length > 0 && prop?.GetComponent<AnimationEvents>() is { } events)
                    {
                        foreach (Actions.SetAnimFlag flag in a.animFlags)
                        {
                            events.SetFlagOnTargetSkip(flag.targetObjectIndex, flag.targetAnimParameter);
                        }
                    }
                    break;
                }
            case Actions.Type.CUSTOM:
                // The panel is open for this record now: the next scan must not open it again.
                record.state = ActionCopy.State.ACTIVE;
                customAction = true;
                customSpot = customizations.LastOrDefault(s => IsPresent(s) && s.GameObject.Name == a.objectName);
                WorldNeighbours.Customization.Current.OpenForStory(record, customSpot);
                main_menu_script.Instance?.StoryCustomization();
                return false;
            case Actions.Type.UNLOCKAREA:
                UnlockArea(a);
                record.state = ActionCopy.State.COMPLETED;
                break;
            case Actions.Type.LOOKAT:
                LookAt(a);
                record.state = ActionCopy.State.COMPLETED;
                break;
            case Actions.Type.TELEPORT_BACK:
                if (a.movement == Actions.Movement.CAMERA)
                {
                    Rig?.CharacterTeleportBackToSavedPosition(record);
                }
                else if (a.movement == Actions.Movement.MERMAID)
                {
                    Slot(1)?.CharacterTeleportBackToSavedPosition(record);
                }
                break;
        }
        return true;
    }
}
