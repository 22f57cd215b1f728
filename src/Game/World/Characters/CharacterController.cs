/*
 * Moves one actor, either the camera rig or a swimming character, with characterType choosing the
 * branch. CharacterMoveTo stores a target, a curve and an action record, and Update then advances
 * the move frame by frame: CameraGlide for the rig, Swim for a character, and Idle when a
 * character has no move. The outcome is reported by setting the record's state to COMPLETED, so a
 * new move or teleport closes the running record before replacing it. SaveMovement and
 * LoadMovement carry the target and the look-at object over a save, and LateUpdate keeps the
 * side-task marker over its anchor.
 */
using Platform.UI;

namespace Game.World;

/// <summary>
/// Drives one actor of the story world, the camera rig or a character: swims characters along a
/// curve, glides the rig, teleports, plays story animations and idles between tasks. It completes
/// the record of every action it was handed and keeps the actor's saved placement.
/// </summary>
public class CharacterController : Behaviour, IStoryCharacter
{
    /// <summary>
    /// The phases of a swim, which pick the speed rule in Swim. The rig glides without them and
    /// stays IDLE.
    /// </summary>
    public enum MovementType
    {
        IDLE = 0,
        SWIMACCELERATION = 1,
        SWIM = 2,
        SWIMDECELERATION = 3,
    }

    /// <summary>Beyond this distance the rig's way home is a cut under black, not a glide.</summary>
    public const float FadeDistance = 80f;

    /// <summary>
    /// Also the key of the saved placement: its integer value is written by SaveMovement and
    /// matched by LoadMovement, so renumbering Actions.Movement would hand old saves to the wrong
    /// actor.
    /// </summary>
    public Actions.Movement characterType = Actions.Movement.CAMERA;
    /// <summary>
    /// Stays set after completion until another action replaces it or an instant PlayAnim clears
    /// it, so a non-null value does not mean that work is still running.
    /// </summary>
    public MetaGame.ActionCopy? action;
    /// <summary>
    /// For a character, units per second along the swim, rewritten by Swim while it accelerates or
    /// slows. For the rig it is handed to SmoothDamp instead, as 0.3 on the way to camSavedPos.
    /// </summary>
    public float speed = 1f;
    public float maxSpeed = 10f;
    /// <summary>
    /// Base depth of the rig. The zoom offset is added to it wherever the rig is placed or glided,
    /// so the Z of a target point is ignored for the rig.
    /// </summary>
    public float cameraZPosition = -18f;
    public GameObject? targetPoint { get; set; }
    public bool bMove;
    /// <summary>
    /// Progress along the swim curve, from 0 at startPoint to 1 at endPoint. EndSwim and CutShort
    /// put it back to 0, which the next swim relies on.
    /// </summary>
    public float count;
    public float countLookAt;
    public Vector3 startPoint;
    public Vector3 controlPoint;
    public Vector3 endPoint;
    /// <summary>
    /// Straight-line length of the current move, and the divisor for progress in Swim.
    /// CharacterMoveTo returns early at 1 unit or less, so a swim that starts there has a distance
    /// above 1.
    /// </summary>
    public float distance = 1f;
    public float turnSpeed = 3f;
    public GameObject? objectToLookAt;
    public ParticleSystem? moveParticle;
    public GameObject? subActivateObject;
    public Vector3 camVec;
    public Vector3 camSavedPos { get; set; }
    public bool bCamMoveToSavedPos;
    public float cDistance;
    public float timeToTarget;
    public float multipliedSpeed;
    public float transDuration;
    /// <summary>
    /// Seconds of idling left before the next idle animation. It starts at 0, so the first idle
    /// frame that counts down plays one at once.
    /// </summary>
    public float idleTimer;
    public bool bDelayedTeleport;
    public GameObject? characterRef;
    public MovementType movementType = MovementType.IDLE;
    public GameObject? sideTaskIndicatorPrefab;
    public GameObject? sideTaskIndicator;
    public Transform? indicatorAnchor;
    public bool isSideTaskActive;

    /// <summary>The camera whose position idle characters face; the main camera when unset.</summary>
    public Camera? faceCamera;

    public GameObject? lookAtTarget
    {
        get => objectToLookAt;
        set => objectToLookAt = value;
    }

    private bool IsCamera => characterType == Actions.Movement.CAMERA;

    private IStoryTouchCamera? Touch => GetComponent<IStoryTouchCamera>();

    /// <summary>
    /// The zoom offset in force now, used while gliding, whereas ZoomOffsetFor asks what the offset
    /// would be at a given height, used when the rig is cut to a new place. Both give 0 without a
    /// TouchControl.
    /// </summary>
    private float ZoomOffsetField => GetComponent<TouchControl>()?.zoomOffset ?? 0f;

    private static float ZoomOffsetFor(TouchControl? touch, float height) => touch?.GetZoomOffset(height) ?? 0f;

    protected override void Start()
    {
        if (characterType is Actions.Movement.PUFFY or Actions.Movement.NAUTILUS)
        {
            speed = 5f;
        }
    }

    public void CharacterMoveTo(GameObject target, MetaGame.ActionCopy? ac)
    {
        // A move still under way is closed first, while action still points at its record. Once
        // action is overwritten below, nothing here could complete the old one. EndSwim also
        // resets count so the new curve starts from its beginning.
        if (bMove)
        {
            EndSwim();
            Complete(action);
        }
        if (ac != null)
        {
            action = ac;
        }
        // Set before the distance check, so SaveMovement records this target even when the actor
        // is already there and no move starts.
        targetPoint = target;
        Vector3 to = target.Transform.Position;
        // Within 1 unit the record is completed at once and bMove stays false, which also keeps
        // very small distances out of the division in Swim.
        if (Vector3.Distance(Transform.Position, to) <= 1f)
        {
            Debug.Log("Character already in task position!");
            Complete(action);
            Debug.Log("Movement completed fully:" + ObjectName(action));
            return;
        }
        Debug.Log("Character move to");
        bMove = true;
        distance = Vector3.Distance(Transform.Position, to);
        if (!IsCamera)
        {
            movementType = MovementType.SWIMACCELERATION;
            // Top speed of this swim: with maxSpeed 10 and a multiplier of 1.5 it is 15. Swim
            // speeds up to it and slows down from it.
            multipliedSpeed = maxSpeed * Multiplier(action);
            timeToTarget = distance / multipliedSpeed;
            Model()?.SetBool("swim", true);
        }
        startPoint = Transform.Position;
        endPoint = to;
        Vector3 mid = (startPoint + endPoint) * 0.5f;
        // With the control point halfway between the ends, the curve is a straight line, which is
        // what a call without an action gets.
        controlPoint = mid;
        if (ac != null)
        {
            Actions a = ac.actionObject;
            // The control point is pushed out along one axis, and a quadratic curve bows by half
            // of that push. From (0,0,0) to (10,0,0) with VERTICAL and a height of 4, the control
            // point is (5,4,0) and the curve passes through (5,2,0) at its middle.
            switch (a.curveDirection)
            {
                case Actions.CurveDirection.VERTICAL:
                    controlPoint.Y += a.curveHeight;
                    break;
                case Actions.CurveDirection.HORIZONTAL:
                    controlPoint.X += a.curveHeight;
                    break;
                default:
                    controlPoint.Z += a.curveHeight;
                    break;
            }
        }
    }

    /// <summary>
    /// Calls through the interface must bring an action. The public overload it forwards to also
    /// takes null, for moves that have no record to complete.
    /// </summary>
    void IStoryCharacter.CharacterMoveTo(GameObject target, MetaGame.ActionCopy ac) => CharacterMoveTo(target, ac);

    public void CharacterTeleportTo(GameObject target, MetaGame.ActionCopy? ac, bool bDelay, bool bSave)
    {
        // Must run before action is replaced, so that the interrupted record is the one completed.
        CutShort("Movement overrided by teleport:");
        if (ac != null)
        {
            action = ac;
            // The new record is completed right away, even when the placement itself is delayed
            // until the game has switched.
            Complete(ac);
        }
        // The stored target is what SaveMovement writes, what CharacterTeleportBackToSavedPosition
        // returns to, and what Update reads when it carries out a delayed teleport.
        if (bSave)
        {
            targetPoint = target;
        }
        if (!bDelay)
        {
            bDelayedTeleport = false;
            Place(target.Transform.Position);
            Debug.Log("Teleport completed.");
        }
        else
        {
            bDelayedTeleport = true;
        }
    }

    public void CharacterTeleportBackToSavedPosition(MetaGame.ActionCopy? ac)
    {
        CutShort("Movement overrided by teleport:");
        if (ac != null)
        {
            action = ac;
            Complete(ac);
        }
        if (targetPoint != null && EngineObject.IsAlive(targetPoint))
        {
            Place(targetPoint.Transform.Position);
        }
        Debug.Log("Teleport completed.");
    }

    void IStoryCharacter.CharacterTeleportBackToSavedPosition(MetaGame.ActionCopy ac) => CharacterTeleportBackToSavedPosition(ac);

    public void CameraTeleportToPosition(Vector3 position, bool bDelay)
    {
        if (bDelay)
        {
            bDelayedTeleport = true;
            return;
        }
        Place(position);
        Debug.Log("Teleport completed.");
    }

    public void CameraTeleportToGallery(GameObject gallery) => Place(gallery.Transform.Position);

    public void CameraMoveToSavedPos()
    {
        Vector3 here = Transform.Position;
        // An exact match means there is nothing to do, and bCameraAtSavedPos is left as it is.
        if (here == camSavedPos)
        {
            return;
        }
        bCamMoveToSavedPos = true;
        if (MetaGame.Instance is { } game)
        {
            game.bCameraAtSavedPos = false;
        }
        // A way of 80 units or less is glided by CameraGlide. Beyond that a fade is requested, and
        // CameraGlide holds the rig still while invokeFade is set.
        if (Vector3.Distance(here, camSavedPos) > FadeDistance)
        {
            SwitchFlags.Current.invokeFade = true;
            // Without a scene controller nobody calls back at full black: cut at once.
            if (!SwitchFlags.Seam.IsPresent)
            {
                TeleportCamToSavePos();
            }
        }
    }

    public void TeleportCamToSavePos()
    {
        Vector3 s = camSavedPos;
        // Depth comes from the destination's height, not from the saved Z, so it follows the same
        // zoom rule as Place.
        Transform.Position = new Vector3(s.X, s.Y, cameraZPosition + ZoomOffsetFor(GetComponent<TouchControl>(), s.Y));
        // Ends the pending glide. Otherwise CameraGlide would go on easing the rig after the cut.
        bCamMoveToSavedPos = false;
        if (MetaGame.Instance is { } game)
        {
            game.bCameraAtSavedPos = true;
        }
    }

    public void PlayAnim(MetaGame.ActionCopy ac, bool bInstantComplete)
    {
        (Animator? model, AnimObject? prop) = ModelAndProp();
        if (!bInstantComplete)
        {
            // On this path the record's state is left alone here; ac is only handed to the
            // AnimObject beside the animator, if there is one.
            model?.SetTrigger(ac.actionObject.animParameter);
            if (prop != null)
            {
                prop.action = ac;
            }
            return;
        }
        if (prop != null)
        {
            prop.action = ac;
            Debug.Log("Set Action to completed!");
            Complete(action);
            action = null;
        }
    }

    public void TriggerAnim(string trigger) => Model()?.SetTrigger(trigger);

    public void SaveMovement()
    {
        // The ID is read from a TargetPoint component on the target. Without a target or that
        // component an empty ID is saved.
        string? id = targetPoint?.GetComponent<TargetPoint>()?.ID;
        SaveSystem.Instance?.AddMovementState(new SaveSystem.MovementState
        {
            objectIndex = (int)characterType,
            targetID = id ?? "",
            lookAtID = objectToLookAt != null ? objectToLookAt.Name : "",
        });
        if (targetPoint != null)
        {
            Debug.Log("Save Movement State on: " + GameObject.Name + ", targetID: " + id);
        }
    }

    public void LoadMovement()
    {
        List<SaveSystem.MovementState>? states = SaveSystem.Instance?.progressData?.movementStates;
        MetaGame? game = MetaGame.Instance;
        if (states == null)
        {
            return;
        }
        // Loops over a copy, so changes to the saved list during the loop cannot break the
        // enumeration. If several entries match this actor, the last one decides.
        foreach (SaveSystem.MovementState s in states.ToArray())
        {
            if (s.objectIndex != (int)characterType)
            {
                continue;
            }
            // When no marker is found the actor stays where it is and keeps its targetPoint, but
            // the look-at object below is still restored.
            GameObject? marker = game?.FindTargetPoint(s.targetID ?? "");
            if (marker != null)
            {
                if (characterType == Actions.Movement.SUBMARINE && subActivateObject != null)
                {
                    subActivateObject.SetActive(true);
                    // A marker can only have come from game, so game is not null here. The bubble
                    // follows the parent of the activated object, and is left alone if there are
                    // too few dialogues or no parent.
                    if (game!.dialogues.Length > 2 && game.dialogues[2]?.GetComponent<DialogueController>() is { } bubble && subActivateObject.Transform.Parent != null)
                    {
                        bubble.targetObject = subActivateObject.Transform.Parent.GameObject;
                    }
                }
                Place(marker.Transform.Position);
                if (IsCamera)
                {
                    // Read after Place, so the saved position already holds the depth from the
                    // zoom rule.
                    camSavedPos = Transform.Position;
                }
                targetPoint = marker;
            }
            // The look-at object is found again by name, so renaming it in the scene loses the
            // link from existing saves. An empty name clears it, and the actor faces the camera
            // again.
            objectToLookAt = string.IsNullOrEmpty(s.lookAtID) ? null : GameObject.Find(s.lookAtID);
        }
    }

    public void ActivateSideTaskMarker()
    {
        // Removes an earlier marker first, so repeated calls do not pile up markers on the hub.
        DeactivateSideTaskMarker();
        if (sideTaskIndicatorPrefab != null)
        {
            main_menu_script? hub = main_menu_script.Instance;
            sideTaskIndicator = EngineObject.Instantiate(sideTaskIndicatorPrefab, hub?.sideTaskIndicatorParent?.Transform ?? hub?.Transform);
            sideTaskIndicator.SetActive(true);
            sideTaskIndicator.GetComponentInChildren<Button>(true)?.OnClick.AddListener(StartSideTask);
        }
        isSideTaskActive = true;
    }

    public void DeactivateSideTaskMarker()
    {
        if (sideTaskIndicator != null && EngineObject.IsAlive(sideTaskIndicator))
        {
            EngineObject.Destroy(sideTaskIndicator);
        }
        sideTaskIndicator = null;
    }

    public void StartSideTask()
    {
        MetaGame.Instance?.DoSideTask();
        if (SaveSystem.Instance?.progressData is { } p)
        {
            // Draws a new delay of 2, 3 or 4, both ends included.
            p.sideStoryDelay = WorldRandom.RangeInclusive(2, 4);
        }
        DeactivateSideTaskMarker();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (IsCamera)
        {
            if (bMove || bCamMoveToSavedPos)
            {
                CameraGlide(dt);
            }
        }
        else if (bMove)
        {
            Swim(dt);
        }
        else
        {
            // A submarine whose activated object is hidden does not idle, and the early return
            // also holds back the delayed teleport below until the object is shown.
            if (characterType == Actions.Movement.SUBMARINE && subActivateObject != null && !subActivateObject.ActiveInHierarchy)
            {
                return;
            }
            Idle(dt);
        }
        // Waits until the game has switched, and uses targetPoint as it stands at that moment. The
        // flag is cleared first, so the placement runs once even if the target is gone.
        if (bDelayedTeleport && SwitchFlags.Current.switchedGame)
        {
            bDelayedTeleport = false;
            if (targetPoint != null && EngineObject.IsAlive(targetPoint))
            {
                Place(targetPoint.Transform.Position);
            }
            Debug.Log("Delayed Teleport completed.");
        }
    }

    protected override void LateUpdate()
    {
        // Runs after the frame's Update, so the marker is placed from where the anchor has ended
        // up. The anchor's viewport position is turned into overlay coordinates below.
        if (!isSideTaskActive || sideTaskIndicator == null || !EngineObject.IsAlive(sideTaskIndicator) || indicatorAnchor == null)
        {
            return;
        }
        Camera? cam = Camera.Main;
        if (cam == null || sideTaskIndicator.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }
        Vector3 v = cam.WorldToViewportPoint(indicatorAnchor.Position);
        float width = main_menu_script.OverlayWidth(main_menu_script.Instance?.metaCanvas, cam.PixelWidth);
        rect.AnchoredPosition = main_menu_script.OverlayPoint(new Vector2(v.X, v.Y), (int)cam.PixelWidth, (int)cam.PixelHeight, width);
    }

    private void Swim(float dt)
    {
        // Checked before moving, so the record is completed one frame after count has reached 1.
        if (count >= 1f)
        {
            EndSwim();
            Complete(action);
            Debug.Log("Movement completed fully:" + ObjectName(action));
            return;
        }
        // The target's live position only measures the way left. The path itself keeps the
        // endPoint taken at the start, so a target that moves does not bend the curve.
        Vector3 target = targetPoint != null && EngineObject.IsAlive(targetPoint) ? targetPoint.Transform.Position : endPoint;
        cDistance = Vector3.Distance(Transform.Position, target);
        // A speed of zero gives infinity rather than a division by zero, so slowing down does not
        // begin.
        timeToTarget = speed > 0f ? cDistance / speed : float.PositiveInfinity;
        // Slowing down lowers the speed and so lengthens timeToTarget again, but nothing in Swim
        // leaves this phase, so the swim does not flicker between phases.
        if (timeToTarget <= transDuration)
        {
            movementType = MovementType.SWIMDECELERATION;
        }
        switch (movementType)
        {
            case MovementType.SWIMDECELERATION:
                Model()?.SetBool("swim", false);
                // Full speed until 5 units remain, then down to a tenth. With a top speed of 10 it
                // is 10 at 5 units, 5.5 at 2.5 and 1 at the target; it stays above zero so that
                // count can still reach 1.
                speed = Mathf.Lerp(multipliedSpeed, multipliedSpeed / 10f, Mathf.Clamp((5f - cDistance) / 5f, 0f, 1f));
                break;
            case MovementType.SWIMACCELERATION:
                {
                    // Speeds up over the first 5 units gained on the target. With a top speed of
                    // 10 and 2.5 units gained, f is 0.5 and the speed 5.5. It begins at 1, because
                    // at 0 the actor would never leave the start.
                    float f = (distance - cDistance) / 5f;
                    if (f > 1f)
                    {
                        movementType = MovementType.SWIM;
                        f = 1f;
                    }
                    speed = Mathf.Lerp(1f, multipliedSpeed, f);
                    break;
                }
        }
        // Speed 5 over a distance of 20 with a frame of 0.02 s adds 0.005. The distance is the
        // straight line, so a bowed path takes the same time and is swum somewhat faster.
        count += speed * dt / distance;
        // The character looks a tenth of the curve ahead. In the last tenth there is no such
        // point, so it turns to the camera instead, unless it has an object to look at.
        countLookAt = count + 0.1f;
        Transform.Position = Vector3Math.QuadraticBezier(startPoint, controlPoint, endPoint, count);
        SetEmission(3f);
        if (countLookAt < 1f)
        {
            Vector3 dir = Vector3Math.QuadraticBezier(startPoint, controlPoint, endPoint, countLookAt) - Transform.Position;
            if (dir.LengthSquared() > 1e-12f)
            {
                dir = Vector3.Normalize(dir);
                dir.Y = Mathf.Clamp(dir.Y, -0.2f, 0.2f);
                Turn(dir, dt);
            }
        }
        else if (objectToLookAt == null && FaceCamera() is { } cam)
        {
            Turn(cam.Transform.Position - Transform.Position, dt);
        }
    }

    private void CameraGlide(float dt)
    {
        Vector3 target;
        // An ordered move goes before the way back to camSavedPos. If both are pending, the way
        // back resumes once the move has arrived.
        if (bMove)
        {
            Vector3 p = targetPoint != null && EngineObject.IsAlive(targetPoint) ? targetPoint.Transform.Position : endPoint;
            target = new Vector3(p.X, p.Y, 0f);
        }
        else
        {
            speed = 0.3f;
            target = new Vector3(camSavedPos.X, camSavedPos.Y, 0f);
        }
        target.Z = cameraZPosition + ZoomOffsetField;
        if (SwitchFlags.Current.invokeFade)
        {
            return;
        }
        // The cap grows with the frame time: a multiplier of 1, maxSpeed 10 and a frame of 0.02 s
        // give 0.2.
        float cap = Multiplier(action) * maxSpeed * dt;
        Transform.Position = Vector3Math.SmoothDamp(Transform.Position, target, ref camVec, speed, cap, dt);
        // Easing closes in ever more slowly, so 0.3 units counts as arrived. The rig is not
        // snapped onto the target.
        if (Vector3.Distance(Transform.Position, target) < 0.3f)
        {
            if (bMove)
            {
                bMove = false;
                if (action != null)
                {
                    Complete(action);
                    Debug.Log("Movement completed:" + ObjectName(action));
                }
            }
            else
            {
                bCamMoveToSavedPos = false;
                if (MetaGame.Instance is { } game)
                {
                    game.bCameraAtSavedPos = true;
                }
            }
        }
    }

    private void Idle(float dt)
    {
        // These two only turn; their animator and bubbles are left alone. The others also have the
        // swim pose cleared on each idle frame, which ends it after a swim cut short by a
        // teleport.
        if (characterType is Actions.Movement.WHALE or Actions.Movement.DOLPHIN)
        {
            Face(dt);
            return;
        }
        Face(dt);
        Animator? model = Model();
        switch (characterType)
        {
            case Actions.Movement.NAUTILUS:
                model?.SetBool("swim", false);
                SetEmission(0f);
                if (Countdown(dt, 10f, 15f))
                {
                    model?.SetTrigger(WorldRandom.RangeInclusive(0, 1) == 1 ? "idle_02" : "idle_01");
                }
                break;
            case Actions.Movement.PUFFY:
                model?.SetBool("swim", false);
                SetEmission(0f);
                if (Countdown(dt, 10f, 20f))
                {
                    model?.SetTrigger(WorldRandom.RangeInclusive(0, 1) == 1 ? "transform_01" : "idle_02");
                }
                break;
            case Actions.Movement.MERMAID or Actions.Movement.MERMAID02 or Actions.Movement.GRANDMA:
                model?.SetBool("swim", false);
                SetEmission(0f);
                // While a task is running the countdown is not even called, so the timer stands
                // still and goes on afterwards from where it was.
                if (MetaGame.Instance?.bDoTask != true && Countdown(dt, 20f, 40f))
                {
                    model?.SetTrigger("idle_02");
                }
                break;
            case Actions.Movement.SUBMARINE or Actions.Movement.SUBMARINE2:
                model?.SetBool("swim", false);
                if (Countdown(dt, 10f, 20f))
                {
                    // The idle trigger goes to the animator under characterRef, while the swim
                    // flag above goes to the one Model finds.
                    characterRef?.GetComponentInChildren<Animator>()?.SetTrigger(WorldRandom.RangeInclusive(0, 1) == 1 ? "idle_03" : "idle_02");
                }
                break;
            case Actions.Movement.HEAVY_DIVER:
                model?.SetBool("swim", false);
                break;
        }
    }

    private bool Countdown(float dt, float min, float max)
    {
        idleTimer -= dt;
        if (idleTimer > 0f)
        {
            return false;
        }
        // Starts the next wait in the same call that reports true, so a caller gets one true per
        // wait.
        idleTimer = WorldRandom.Range(min, max);
        return true;
    }

    private void Face(float dt)
    {
        Vector3 dir;
        if (objectToLookAt == null || !EngineObject.IsAlive(objectToLookAt))
        {
            if (FaceCamera() is not { } cam)
            {
                return;
            }
            dir = cam.Transform.Position - Transform.Position;
            if (dir.LengthSquared() < 1e-12f)
            {
                return;
            }
            dir = Vector3.Normalize(dir);
            // Limits the tilt towards the camera, so a character does not pitch steeply when the
            // camera is far above or below.
            dir.Y = Mathf.Clamp(dir.Y, -0.2f, 0.2f);
        }
        else
        {
            dir = objectToLookAt.Transform.Position - Transform.Position;
            if (dir.LengthSquared() < 1e-12f)
            {
                return;
            }
            dir = Vector3.Normalize(dir);
            // Towards an object the character stays level. With the object straight above, (0,1,0)
            // becomes (0,0,0), and the guard in Turn leaves the rotation alone.
            dir.Y = 0f;
        }
        Turn(dir, dt);
    }

    private void Turn(Vector3 dir, float dt)
    {
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        // Turns by a share of the remaining angle. A turnSpeed of 3 and a frame of 0.02 s give 6
        // percent; the clamp keeps a long frame from turning past the goal.
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, Quat.LookRotation(dir), Mathf.Clamp01(turnSpeed * dt));
    }

    private Camera? FaceCamera() => faceCamera != null && EngineObject.IsAlive(faceCamera) ? faceCamera : Camera.Main;

    // The rig keeps its depth by the zoom rule; a character stands on the point.
    private void Place(Vector3 p)
    {
        Transform.Position = IsCamera ? new Vector3(p.X, p.Y, cameraZPosition + ZoomOffsetFor(GetComponent<TouchControl>(), p.Y)) : p;
    }

    private void CutShort(string line)
    {
        if (action == null)
        {
            return;
        }
        // Stops the move without touching the animator or the emission. The record stays in
        // action, and completing it again later only sets the same state.
        count = 0f;
        bMove = false;
        Complete(action);
        Debug.Log(line + ObjectName(action));
    }

    private void EndSwim()
    {
        SetEmission(0f);
        movementType = MovementType.IDLE;
        count = 0f;
        bMove = false;
    }

    private void SetEmission(float rate)
    {
        if (moveParticle != null)
        {
            moveParticle.Emission.RateOverTime = rate;
        }
    }

    // A move without an action (a return path, a tutorial) swims at plain speed.
    private static float Multiplier(MetaGame.ActionCopy? ac) => ac?.actionObject.speedMultiplier is { } m && m > 0f ? m : 1f;

    private static string ObjectName(MetaGame.ActionCopy? ac) => ac?.actionObject.objectName ?? "";

    private static void Complete(MetaGame.ActionCopy? ac)
    {
        if (ac != null)
        {
            ac.state = MetaGame.ActionCopy.State.COMPLETED;
        }
    }

    private Animator? Model() => ModelAndProp().Model;

    // Asked each idle frame: found once, and again only after some object gains or loses a
    // component or a parent.
    [NonCloned]
    private (int Epoch, GameObject? Root, Animator? Model, AnimObject? Prop) _found;

    private (Animator? Model, AnimObject? Prop) ModelAndProp()
    {
        GameObject root = characterType is Actions.Movement.SUBMARINE && characterRef != null ? characterRef : GameObject;
        // Searches again only when the root or the structure epoch has changed. A search that
        // found nothing is remembered too, so an actor without an animator does not search every
        // frame.
        if (_found.Root != root || _found.Epoch != GameObject.StructureEpoch)
        {
            // Prefers an animator below the actor over one on the actor itself, which is only the
            // fallback in the next step. With characterRef as the root, the first one found is
            // taken.
            Animator? model = root.GetComponentsInChildren<Animator>(true).FirstOrDefault(a => a.GameObject != GameObject || root != GameObject);
            model ??= root.GetComponentInChildren<Animator>(true);
            _found = (GameObject.StructureEpoch, root, model, model?.GetComponent<AnimObject>());
        }
        return (_found.Model, _found.Prop);
    }
}
