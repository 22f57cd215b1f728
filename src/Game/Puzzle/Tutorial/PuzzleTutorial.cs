/*
 * Runs the tutorial as a state machine over the saved puzzleTutorialState. In the step form,
 * UserAction clears the current step, holds the controls and arms a delayed change; Update counts
 * the delay down and calls SetNextState, which advances the state and lays out the next step.
 * Update then shrinks the circle, brings in the hand and text and gives the controls back. In the
 * hint form, UpdateHintForm points at a rune and RuneMatched ends the lesson. Trench, Zen and the
 * end of a level are handled before either form, so they can take a step off the screen.
 */
using Platform.Localization;
using Platform.UI;
using State = Game.Core.SaveSystem.PuzzleTutorialState;

namespace Game.Puzzle;

/// <summary>
/// Teaches the puzzle on the first level and, later, the hammer. Its progress is the saved puzzle
/// tutorial state, so a finished tutorial stays finished. The remote value "tutorialstyle" picks the
/// form: 0 a step tutorial (dimmed screen, a shrinking circle and a tapping hand at the place to
/// touch, a text, the board's controls held while a step changes), 1 a single hint that points at
/// the nearest rune until the first rune is matched.
/// </summary>
public class PuzzleTutorial : Behaviour
{
    public Animator? tutorialFade;
    public GameObject? tapCircle;
    public GameObject? tapHand;
    public GameObject? tutorialText;
    public GameObject? dropAnchor;
    public GameObject? runeAnchor;
    public int[] glimmetOrder = Array.Empty<int>();
    public UniversalTutorial? matchTutorial;
    public int tutorialStyle;
    /// <summary>
    /// A change of step is armed: Update counts switchDelay down and then calls SetNextState. While
    /// it is set, the circle does not shrink and no new change is started from an INIT state.
    /// </summary>
    public bool bSwitchToNextState;
    public float switchDelay;
    /// <summary>
    /// Set when a step begins, it lets Update release the held controls after controlDisableDelay.
    /// </summary>
    public bool bEnableControl;
    public float controlDisableDelay = 0.25f;
    /// <summary>
    /// Current scale of the circle. SetNextState puts it at 7 and Update shrinks it to 1.2; the
    /// hand waits for that end value.
    /// </summary>
    public float circleScale = 1f;
    /// <summary>
    /// True while a step is on display. It makes Update bring in the hand and text and block the UI
    /// input.
    /// </summary>
    public bool isActive;

    /// <summary>The remote value "tutorialstyle"; without remote configuration the default 0 holds.</summary>
    public static long RemoteLongValue(string key, long fallback) => Neighbours.RemoteValues.Current.GetLong(key, fallback);

    protected override void Awake()
    {
        long style = RemoteLongValue("tutorialstyle", 0);
        // Only two forms exist: any value but 0 is the hint form.
        tutorialStyle = style == 0 ? 0 : 1;
        // A value such as 5 has become 1 by now and is logged; 0 and 1 pass silently.
        if (style != tutorialStyle)
        {
            Debug.Log("Tutorial style " + style.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not known; using style 1");
        }
    }

    protected override void Start() => Show(tapCircle, false);

    private static SaveSystem.ProgressData? Progress => SaveSystem.Instance?.progressData;

    private static State CurrentState => game_controller.TutorialState();

    /// <summary>
    /// The tutorial teaches on story levels only: in the editor, in test mode, in the trench and in
    /// Zen it neither shows nor moves on.
    /// </summary>
    private static bool Inert(game_controller? gc)
        => (gc != null && (gc.levelEditorMode || gc.bl_trench_mode)) || PuzzleNeighbours.ZenMode || game_controller.TestMode();

    /// <summary>
    /// Once the level has ended the results come up: the step on screen goes, and so does a step
    /// that was about to show. Only the last change, into FINISHED, still happens, so the finished
    /// tutorial is saved.
    /// </summary>
    private bool ClearedForLevelEnd(game_controller gc)
    {
        if (!gc.level_clear && !gc.level_failed)
        {
            return false;
        }
        if (isActive || IsShown(tapCircle) || IsShown(tutorialText) || IsShown(tapHand))
        {
            Show(tapCircle, false);
            Show(tutorialText, false);
            Show(tapHand, false);
            SetBool(tutorialFade, "fade", false);
            isActive = false;
        }
        // Dropping an armed change leaves the saved state as it was, so the same step can be armed
        // again on a later level. The controls must be freed here, because UserAction took them
        // and the SetNextState call that leads to their release will not come.
        if (bSwitchToNextState && CurrentState != State.FINAL)
        {
            bSwitchToNextState = false;
            gc.bControlsDisabled = false;
        }
        CloseHint();
        // True tells Update to stop for this frame. It is false while the change out of FINAL is
        // still armed, so that Update goes on to count it down and finish the tutorial.
        return !bSwitchToNextState;
    }

    private static bool IsShown(GameObject? go) => go != null && go.ActiveSelf;

    /// <summary>The hint panel goes, and a hint that was about to show never does.</summary>
    private void CloseHint()
    {
        if (matchTutorial == null)
        {
            return;
        }
        matchTutorial.bShow = false;
        if (matchTutorial.isTutorialVisible)
        {
            matchTutorial.DestroyTutorial();
        }
    }

    /// <summary>
    /// Ends the step on screen and arms the next one after the given delay in seconds. The saved
    /// state does not move here but in SetNextState, so a change cancelled in between loses no
    /// progress.
    /// </summary>
    public void UserAction(float delay)
    {
        game_controller? gc = game_controller.Instance;
        // without a progress record there is no tutorial to move on, and held controls would never come back
        if (Inert(gc) || tutorialStyle == 1 || Progress == null)
        {
            return;
        }
        SetBool(tutorialFade, "fade", false);
        if (gc != null)
        {
            gc.bControlsDisabled = true;
        }
        PuzzleNeighbours.SetSettingsButtonFade(false);
        Show(tapCircle, false);
        Show(tutorialText, false);
        Show(tapHand, false);
        isActive = false;
        bSwitchToNextState = true;
        switchDelay = delay;
    }

    public void SetNextState()
    {
        game_controller? gc = game_controller.Instance;
        SaveSystem.ProgressData? p = Progress;
        if (Inert(gc) || p == null)
        {
            return;
        }
        bool hammerFull = PowerupsController.Instance?.bHammerFilled ?? false;
        // HAMMER_WAIT can be left only with a full hammer; Update tries again when the hammer
        // reports it.
        if (p.puzzleTutorialState == State.HAMMER_WAIT && !hammerFull)
        {
            return;
        }
        // Steps follow the numeric order of the enum, so inserting or reordering its values
        // changes the lesson and the meaning of states already saved.
        p.puzzleTutorialState += 1;
        State s = p.puzzleTutorialState;
        // The end states show nothing: they free the controls, store the progress and return
        // before any step is laid out.
        if (s is State.FINISHED or State.HAMMER_FINISHED)
        {
            if (PuzzleNeighbours.CloudClientPresent)
            {
                PuzzleNeighbours.AnalyticsLogEvent("tutorial_completed", ("tutorial", s == State.FINISHED ? "match" : "hammer"));
            }
            if (gc != null)
            {
                gc.bControlsDisabled = false;
            }
            PuzzleNeighbours.ClearHammerTutorialPending();
            Debug.Log("Tutorial Finished!");
            SaveSystem.Instance?.SaveMeta();
            Show(tapHand, false);
            Show(tutorialText, false);
            isActive = false;
            return;
        }
        if (s != State.HAMMER_WAIT)
        {
            SetBool(tutorialFade, "fade", true);
        }
        bEnableControl = true;
        controlDisableDelay = 0.25f;
        PuzzleNeighbours.SetSettingsButtonFade(true);
        isActive = true;
        Show(tapHand, false);
        // Has to be set before CircleAt, which applies the scale at once. From 7 the circle takes
        // about 0.39 seconds to reach 1.2 at 15 units per second.
        circleScale = 7f;
        GameObject? hammerFill = PowerupsController.Instance?.hammerFill;
        switch (s)
        {
            case State.DROP:
                CircleAt(dropAnchor);
                // CircleAt comes first in each step because the text is placed relative to the
                // circle's new position.
                ShowTutorialText(CirclePosition() + new Vector3(0f, 2.4f, 0f), "PUZZLE_TUT_001", TextAlignment.Center);
                break;
            case State.SWAP:
                if (gc != null)
                {
                    // The dropper stays frozen during the swap step; MATCH and RUNE release it
                    // again.
                    gc.dropper_freeze = true;
                }
                CircleAt(gc?.UIElementsObject?.GetComponent<UIElementAligner>()?.swapper);
                ShowTutorialText(CirclePosition() + new Vector3(5.5f, -0.5f, 0f), "PUZZLE_TUT_002", TextAlignment.Left);
                break;
            case State.MATCH:
                if (gc != null)
                {
                    gc.dropper_freeze = false;
                }
                CircleAt(dropAnchor);
                ShowTutorialText(CirclePosition() + new Vector3(0f, 2.2f, 0f), "PUZZLE_TUT_003", TextAlignment.Center);
                break;
            case State.RUNE:
                if (gc != null)
                {
                    gc.dropper_freeze = false;
                }
                CircleAt(runeAnchor);
                ShowTutorialText(CirclePosition() + new Vector3(0f, 2.2f, 0f), "PUZZLE_TUT_004", TextAlignment.Center);
                break;
            case State.FINAL:
                // FINAL has no display of its own. It arms the change into the end state 0.1
                // seconds later, which works because Update cleared bSwitchToNextState before
                // calling this method.
                UserAction(0.1f);
                break;
            case State.HAMMER_SHOW:
                Show(hammerFill, false);
                CircleAt(hammerFill);
                ShowTutorialText(CirclePosition() + new Vector3(-5f, 1.5f, 0f), "PUZZLE_TUT_006", TextAlignment.Right);
                break;
            case State.HAMMER_WAIT:
                Debug.Log("Waiting for hammer powerup filled!");
                Show(hammerFill, true);
                PuzzleNeighbours.SetSettingsButtonFade(false);
                // Waiting is not a visible step, so the isActive set above is taken back and
                // Update shows neither hand nor text.
                isActive = false;
                break;
            case State.HAMMER_TAP:
                if (gc == null || !(gc.level_failed && gc.level_clear))
                {
                    CircleAt(hammerFill);
                    ShowTutorialText(CirclePosition() + new Vector3(-5f, 1f, 0f), "PUZZLE_TUT_007", TextAlignment.Right);
                }
                break;
        }
    }

    public enum TextAlignment
    {
        Left,
        Center,
        Right,
    }

    public void ShowTutorialText(Vector3 position, string term, TextAlignment alignment)
    {
        if (tutorialText == null)
        {
            return;
        }
        Show(tutorialText, true);
        tutorialText.GetComponent<Localize>()?.SetTerm(term);
        if (tutorialText.GetComponentInChildren<Text>(true) is { } text)
        {
            text.Alignment = alignment switch
            {
                TextAlignment.Left => TextAnchor.MiddleLeft,
                TextAlignment.Right => TextAnchor.MiddleRight,
                _ => TextAnchor.MiddleCenter,
            };
        }
        Camera? cam = Camera.Main;
        if (cam != null && tutorialText.GetComponent<RectTransform>() is { } rt)
        {
            // The viewport point runs from 0 to 1 across the screen, as anchors do across their
            // parent, so it can serve directly as both anchors. A point in the middle of the view
            // gives (0.5, 0.5).
            Vector3 v = cam.WorldToViewportPoint(position);
            var anchor = new Vector2(v.X, v.Y);
            rt.AnchorMin = anchor;
            rt.AnchorMax = anchor;
            // The pivot sits on the aligned edge, so left-aligned text grows to the right of the
            // point and right-aligned text to the left, away from the circle.
            rt.Pivot = alignment switch
            {
                TextAlignment.Left => new Vector2(0f, 0.5f),
                TextAlignment.Right => new Vector2(1f, 0.5f),
                _ => new Vector2(0.5f, 0.5f),
            };
            rt.AnchoredPosition = Vector2.Zero;
        }
    }

    public void InitHammerTutorial()
    {
        // Only the state is set here. Update picks HAMMER_INIT up: the step form arms the first
        // hammer step after a second, the hint form goes straight to HAMMER_FINISHED.
        if (Progress is { } p)
        {
            p.puzzleTutorialState = State.HAMMER_INIT;
        }
        Debug.Log("Hammer tutorial started");
    }

    /// <summary>
    /// Takes the step off the screen and cancels an armed change without touching the saved state,
    /// so the lesson can resume where it stood.
    /// </summary>
    public void DisableIndicators()
    {
        Show(tapCircle, false);
        Show(tutorialText, false);
        Show(tapHand, false);
        SetBool(tutorialFade, "fade", false);
        PuzzleNeighbours.SetSettingsButtonFade(false);
        if (game_controller.Instance is { } gc)
        {
            gc.bControlsDisabled = false;
        }
        bSwitchToNextState = false;
        isActive = false;
    }

    /// <summary>A rune was matched: in the hint form this ends the first-level tutorial.</summary>
    public void RuneMatched()
    {
        // Requiring INIT keeps later matches from resetting a finished tutorial or disturbing the
        // hammer states.
        if (tutorialStyle == 0 || Progress is not { } p || p.puzzleTutorialState != State.INIT)
        {
            return;
        }
        p.puzzleTutorialState = State.FINISHED;
        matchTutorial?.DestroyTutorial();
    }

    protected override void Update()
    {
        game_controller? gc = game_controller.Instance;
        if (gc == null || Progress == null)
        {
            return;
        }
        if (gc.bl_trench_mode || PuzzleNeighbours.ZenMode)
        {
            // a step armed on the story level before a trench or Zen level started goes with it
            if (bSwitchToNextState || isActive)
            {
                DisableIndicators();
            }
            CloseHint();
            return;
        }
        if (ClearedForLevelEnd(gc))
        {
            return;
        }
        if (tutorialStyle != 0)
        {
            UpdateHintForm(gc);
            return;
        }
        float dt = Time.DeltaTime;
        bool inert = Inert(gc);
        if (bSwitchToNextState)
        {
            // Two separate checks let a delay that runs out, or one of 0, switch in the same
            // frame.
            if (switchDelay > 0f)
            {
                switchDelay -= dt;
            }
            if (switchDelay <= 0f)
            {
                // cleared first: entering FINAL arms the next change at once, which must survive
                bSwitchToNextState = false;
                SetNextState();
            }
        }
        else
        {
            // The pattern covers both INIT states, so the inert check guards the two alike.
            // UserAction arms the change, which keeps this branch from running again during the
            // one-second wait.
            if (!inert && CurrentState is State.INIT or State.HAMMER_INIT)
            {
                UserAction(1f);
            }
            if (circleScale > 1.2f)
            {
                circleScale = MathF.Max(1.2f, circleScale - 15f * dt);
                if (tapCircle != null)
                {
                    tapCircle.Transform.LocalScale = new Vector3(circleScale, circleScale, circleScale);
                }
            }
            else if (isActive)
            {
                Show(tapHand, true);
                Show(tutorialText, true);
                PuzzleNeighbours.SetUiInputBlocked(true);
            }
            else if (!inert)
            {
                PuzzleNeighbours.SetUiInputBlocked(false);
            }
        }
        // The hammer fills without any call to UserAction, so the wait is polled here and the next
        // step follows with no delay.
        if (CurrentState == State.HAMMER_WAIT && (PowerupsController.Instance?.bHammerFilled ?? false))
        {
            SetNextState();
        }
        // Runs outside the branches above, so the controls come back 0.25 seconds into a step even
        // while its circle is still shrinking.
        if (gc.bControlsDisabled && bEnableControl)
        {
            if (controlDisableDelay > 0f)
            {
                controlDisableDelay -= dt;
            }
            if (controlDisableDelay <= 0f)
            {
                bEnableControl = false;
                gc.bControlsDisabled = false;
            }
        }
        if (CurrentState == State.SWAP && gc.swap)
        {
            UserAction(0.1f);
        }
        if (CurrentState == State.FINAL)
        {
            PuzzleNeighbours.SetSettingsButtonSwitch(true);
        }
    }

    private void UpdateHintForm(game_controller gc)
    {
        if (Inert(gc) || Progress is not { } p)
        {
            return;
        }
        if (p.puzzleTutorialState == State.INIT)
        {
            // The hint waits until the planted glimmets have finished their intro, and
            // ShowTutorial is then called each frame for as long as the state stays INIT.
            PlantedGlimmetsController? planted = PlantedGlimmetsController.Instance;
            if (planted != null && planted.bIntroCompleted && matchTutorial != null)
            {
                GameObject? rune = NearestRune(planted);
                if (rune == null)
                {
                    // a level without a rune has nothing to point at: the hint waits for one that has
                    return;
                }
                Transform? canvasParent = gc.results?.Transform.Parent;
                // without a results screen the hint goes on the canvas of the tutorial's own text
                canvasParent ??= tutorialText?.GetComponentInParent<Canvas>(true)?.RootCanvas.Transform;
                Canvas? canvas = canvasParent?.GameObject.GetComponent<Canvas>();
                matchTutorial.ShowTutorial(canvas, canvasParent, 0.2f, rune);
            }
        }
        else if (p.puzzleTutorialState == State.HAMMER_INIT)
        {
            // The hint form has no hammer lesson, so a started one is marked finished at once.
            p.puzzleTutorialState = State.HAMMER_FINISHED;
        }
    }

    private GameObject? NearestRune(PlantedGlimmetsController planted)
    {
        Vector3 me = Transform.Position;
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (GameObject go in planted.glimmets)
        {
            if (go == null || go.GetComponent<glimmet_script>() is not { special_id: 1 })
            {
                continue;
            }
            Vector3 at = go.Transform.Position;
            // Squared distance in the board plane is enough for comparing and leaves depth out:
            // offsets (3, 4) give 25 and (0, 4) give 16, so the second rune wins. On a tie the
            // earlier one in the list stays.
            float d = new Vector2(at.X - me.X, at.Y - me.Y).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = go;
            }
        }
        return best;
    }

    private void CircleAt(GameObject? target)
    {
        if (tapCircle == null)
        {
            return;
        }
        Show(tapCircle, true);
        // Without a target the circle still shows, at the place it last had.
        if (target != null)
        {
            Vector3 at = target.Transform.Position;
            tapCircle.Transform.Position = new Vector3(at.X, at.Y, tapCircle.Transform.Position.Z);
        }
        tapCircle.Transform.LocalScale = new Vector3(circleScale, circleScale, circleScale);
        if (tapHand != null)
        {
            Vector3 c = tapCircle.Transform.Position;
            tapHand.Transform.Position = new Vector3(c.X, c.Y, tapHand.Transform.Position.Z);
        }
    }

    /// <summary>
    /// Without a circle the text offsets are measured from the world origin.
    /// </summary>
    private Vector3 CirclePosition() => tapCircle?.Transform.Position ?? Vector3.Zero;

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on)
        {
            go.SetActive(on);
        }
    }

    private static void SetBool(Animator? a, string name, bool value)
    {
        // An animator without the parameter is left alone.
        if (a != null && a.HasParameter(name))
        {
            a.SetBool(name, value);
        }
    }
}
