/*
 * Moves animator parameters on for the story and remembers which ones it moved. StartAnim and
 * StartAnimEvent change a parameter and queue its name in animParametersToSave; the clip's end
 * calls AnimCompleted, and Update then marks the held action COMPLETED. SaveAnimState empties the
 * queue into the save, and LoadAnimState writes saved values back onto the animator. The "instant"
 * bool is shared with PropSteps, which reads it in LateUpdate to start a clip at its end, so
 * Update here lets it stand for a few frames before dropping it.
 */
namespace Game.World;

/// <summary>
/// An animated prop of the story world. A story ANIMATION step moves one animator parameter on
/// (an int up by one, or a bool flipped); the prop's clip reports the end and the record completes
/// the frame after. Steps are remembered until the story saves them, so a restart shows the prop
/// as the story left it.
/// </summary>
public class AnimObject : Behaviour, IStoryProp
{
    public const string InstantBool = "instant";

    /// <summary>
    /// Held from StartAnim until Update completes it. StartAnimEvent leaves it alone, since a step
    /// triggered by another object's animation has no story record of its own.
    /// </summary>
    public MetaGame.ActionCopy? action;
    public bool bAnimCompleted;
    public bool isOnCharacter;
    public GameObject? submarineCharacter;
    /// <summary>
    /// Counts Updates while "instant" is set: from 5 it reaches 0 after five of them, and the sixth
    /// clears the bool and puts 5 back for the next use.
    /// </summary>
    public int instantBoolFrameDelay = 5;
    public string animParameter = "";
    public List<string> animParametersToSave = new();
    public bool isPlayingIdle;
    public string[] idleParameter = Array.Empty<string>();
    public float idleTimer;
    public bool bHasInstant;
    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    public AudioClip? audioLoop;
    public AudioSource? audioSource;

    // The step being played and what its parameter held before, so a skip can take back just that step.
    private string _activeStep = "";
    private bool _activeWasBool;

    private Animator? Anim => GetComponent<Animator>();

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        animParametersToSave = new List<string>();
        // Cached for the check Update makes each frame. SetInstant asks the animator again while
        // this is false, because a restore can come before Start.
        bHasInstant = Anim?.HasParameter(InstantBool) == true;
    }

    /// <summary>
    /// Starts a story step: with bSwitch the named bool is flipped, otherwise the named int goes up
    /// by one, so "open" at 1 becomes 2.
    /// </summary>
    public void StartAnim(MetaGame.ActionCopy ac, bool bInstant)
    {
        action = ac;
        animParameter = ac.actionObject.animParameter;
        animParametersToSave.Add(animParameter);
        Animator? anim = Anim;
        SetInstant(anim, bInstant);
        if (ac.actionObject.bSwitch)
        {
            anim?.SetBool(animParameter, !anim.GetBool(animParameter));
        }
        else
        {
            anim?.SetInteger(animParameter, anim.GetInteger(animParameter) + 1);
        }
        _activeStep = animParameter;
        _activeWasBool = ac.actionObject.bSwitch;
        // A step without an action leaves this flag set when it ends; left standing, it would
        // complete the new action on the next Update before its clip had played.
        bAnimCompleted = false;
    }

    /// <summary>
    /// The same step without a story action, and for int parameters alone. AnimationEvents calls it
    /// with bInstant false from a clip and true from the story skip.
    /// </summary>
    public void StartAnimEvent(string animParam, bool bInstant)
    {
        Animator? anim = Anim;
        SetInstant(anim, bInstant);
        animParameter = animParam;
        animParametersToSave.Add(animParam);
        anim?.SetInteger(animParam, anim.GetInteger(animParam) + 1);
        _activeStep = animParam;
        _activeWasBool = false;
        bAnimCompleted = false;
    }

    /// <summary>Called by the step clip's last frame.</summary>
    public void AnimCompleted()
    {
        bAnimCompleted = true;
        animParameter = "";
        _activeStep = "";
    }

    /// <summary>
    /// The story skip takes back the step still playing (it replays the steps afterwards): that one
    /// parameter goes back one step, and only its entry is forgotten. Finished steps stay as saved.
    /// </summary>
    public void ResetAnimatorToPreviousState()
    {
        // Empty once the clip has ended or the step was already taken back, so a second call
        // changes nothing.
        if (_activeStep.Length == 0)
        {
            return;
        }
        Animator? anim = Anim;
        if (_activeWasBool)
        {
            anim?.SetBool(_activeStep, !anim.GetBool(_activeStep));
        }
        else
        {
            anim?.SetInteger(_activeStep, anim.GetInteger(_activeStep) - 1);
        }
        // The same name can be queued more than once. With "open" stepped twice and the second
        // still playing, 2 goes back to 1 and the later entry goes, while the finished step's
        // entry stays. The index is -1 when the queue was already saved.
        int last = animParametersToSave.LastIndexOf(_activeStep);
        if (last >= 0)
        {
            animParametersToSave.RemoveAt(last);
        }
        _activeStep = "";
    }

    /// <summary>
    /// Writes each queued parameter's value as it is now, not as it was when the step began. The
    /// loop runs backwards so that removing an entry doesn't shift those still to visit.
    /// </summary>
    public void SaveAnimState()
    {
        SaveSystem? store = SaveSystem.Instance;
        for (int i = animParametersToSave.Count - 1; i >= 0; i--)
        {
            string p = animParametersToSave[i];
            store?.AddAnimState(new SaveSystem.AnimState { objectName = GameObject.Name, animName = p, phase = ValueOf(p) });
            Debug.Log("Save animstate on: " + GameObject.Name + ", anim: " + p);
            animParametersToSave.RemoveAt(i);
        }
    }

    public void LoadAnimState() => LoadAnimState(null);

    /// <summary>
    /// A given record is restored as it is; null means every saved record whose objectName equals
    /// this object's name, so renaming a prop cuts it off from its saved states.
    /// </summary>
    public void LoadAnimState(SaveSystem.AnimState? animState)
    {
        if (animState != null)
        {
            Restore(animState);
            return;
        }
        List<SaveSystem.AnimState>? states = SaveSystem.Instance?.progressData?.animStates;
        if (states == null)
        {
            return;
        }
        foreach (SaveSystem.AnimState s in states.Where(s => s.objectName == GameObject.Name).ToArray())
        {
            Restore(s);
        }
    }

    /// <summary>
    /// Snapshot of the animator's parameters apart from "instant", whether or not a step moved
    /// them; the save queue is left untouched. Returns null, not an empty array, when there is
    /// nothing to report.
    /// </summary>
    public SaveSystem.AnimState[]? GetAnimStates()
    {
        Animator? anim = Anim;
        AnimatorControllerParameter[] ps = anim?.Parameters ?? Array.Empty<AnimatorControllerParameter>();
        var states = new List<SaveSystem.AnimState>();
        for (int i = ps.Length - 1; i >= 0; i--)
        {
            if (ps[i].Name != InstantBool)
            {
                states.Add(new SaveSystem.AnimState { objectName = GameObject.Name, animName = ps[i].Name, phase = ValueOf(ps[i].Name) });
            }
        }
        return states.Count > 0 ? states.ToArray() : null;
    }

    /// <summary>
    /// Shows the rider inside the submarine's character and points the third dialogue bubble at
    /// that character. The two halves are independent, so a missing rider doesn't stop the bubble.
    /// </summary>
    public void EnableSubmarineCharacter()
    {
        if (submarineCharacter?.GetComponent<CharacterController>() is { subActivateObject: { } rider })
        {
            rider.SetActive(true);
        }
        if (MetaGame.Instance is { } game && game.dialogues.Length > 2 && game.dialogues[2]?.GetComponent<DialogueController>() is { } bubble)
        {
            bubble.targetObject = submarineCharacter;
        }
    }

    public void PlayOneShotSound(int index)
    {
        if (audioSource != null && index >= 0 && index < audioClips.Length)
        {
            audioSource.PlayOneShot(audioClips[index]);
        }
    }

    public void PlayLoop()
    {
        if (audioSource != null)
        {
            audioSource.Clip = audioLoop;
            audioSource.Play();
        }
    }

    public void StopLoop() => audioSource?.Stop();

    public void SetPitch(float pitch)
    {
        if (audioSource != null)
        {
            audioSource.Pitch = pitch;
        }
    }

    protected override void Update()
    {
        if (bAnimCompleted && action != null)
        {
            Debug.Log("Set Action to completed!");
            action.state = MetaGame.ActionCopy.State.COMPLETED;
            action = null;
            bAnimCompleted = false;
        }
        Animator? anim = Anim;
        if (anim != null && !isOnCharacter && bHasInstant && anim.GetBool(InstantBool))
        {
            if (instantBoolFrameDelay <= 0)
            {
                instantBoolFrameDelay = 5;
                anim.SetBool(InstantBool, false);
            }
            else
            {
                instantBoolFrameDelay--;
            }
        }
        // An idleTimer at zero fires on the next Update, then waits 4 to 8 seconds. The random
        // index includes its upper bound, hence Length - 1.
        if (isPlayingIdle && idleParameter.Length > 0)
        {
            if (idleTimer > 0f)
            {
                idleTimer -= Time.DeltaTime;
            }
            else
            {
                idleTimer = WorldRandom.Range(4f, 8f);
                GetComponentInChildren<Animator>()?.SetTrigger(idleParameter[WorldRandom.RangeInclusive(0, idleParameter.Length - 1)]);
            }
        }
    }

    // A bool is kept as 0 or 1, so a flipped prop stays flipped after a restart.
    private int ValueOf(string parameter)
    {
        Animator? anim = Anim;
        if (anim == null)
        {
            return 0;
        }
        return IsBool(anim, parameter) ? (anim.GetBool(parameter) ? 1 : 0) : anim.GetInteger(parameter);
    }

    /// <summary>
    /// Sets the saved value outright instead of stepping to it, so restoring twice gives the same
    /// result. A phase of 1 on a bool means true, and on an int the number 1. The countdown
    /// restarts at 5 so "instant" lasts its full span after the last restore.
    /// </summary>
    private void Restore(SaveSystem.AnimState s)
    {
        Animator? anim = Anim;
        if (anim == null)
        {
            return;
        }
        if (IsBool(anim, s.animName ?? ""))
        {
            anim.SetBool(s.animName!, s.phase != 0);
        }
        else
        {
            anim.SetInteger(s.animName ?? "", s.phase);
        }
        SetInstant(anim, true);
        instantBoolFrameDelay = 5;
    }

    private void SetInstant(Animator? anim, bool on)
    {
        if (anim != null && (bHasInstant || anim.HasParameter(InstantBool)))
        {
            anim.SetBool(InstantBool, on);
        }
    }

    /// <summary>
    /// A name the animator doesn't have counts as not a bool, so callers fall through to the
    /// integer path.
    /// </summary>
    private static bool IsBool(Animator anim, string parameter) =>
        anim.Parameters.Any(p => p.Name == parameter && p.Type == AnimatorControllerParameterType.Bool);
}
