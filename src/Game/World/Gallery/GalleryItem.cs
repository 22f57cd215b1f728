/*
 * Drives a gallery item from its shared save record: SetupItem turns the record's state into
 * animator parameters, a scaffold and a build panel, and has to run before the panel or position
 * code has any effect, since these return early without saveData. A press on the panel either
 * claims a finished build and runs SetupItem again, or opens the storage for a planned one.
 * Dragging enters at MoveTo, which tries a position, lets CheckAndResolveOverlaps push the item
 * off its neighbours, and ends in Keep or FallBack. Both write the local position back into the
 * record. Timed removal and the delayed special reward count down in Update.
 */
using Game.Flow;
using Platform.Physics3D;
using Platform.UI;

namespace Game.World;

/// <summary>
/// One gallery item in an area: brings its look to its record's state (scaffold, finished visual,
/// main structure level), carries the build panel, claims builds, gives the first-item reward after
/// the first "Carrack" claim, and keeps itself clear of other items while the player drags it.
/// </summary>
public class GalleryItem : Behaviour, ITouchGalleryItem, ITriggerEnter, ITriggerStay, ITriggerExit
{
    public const int PlacementLayer = 15;

    /// <summary>
    /// With a radius of 2, a neighbour counts as overlapping when its closest point is nearer than
    /// 1.999.
    /// </summary>
    private const float TouchSlack = 1e-3f;

    public string itemID = "";
    public Template? constructionPrefab;
    public GameObject? constructionObj;
    public Template? buildPanelPrefab;
    public GameObject? buildPanel;
    public GameObject? buildPanelAnchor;
    public GameObject? constructionNull;
    public bool isMainItem;
    public SaveSystem.GalleryItemSave? saveData;
    public Animator? itemNullAnimator;
    public Vector3 lastTryPosition = Vector3.Zero;
    /// <summary>
    /// World position last accepted by Keep, to which FallBack returns. Vector3.Zero stands for
    /// nothing accepted yet.
    /// </summary>
    public Vector3 lastValidPosition = Vector3.Zero;
    /// <summary>
    /// Seconds left in the one countdown shared by bToKill and bGiveSpecial; Update subtracts from
    /// it for each flag that is set.
    /// </summary>
    public float delay;
    public bool bToKill;
    public bool bGiveSpecial;
    /// <summary>
    /// Raised by UpdatePosition when a coordinate in the record changes; within this class it is
    /// lowered in Start alone.
    /// </summary>
    public bool positionChanged;

    private static SaveSystem.ProgressData? Progress => SaveSystem.Instance?.progressData;

    /// <summary>
    /// Looked up on each access by the record's current level, so a change to saveData.level also
    /// changes the price, reward and type read from here.
    /// </summary>
    private SaveSystem.GalleryItemDescriptor? Row =>
        saveData == null ? null : SaveSystem.Instance?.GetGalleryItem(saveData.itemID ?? "", saveData.level);

    private bool IsMainRow => Row?.type == "Main";

    protected override void Start()
    {
        SaveSystem.ProgressData? p = Progress;
        // Compares the component's own itemID, not the record's. The "or" belongs to the state
        // pattern, so both states need the matching id and existing progress. Accepting BUILD as
        // well shows the tutorial again if the game ended before the panel was pressed.
        if (itemID == "Carrack_1" && p != null && p.galleryTutorialState is SaveSystem.GalleryTutorialState.INIT or SaveSystem.GalleryTutorialState.BUILD)
        {
            p.galleryTutorialState = SaveSystem.GalleryTutorialState.BUILD;
            // shown once the world is idle: the gallery opens under its own task
            _tutorialPending = true;
        }
        positionChanged = false;
    }

    private bool _tutorialPending;

    /// <summary>
    /// Can be called again after each state change: the scaffold and panel are created once and
    /// then reused. The record is kept by reference, so later changes to level, state and position
    /// go straight into it.
    /// </summary>
    public void SetupItem(SaveSystem.GalleryItemSave saveItem, bool bInstant)
    {
        Debug.Log("Setup gallery item: " + GameObject.Name);
        saveData = saveItem;
        if (IsMainRow)
        {
            Animator? own = GetComponent<Animator>();
            if (own != null)
            {
                own.SetBool("instant", bInstant);
                // The animator counts finished levels: level 1 under construction gives 1, while
                // level 1 in state BUILT gives 2.
                own.SetInteger("level", saveItem.level + (saveItem.state == SaveSystem.GalleryItemState.BUILT ? 1 : 0));
            }
            SpawnBuildPanel();
            return;
        }
        SaveSystem.GalleryItemState state = saveItem.state;
        bool placed = saveItem.isPlaced;
        // PLACE shows the scaffold whether or not the item is placed; CONSTRUCTION and CLAIM need
        // it placed. An unplaced record in either of those falls through to the removal branch
        // below.
        if ((placed && state is SaveSystem.GalleryItemState.PLACE or SaveSystem.GalleryItemState.CONSTRUCTION or SaveSystem.GalleryItemState.CLAIM)
            || (!placed && state == SaveSystem.GalleryItemState.PLACE))
        {
            if (constructionObj == null && constructionPrefab != null)
            {
                constructionObj = constructionPrefab.Instantiate(null, null, (constructionNull ?? GameObject).Transform, false);
                constructionObj.Transform.LocalPosition = Vector3.Zero;
                constructionObj.Transform.LocalRotation = Quaternion.Identity;
            }
            Animator? scaffold = constructionObj?.GetComponent<Animator>();
            scaffold?.SetBool("instant", bInstant);
            scaffold?.SetInteger("phase", state == SaveSystem.GalleryItemState.CLAIM ? 2 : 1);
            if (state != SaveSystem.GalleryItemState.PLACE)
            {
                SpawnBuildPanel();
            }
        }
        else if (placed ? state is SaveSystem.GalleryItemState.BUILT_PLACE or SaveSystem.GalleryItemState.BUILT : state == SaveSystem.GalleryItemState.BUILT_PLACE)
        {
            if (constructionObj?.GetComponent<Animator>() is { } scaffold)
            {
                scaffold.SetBool("instant", bInstant);
                scaffold.SetInteger("phase", 3);
            }
            // Unlike the scaffold, the visual takes its "instant" flag from whether the gallery
            // system is still initializing, not from bInstant.
            itemNullAnimator?.SetBool("instant", GallerySystem.Instance is { isInitialized: false });
            itemNullAnimator?.SetInteger("phase", 1);
        }
        else if (!placed)
        {
            // While the gallery is still loading there is nothing to animate away, so the object
            // goes at once. Later it plays its leaving phase, and Update destroys it after 0.75
            // seconds.
            if (GallerySystem.Instance is { isInitialized: false })
            {
                Debug.Log("Should remove item");
                EngineObject.Destroy(GameObject);
                return;
            }
            itemNullAnimator?.SetBool("instant", bInstant);
            itemNullAnimator?.SetInteger("phase", 2);
            constructionObj?.GetComponent<Animator>()?.SetInteger("phase", 0);
            bToKill = true;
            delay = 0.75f;
        }
    }

    /// <summary>
    /// Creates the panel on the first call; each call then runs its Setup again so that it follows
    /// the record's new state.
    /// </summary>
    public void SpawnBuildPanel()
    {
        if (buildPanel == null && buildPanelPrefab != null)
        {
            Transform anchor = (buildPanelAnchor ?? GameObject).Transform;
            buildPanel = buildPanelPrefab.Instantiate(null, null, anchor, false);
            buildPanel.Transform.Position = anchor.Position;
            buildPanel.Transform.Rotation = Quaternion.Identity;
        }
        buildPanel?.GetComponent<GalleryBuildPanel>()?.Setup(this);
    }

    /// <summary>The build panel when it exists.</summary>
    public GalleryBuildPanel? BuildPanel => buildPanel?.GetComponent<GalleryBuildPanel>();

    protected override void Update()
    {
        if (_tutorialPending && GallerySystem.IsWorldIdle())
        {
            _tutorialPending = false;
            ShowMainTutorial();
        }
        if (bToKill)
        {
            delay -= Time.DeltaTime;
            if (delay <= 0f)
            {
                bToKill = false;
                EngineObject.Destroy(GameObject);
                return;
            }
        }
        // The countdown stands still while the reward window is open, so the special gift cannot
        // start on top of it. With no controller present it runs on.
        if (bGiveSpecial && UniversalRewardController.Instance is not { isOpen: true })
        {
            delay -= Time.DeltaTime;
            if (delay <= 0f)
            {
                bGiveSpecial = false;
                SaveSystem.Instance?.GiveFirstGalleryItem();
            }
        }
    }

    public void OnBuildPanelPressed()
    {
        GalleryBuildPanel? panel = BuildPanel;
        // A panel that is hiding ignores presses, which keeps a second tap from acting on the
        // state the first one has just set.
        if (panel is { bHide: true } || saveData == null)
        {
            return;
        }
        Debug.Log("build panel pressed");
        SaveSystem? store = SaveSystem.Instance;
        SaveSystem.ProgressData? p = store?.progressData;
        if (store == null || p == null)
        {
            return;
        }
        if (saveData.state == SaveSystem.GalleryItemState.CLAIM)
        {
            WorldCloud.LogEvent(AnalyticsEvents.gallery_claim, ("galleryitem", saveData.itemID ?? ""));
            // Must come before the level is raised below, because Row would then return the next
            // level's reward.
            p.compass += Row?.rewardAmount ?? 0;
            if (IsMainRow)
            {
                panel?.HideFor(2f);
                Animator? own = GetComponent<Animator>();
                // A further level in the table sends the structure back to PLAN at that level;
                // without one it stays BUILT. Either way the animator gets the same finished
                // count: claiming level 0 gives 1.
                if (store.GetGalleryItem(saveData.itemID ?? "", saveData.level + 1) != null)
                {
                    saveData.level += 1;
                    saveData.state = SaveSystem.GalleryItemState.PLAN;
                    own?.SetInteger("level", saveData.level);
                }
                else
                {
                    saveData.state = SaveSystem.GalleryItemState.BUILT;
                    own?.SetInteger("level", saveData.level + 1);
                }
                own?.SetBool("instant", false);
                own?.SetTrigger("receive_effect");
                store.SaveMeta();
                // The level has already been raised here, so claiming level 0 arrives as 1 when
                // the table lists a level 1.
                if (saveData.itemID == "Carrack" && saveData.level == 1)
                {
                    if (main_menu_script.Instance is { } hub)
                    {
                        hub.isUiInputBlocked = true;
                    }
                    bGiveSpecial = true;
                    delay = 1.5f;
                }
            }
            else
            {
                saveData.state = SaveSystem.GalleryItemState.BUILT;
            }
            SetupItem(saveData, false);
            store.SaveMeta();
        }
        else if (saveData.state == SaveSystem.GalleryItemState.PLAN)
        {
            if (p.galleryTutorialState == SaveSystem.GalleryTutorialState.BUILD)
            {
                // Cancels a tutorial still waiting for an idle world, which would otherwise appear
                // after the storage has opened.
                _tutorialPending = false;
                p.galleryTutorialState = SaveSystem.GalleryTutorialState.CARD;
                store.SaveMeta();
                DestroyTutorial();
            }
            GalleryStorage.Instance?.OpenStorage(saveData, true);
        }
    }

    public void ShowMainTutorial()
    {
        Canvas? canvas = main_menu_script.Instance?.metaCanvas;
        GetComponent<UniversalTutorial>()?.ShowTutorial(canvas, canvas?.Transform, 0.1f);
    }

    public void DestroyTutorial() => GetComponent<UniversalTutorial>()?.DestroyTutorial();

    // ---- placement ----

    private SphereCollider? Sphere => GetComponent<SphereCollider>();

    /// <summary>The pushing radius: the sphere's radius scaled by the item's own x scale.</summary>
    public float PlacementRadius => (Sphere?.Radius ?? 0f) * Transform.LocalScale.X;

    /// <summary>
    /// Makes one pushing pass and returns whether an overlap was found, even if the push cleared
    /// it; a caller needs another pass to learn that the spot is free. Items other than the
    /// selected one return false and stay put, so neighbours are not shoved around.
    /// </summary>
    public bool CheckAndResolveOverlaps()
    {
        SphereCollider? own = Sphere;
        if (own == null || GalleryUI.Instance?.selectedGalleryItem != this)
        {
            return false;
        }
        float r = PlacementRadius;
        bool overlapped = false;
        foreach (Collider c in Physics.OverlapSphere(Transform.Position, r, 1 << PlacementLayer))
        {
            if (c == own || c.GetComponent<GalleryPlacementPlane>() != null)
            {
                continue;
            }
            Vector3 pos = Transform.Position;
            Vector3 q = c.ClosestPoint(pos);
            // a push leaves the sphere touching what it left: touching is no overlap, or the item
            // would stay caught at exactly its radius and accept could never be pressed
            if (Vector3.DistanceSquared(q, pos) >= (r - TouchSlack) * (r - TouchSlack))
            {
                continue;
            }
            overlapped = true;
            // Pushes along the floor, leaving the height alone: with radius 2 and a closest point
            // 1.5 away horizontally, the item moves 0.5. If that point has the same x and z as the
            // centre, there is no direction to push in, so the item stays and still reports an
            // overlap.
            var d = new Vector3(pos.X - q.X, 0f, pos.Z - q.Z);
            float len = d.Length();
            if (len > 0f)
            {
                Transform.Position = pos + d * ((r - len) / len);
            }
        }
        return overlapped;
    }

    /// <summary>
    /// Tries the wanted position first, then the nearest contact on the straight way from the last
    /// valid one, and otherwise returns to the last valid one. Without a Rigidbody the argument is
    /// ignored and the current position is recorded.
    /// </summary>
    public void MoveTo(Vector3 position)
    {
        Rigidbody? body = GetComponent<Rigidbody>();
        if (body == null)
        {
            UpdatePosition();
            return;
        }
        lastTryPosition = position;
        // The first move has no earlier position to fall back to, so it is accepted without an
        // overlap check.
        if (lastValidPosition == Vector3.Zero)
        {
            body.MovePosition(position);
            Keep();
            return;
        }
        Transform.Position = position;
        // The first pass pushes; the second, in the condition, tells whether that was enough
        // before up to 100 more are spent.
        CheckAndResolveOverlaps();
        if (!CheckAndResolveOverlaps() || SettleWithin(100))
        {
            Keep();
            return;
        }
        Vector3 v = lastValidPosition;
        var d = new Vector3(position.X - v.X, 0f, position.Z - v.Z);
        // The target differs from the kept position in height at most, so there is no direction to
        // normalize for the walk below.
        if (d == Vector3.Zero)
        {
            body.MovePosition(new Vector3(v.X, position.Y, v.Z));
            SettleOrFallBack();
            return;
        }
        Vector3 n = Vector3.Normalize(d);
        Vector3 c = new Vector3(v.X, position.Y, v.Z) + 0.01f * n;
        // Walks in steps of 0.01 until something is touched. The loop ends because the stop zone
        // around the target, 0.1 in radius, is wider than a step; a drag of 1 unit tries about 90
        // positions.
        while (true)
        {
            if (Vector3.DistanceSquared(c, position) <= 0.01f)
            {
                body.MovePosition(c);
                FallBack();
                return;
            }
            Transform.Position = c;
            if (CheckAndResolveOverlaps())
            {
                body.MovePosition(c);
                SettleOrFallBack();
                return;
            }
            c += 0.01f * n;
        }
    }

    /// <summary>
    /// Repeats because a push away from one neighbour can press the item into another. Returns true
    /// at the first pass that finds nothing, and false when it is still caught after the last, as
    /// between two items too close together.
    /// </summary>
    private bool SettleWithin(int passes)
    {
        for (int i = 0; i < passes; i++)
        {
            if (!CheckAndResolveOverlaps())
            {
                return true;
            }
        }
        return false;
    }

    private void SettleOrFallBack()
    {
        if (SettleWithin(100))
        {
            Keep();
        }
        else
        {
            FallBack();
        }
    }

    /// <summary>
    /// Call it once the spot is accepted, since FallBack trusts the position stored here.
    /// </summary>
    private void Keep()
    {
        lastValidPosition = Transform.Position;
        UpdatePosition();
    }

    private void FallBack()
    {
        Transform.Position = lastValidPosition;
        UpdatePosition();
    }

    /// <summary>
    /// Copies the local position, relative to the parent, into the record in memory. It does not
    /// save; positionChanged tells others that there is something to write.
    /// </summary>
    public void UpdatePosition()
    {
        if (saveData == null)
        {
            return;
        }
        Vector3 local = Transform.LocalPosition;
        if (local.X != saveData.posX)
        {
            saveData.posX = local.X;
            positionChanged = true;
        }
        if (local.Y != saveData.posY)
        {
            saveData.posY = local.Y;
            positionChanged = true;
        }
        if (local.Z != saveData.posZ)
        {
            saveData.posZ = local.Z;
            positionChanged = true;
        }
    }

    public void OnTriggerEnter(Collider other) => ResolveContact(other);

    public void OnTriggerStay(Collider other) => ResolveContact(other);

    public void OnTriggerExit(Collider other) => Debug.Log("exited: " + other.GameObject.Name);

    /// <summary>
    /// Pushes the selected item out of whatever touches it, except the floor plane. This moves the
    /// transform alone: lastValidPosition and the record keep their values until the next MoveTo or
    /// UpdatePosition.
    /// </summary>
    private void ResolveContact(Collider other)
    {
        if (other.GetComponent<GalleryPlacementPlane>() != null)
        {
            return;
        }
        SettleWithin(101);
    }
}
