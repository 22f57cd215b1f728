/*
 * Drives a body between two points by setting its velocity every frame, while flags carry events
 * from coroutines and collision callbacks into Update. Start reads the path length, lays markers
 * and aims at the end point. Update notices that the platform has passed its target, starts a rest
 * and calls ReDirect to choose the other end; the finished rest raises goAgain, and Update then
 * sets off along directionalVector. Blocking contacts start a stuck watch that raises unStuck,
 * which Update handles like an arrival. In the level editor the mouse wheel moves the end point,
 * and switching the physics mode resets the run.
 */
using System.Collections;
using System.Globalization;
using FxSystem = Platform.Particles.ParticleSystem;

namespace Game.Puzzle;

/// <summary>
/// A platform that slides to and fro between its start and end points, rests at each end, turns
/// back when blocked for a while or when pressed against a glimmet while standing, and pushes loose
/// glimmets along. The path length comes from the tile's parameter in the level file.
/// </summary>
public class TileMovingPlatform : Behaviour, ICollisionEnter2D, ICollisionStay2D, ICollisionExit2D, IPointerEnter2D, IPointerExit2D
{
    /// <summary>More path steps than any board can hold; a longer path is a damaged level value.</summary>
    public const int MaxPathSteps = 1000;

    /// <summary>
    /// Signed local X for EndPos: a negative value puts the end on the left, and 0 leaves EndPos
    /// where it already is.
    /// </summary>
    public float LoadedValue;
    public float haltTime = 1f;
    /// <summary>
    /// Request to set off, raised by a finished rest or by a contact and consumed in Update.
    /// </summary>
    public bool goAgain;
    public int PathRarity = 1;
    /// <summary>
    /// Steps passed since the last marker; LayMarkers places one when this equals PathRarity, then
    /// starts again from 0.
    /// </summary>
    public int PathNo;
    public tile_level_editor? tle_script;
    public Transform? StartPos;
    public Transform? EndPos;
    public float TilingDistance = 0.7f;
    public float EndOffset;
    public Transform? target;
    public float speed = 2f;
    /// <summary>
    /// Update copies this to the body every frame, so zero here is what keeps the platform
    /// standing.
    /// </summary>
    public Vector3 desiredVelocity;
    /// <summary>
    /// Squared distance at the previous Update. Infinity means there is no earlier reading, so the
    /// next comparison cannot pass for an arrival.
    /// </summary>
    public float lastSqrMag;
    public float sqrMag;
    public bool mouse_over;
    public Template? ObjToTile;
    public Template? ObjToTest;
    public Transform? TileParent;
    public GameObject? EndPointRef;
    public FxSystem? leftFX;
    public FxSystem? rightFX;
    /// <summary>
    /// Heading kept while the platform stands: ReDirect zeroes desiredVelocity, and Update restores
    /// it from here on goAgain.
    /// </summary>
    public Vector2 directionalVector;
    public GameObject? Big_startBubble;
    public GameObject? Big_endBubble;
    /// <summary>
    /// Counts path steps, with or without a marker. It also numbers the marker names, and 0 makes
    /// RemoveBubble clear all of them.
    /// </summary>
    public int ChangedCount;
    public bool ChangedPos;
    public bool HadLoadedBubbles;
    public Vector2 originalStartPos;
    /// <summary>
    /// In the editor, true once a running simulation has been set up. It makes both the setup and
    /// the later return to the start position happen once per switch.
    /// </summary>
    public bool simulationChanged;
    public bool StuckStarted;
    public float StuckTimer;
    public bool unStuck;
    /// <summary>
    /// Set when the stuck watch fires, so that the following rest lasts 0.05 s instead of haltTime.
    /// </summary>
    public bool wasStuck;
    public Transform? topObj;
    public GameObject? lastCollision;

    private Rigidbody2D? _body;
    private Coroutine? _stuckRoutine;
    private Coroutine? _haltRoutine;

    protected override void Awake() => _body = GetComponent<Rigidbody2D>();

    protected override void Start()
    {
        TileRules.SettleShapes();
        originalStartPos = Transform.LocalPosition.ToVector2();
        ChangedCount = 0;
        HadLoadedBubbles = false;
        goAgain = false;
        wasStuck = false;
        // Slightly longer than a rest: with haltTime 1 the watch needs 1.05 s, so a contact made
        // during a rest does not fire it before the rest ends and Update stops all coroutines.
        StuckTimer = haltTime + 0.05f;
        if (!TileRules.LevelEditorPresent)
        {
            Big_startBubble?.SetActive(true);
            Big_endBubble?.SetActive(true);
        }
        LoadedValue = tle_script != null ? tle_script.tileValue : 0f;
        // NaN or infinity would spoil every later position and distance, so it is treated as 0,
        // which means no loaded path.
        if (!float.IsFinite(LoadedValue))
        {
            Debug.LogError("Moving platform " + GameObject.Name + ": path value " + LoadedValue.ToString(CultureInfo.InvariantCulture) + " rejected, the platform keeps its own end");
            LoadedValue = 0f;
        }
        if (LoadedValue != 0f && EndPos != null)
        {
            EndPos.LocalPosition = new Vector3(LoadedValue, 0f, 0f);
            HadLoadedBubbles = true;
            LayMarkers();
        }
        target = EndPos;
        desiredVelocity = AimAt(EndPos);
        // A contact that ends before the first turn restarts the platform along this heading;
        // without it the platform would stand for good.
        directionalVector = new Vector2(desiredVelocity.X, desiredVelocity.Y);
        lastSqrMag = float.PositiveInfinity;
    }

    /// <summary>Lays the path markers from the start to the loaded end, one every (PathRarity + 1) steps.</summary>
    private void LayMarkers()
    {
        // The negated comparison also catches NaN. A step of zero would never bring the loop below
        // nearer to the end.
        if (!(TilingDistance > 0f) || !float.IsFinite(TilingDistance))
        {
            Debug.LogError("Moving platform " + GameObject.Name + ": path step " + TilingDistance.ToString(CultureInfo.InvariantCulture) + " rejected, no path markers laid");
            return;
        }
        float end = EndPos!.LocalPosition.X;
        bool right = end > 0f;
        float step = right ? TilingDistance : -TilingDistance;
        bool editor = TileRules.LevelEditorPresent;
        float s = 0f;
        int steps = 0;
        // With end 3.0, step 0.7 and PathRarity 1, s runs 0.7, 1.4, 2.1, 2.8. Markers fall on 1.4
        // (shown) and 2.8 (hidden, since 0.2 is left), and ChangedCount rises by 4. The body runs
        // at least once, even for a path shorter than one step.
        do
        {
            s += step;
            // With the editor present this branch is taken every time: steps are counted but no
            // marker is laid.
            if (editor || PathNo != PathRarity)
            {
                PathNo += 1;
            }
            else
            {
                PathNo = 0;
                GameObject? marker = PlaceMarker(ObjToTile, s);
                // Within about one step of the end on either side of zero; such a marker is
                // hidden, as is one laid on the very first step.
                bool nearEnd = right ? end - s < TilingDistance + 0.05f : end - s > -(TilingDistance + 0.05f);
                if (marker != null && (ChangedCount == 0 || nearEnd))
                {
                    marker.SetActive(false);
                }
            }
            ChangedCount += 1;
            steps += 1;
            if (steps >= MaxPathSteps)
            {
                Debug.LogError("Moving platform " + GameObject.Name + ": path of " + end.ToString(CultureInfo.InvariantCulture) + " cut at " + MaxPathSteps + " steps");
                break;
            }
        }
        while (right ? end - s >= TilingDistance : end - s <= -TilingDistance);
    }

    private GameObject? PlaceMarker(Template? template, float x)
    {
        // Callers must accept null: without a template or a parent the path simply has no marker
        // here.
        if (template == null || TileParent == null)
        {
            return null;
        }
        GameObject marker = Instantiate(template, TileParent);
        marker.Transform.LocalPosition = new Vector3(x, -0.5f, 0f);
        marker.Name = "b" + ChangedCount.ToString(CultureInfo.InvariantCulture);
        return marker;
    }

    protected override void Update()
    {
        if (topObj != null)
        {
            topObj.LocalPosition = Transform.LocalPosition;
        }
        bool editor = TileRules.LevelEditorPresent;
        bool normal = TileRules.PhysicsRunsNormally;

        // Editor with physics stopped: the first such frame after a run ends the timers and puts
        // the platform back where Start found it.
        if (!normal && editor)
        {
            EndPointRef?.SetActive(true);
            if (simulationChanged)
            {
                StopAllCoroutines();
                Transform.LocalPosition = new Vector3(originalStartPos.X, originalStartPos.Y, 0f);
                simulationChanged = false;
                Physics2D.SyncTransforms();
            }
        }
        else if (!editor)
        {
            EndPointRef?.SetActive(false);
        }
        else if (!simulationChanged)
        {
            if (_body != null)
            {
                _body.Velocity = Vector2.Zero;
            }
            StopAllCoroutines();
            simulationChanged = true;
            target = EndPos;
            sqrMag = SqrDistanceTo(EndPos);
            Physics2D.SyncTransforms();
            lastSqrMag = sqrMag;
            desiredVelocity = AimAt(EndPos);
        }

        if (mouse_over)
        {
            WheelStep(normal);
        }

        sqrMag = SqrDistanceTo(target);
        // The platform has arrived once the distance grows again. At 0.03 before the end and then
        // 0.01 past it the squares are 0.0009 and 0.0001, so it keeps going; at 0.05 past, 0.0025
        // is larger and it turns. A standing platform gives equal values and does not turn.
        if ((sqrMag > lastSqrMag || unStuck) && normal)
        {
            unStuck = false;
            StuckStarted = false;
            desiredVelocity = Vector3.Zero;
            RestartHalt();
            ReDirect();
        }

        // Comes after the turn above, so a request pending in the same frame cancels the rest just
        // started and the platform leaves at once.
        if (goAgain)
        {
            goAgain = false;
            StuckStarted = false;
            unStuck = false;
            wasStuck = false;
            StopAllCoroutines();
            if (target != null && (target == StartPos || target == EndPos))
            {
                desiredVelocity = new Vector3(directionalVector.X, directionalVector.Y, 0f);
            }
        }

        // ReDirect has already measured sqrMag against the new target, so the next frame compares
        // distances to the same point.
        lastSqrMag = sqrMag;
        if (_body != null)
        {
            // Written every frame, so speed that a collision gave the body lasts no longer than
            // the next Update.
            _body.Velocity = new Vector2(desiredVelocity.X, desiredVelocity.Y);
        }
    }

    private void WheelStep(bool simulationOn)
    {
        float wheel = Input.MouseScrollDelta.Y;
        int g;
        if (wheel > 0.8f && !ChangedPos)
        {
            g = 1;
        }
        else if (wheel < -0.8f && !ChangedPos)
        {
            g = -1;
        }
        else
        {
            // Taken on the frame after a step, or when the wheel is still. A wheel that keeps
            // turning therefore steps on every other frame.
            ChangedPos = false;
            return;
        }
        if (StartPos == null || EndPos == null)
        {
            return;
        }
        ChangedPos = true;
        // Markers from the loaded path are dropped on the first wheel step; from then on AddBubble
        // and RemoveBubble keep them.
        if (HadLoadedBubbles)
        {
            HadLoadedBubbles = false;
            ClearMarkers();
        }
        EndOffset += g * TilingDistance;
        target = EndPos;
        sqrMag = SqrDistanceTo(EndPos);
        lastSqrMag = sqrMag;
        desiredVelocity = AimAt(EndPos);
        if (!simulationOn)
        {
            Physics2D.SyncTransforms();
        }
        Vector3 start = StartPos.Position;
        EndPos.Position = new Vector3(start.X + EndOffset, start.Y, start.Z);
        Vector3 e = EndPos.LocalPosition, st = StartPos.LocalPosition;
        float d = Vector2.Distance(new Vector2(e.X, e.Y), new Vector2(st.X, st.Y));
        bool far = d > TilingDistance - 0.1f;
        // Whether a step lengthens or shortens the path depends on the side of the start. With
        // step 0.7 and an unscaled parent, going from -1.4 to -0.7 with g = 1 leaves the end
        // behind the start, so one marker goes; going from 0.7 to 1.4 adds one.
        bool behind = g > 0 ? e.X < st.X : e.X > st.X;
        bool ahead = g > 0 ? e.X > st.X : e.X < st.X;
        if (behind && far)
        {
            ChangedCount -= 1;
            RemoveBubble();
        }
        else if (ahead && far)
        {
            ChangedCount += 1;
            AddBubble();
        }
        else
        {
            // The end is back at the start, within one step less 0.1. Resetting EndOffset to 0
            // also discards rounding error gathered over the steps.
            ChangedCount = 0;
            EndOffset = 0f;
            RemoveBubble();
        }
        LoadedValue = EndPos.LocalPosition.X;
        if (tle_script != null)
        {
            tle_script.tileValue = LoadedValue;
        }
        TileRules.MarkLevelChanged();
    }

    /// <summary>Turns the platform toward its other end; it stands until the turn is handled.</summary>
    public void ReDirect()
    {
        if (target != null && target == StartPos)
        {
            target = EndPos;
        }
        else if (target != null && target == EndPos)
        {
            target = StartPos;
        }
        else
        {
            // With no known end to turn to, the platform just stands.
            desiredVelocity = Vector3.Zero;
            return;
        }
        Vector3 a = AimAt(target);
        directionalVector = new Vector2(a.X, a.Y);
        // Callbacks can turn the platform between frames; infinity keeps the old target's distance
        // from being compared with the new one.
        lastSqrMag = float.PositiveInfinity;
        sqrMag = SqrDistanceTo(target);
        StopStuckTimer();
        desiredVelocity = Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        float vx = _body?.Velocity.X ?? 0f;
        // The watch survives only while the horizontal speed stays within 0.01 of zero. A platform
        // that still moves is not blocked, so its timer is cancelled.
        if (StuckStarted && vx > -0.01f && vx < 0.01f)
        {
            unStuck = false;
        }
        else
        {
            StuckStarted = false;
            unStuck = false;
            wasStuck = false;
            StopStuckTimer();
        }
        if (!TileRules.LevelEditorPresent)
        {
            if (vx < 0f)
            {
                PlayFx(rightFX);
                StopFx(leftFX);
            }
            else if (vx > 0f)
            {
                StopFx(rightFX);
                PlayFx(leftFX);
            }
            else
            {
                StopFx(rightFX);
                StopFx(leftFX);
            }
        }
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        glimmet_script? g = TileRules.GlimmetOf(collision.Collider);
        // Loose glimmets get pushed along. Anything else, such as a wall or a pinned glimmet, may
        // block the way and starts the watch afresh.
        if (g != null && TileRules.IsLoose(g))
        {
            return;
        }
        Physics2D.SyncTransforms();
        StuckStarted = true;
        wasStuck = false;
        lastCollision = collision.GameObject;
        StopStuckTimer();
        _stuckRoutine = StartCoroutine(stucktime());
    }

    public void OnCollisionStay2D(Collision2D collision)
    {
        glimmet_script? g = TileRules.GlimmetOf(collision.Collider);
        // Not the same test as IsLoose: a glimmet is skipped only with all four pins, so one with
        // kelp alone still turns a standing platform.
        if (g == null || (g.has_kelp && g.has_holder && g.has_holder2 && g.hasColorLock))
        {
            return;
        }
        float vx = _body?.Velocity.X ?? 0f;
        if (!(vx > -0.1f && vx < 0.1f))
        {
            return;
        }
        Physics2D.SyncTransforms();
        StuckStarted = false;
        wasStuck = false;
        lastCollision = collision.GameObject;
        StopStuckTimer();
        ReDirect();
        // The turn takes effect in the next Update without a rest.
        goAgain = true;
    }

    public void OnCollisionExit2D(Collision2D collision)
    {
        glimmet_script? g = TileRules.GlimmetOf(collision.Collider);
        if (g != null && TileRules.IsLoose(g))
        {
            return;
        }
        Physics2D.SyncTransforms();
        StuckStarted = false;
        wasStuck = false;
        StopStuckTimer();
        // If the platform has since touched something else, it turns away; otherwise it carries on
        // along its stored heading.
        if (lastCollision != null && lastCollision != collision.GameObject)
        {
            ReDirect();
        }
        goAgain = true;
    }

    public void OnPointerEnter2D()
    {
        // Hovering arms WheelStep only in the editor, so pointing at a platform during play does
        // not let the wheel move its end.
        if (TileRules.LevelEditorPresent)
        {
            mouse_over = true;
        }
    }

    public void OnPointerExit2D() => mouse_over = false;

    /// <summary>Editor wheel step outward: a marker at the new end.</summary>
    public void AddBubble()
    {
        if (EndPos != null)
        {
            PlaceMarker(ObjToTest, EndPos.LocalPosition.X);
        }
    }

    /// <summary>Editor wheel step inward: the last marker goes, or all of them when the path is back to nothing.</summary>
    public void RemoveBubble()
    {
        if (TileParent == null)
        {
            return;
        }
        if (ChangedCount != 0 && TileParent.ChildCount > 0)
        {
            Destroy(TileParent.GetChild(TileParent.ChildCount - 1).GameObject);
        }
        else
        {
            ClearMarkers();
        }
    }

    private void ClearMarkers()
    {
        if (TileParent == null)
        {
            return;
        }
        // Iterates over a copy, because destroying markers changes the list of children.
        foreach (Transform t in TileParent.Children.ToArray())
        {
            Destroy(t.GameObject);
        }
    }

    /// <summary>The stuck watch: fires when the platform stayed blocked for <see cref="StuckTimer"/> seconds.</summary>
    public IEnumerator stucktime()
    {
        yield return new WaitForSeconds(StuckTimer);
        if (StuckStarted)
        {
            // A rest still running would later clear unStuck and wasStuck and raise goAgain, so it
            // is stopped before the flags are set for Update.
            StopHalt();
            StuckStarted = false;
            unStuck = true;
            wasStuck = true;
        }
    }

    /// <summary>The rest at an end; short after a stuck turn.</summary>
    public IEnumerator stayAtPoint()
    {
        if (wasStuck)
        {
            wasStuck = false;
            yield return new WaitForSeconds(0.05f);
        }
        else
        {
            yield return new WaitForSeconds(haltTime);
        }
        unStuck = false;
        wasStuck = false;
        StuckStarted = false;
        goAgain = true;
    }

    private void RestartHalt()
    {
        StopHalt();
        _haltRoutine = StartCoroutine(stayAtPoint());
    }

    private void StopHalt()
    {
        if (_haltRoutine != null)
        {
            StopCoroutine(_haltRoutine);
            _haltRoutine = null;
        }
    }

    private void StopStuckTimer()
    {
        if (_stuckRoutine != null)
        {
            StopCoroutine(_stuckRoutine);
            _stuckRoutine = null;
        }
    }

    /// <summary>
    /// Velocity of length speed toward the point, in world space: an offset of (3, 0, 0) at speed 2
    /// gives (2, 0, 0). Without a point it is zero and the platform stands.
    /// </summary>
    private Vector3 AimAt(Transform? to)
    {
        if (to == null)
        {
            return Vector3.Zero;
        }
        return (to.Position - Transform.Position).Normalized() * speed;
    }

    /// <summary>
    /// Squares are enough for comparing distances. A missing target gives a constant 0, which never
    /// looks like an arrival.
    /// </summary>
    private float SqrDistanceTo(Transform? to) => to == null ? 0f : (to.Position - Transform.Position).LengthSquared();

    /// <summary>
    /// Called on every physics step, so the IsPlaying check keeps a running effect from being
    /// restarted.
    /// </summary>
    private static void PlayFx(FxSystem? fx)
    {
        if (fx != null && !fx.IsPlaying)
        {
            fx.Play();
        }
    }

    private static void StopFx(FxSystem? fx)
    {
        if (fx != null && fx.IsPlaying)
        {
            fx.Stop();
        }
    }
}
