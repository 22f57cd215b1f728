using Platform.Physics3D;

namespace Game.World;

/// <summary>
/// The story world's camera rig: one finger pans with a glide, two fingers pinch, taps pick what
/// lies under them; it keeps the rig inside the scroll limits and above the depth floor, names the
/// part of the world on screen, and frames the story's focus and conversation zooms.
/// </summary>
public class TouchControl : Singleton<TouchControl>, IStoryTouchCamera
{
    public enum TouchPhase
    {
        OFF = 0,
        DOWN = 1,
        HOLD = 2,
        UP = 3,
    }

    /// <summary>One tracked finger.</summary>
    public sealed class TouchData
    {
        public bool bUpdated;
        public int fingerid = -1;
        public Vector2 touchPosition;
        public TouchPhase phase;
        public bool isScreenDragged;
        public bool isTap = true;
        public Vector3 dragStartPosition;
        public Vector2 dragStartScreenPosition;
        public bool noScrollWithThis;
        public GameObject? overItem;
        public float holdTimer;
    }

    /// <summary>A pan step shorter than this is not applied.</summary>
    public const float PanStep = 0.25f;

    /// <summary>A pan step longer than this ends the finger's tap.</summary>
    public const float TapLimit = 0.75f;

    /// <summary>Seconds a finger rests on a gallery item before it picks it up.</summary>
    public const float HoldToPick = 0.25f;

    /// <summary>World units per second per viewport width of the edge band, while a picked-up item nears an edge.</summary>
    public const float EdgeScrollSpeed = 1200f;

    public float yRotation;
    public float xRotation;
    public bool bDisableScroll { get; set; }
    public float minX { get; set; } = -50f;
    public float maxX { get; set; } = 50f;
    public float minY;
    public float maxY = 10f;
    public bool bDraggedAlready;
    public Camera? metaCamera;
    public float slowRate = 1f;

    /// <summary>Scene value: the lowest the rig may go in the middle of the world, from the world's own floor.</summary>
    public float depthFloor = -175f;
    public Vector3 targetMovement;
    public bool bPinching;
    public bool overUI;
    public float pinchZoomStart;
    public float zoomMin = -67f;
    public float zoomMax = -20f;
    public List<TouchData> touchData = new();
    public float zoomSpeed = 20f;
    public float zoomOffset;
    public float zoomOffsetTop = -5f;
    public float zoomOffsetBottom = -15f;
    public float zoomOffsetMax = -15f;
    public MetaGame.ActionCopy? action;
    public float zoomPos;
    public float focusTime;
    public float focusZoom;
    public Vector3 avgDragStartPos;
    public bool isFocus;
    public List<GameObject> cameraFocusObjects = new();
    public Vector3 cameraFocusPoint;
    public Vector3 cameraDefaultRotation = new(0f, -1f, 10f);
    public bool bFocusOnCustom;
    public GameObject? customTarget;
    public Vector3 camVec;
    public bool bForceZoomOut;
    public float distanceToScreenEdge;
    public float targetAngleOffset;
    public float angleOffset;
    public bool bDraggedOverThreshold;

    /// <summary>The analytics screen for a rig x: the galleries lie far left, the shell garden between them and the reef.</summary>
    public static string ScreenNameFor(float x) => x < -300f ? "gallery" : x > -300f && x < -135f ? "conchiscopia" : "meta";

    /// <summary>The lowest the rig may go at its x: deep in the middle, rising at both ends of the world.</summary>
    public float ScreenDepth()
    {
        float x = Transform.Position.X;
        return DepthFloor(x, depthFloor);
    }

    /// <summary>
    /// The floor at a rig x: <paramref name="deepest"/> in the middle, rising towards -10 at both
    /// ends; a world shallower than that keeps its own floor throughout.
    /// </summary>
    public static float DepthFloor(float x, float deepest = -175f)
    {
        if (x <= -60f)
        {
            return MathF.Max(deepest, Mathf.Lerp(deepest, -10f, MathF.Abs(-60f - x) / 115f));
        }
        if (x >= 650f)
        {
            return MathF.Max(deepest, Mathf.Lerp(deepest, -10f, MathF.Abs(650f - x) / 375f));
        }
        return deepest;
    }

    /// <summary>How much further back the rig stands at a height: 0 above -5, up to 15 at -15 and below.</summary>
    public float GetZoomOffset(float depth)
    {
        float h = Mathf.Clamp(depth, zoomOffsetBottom, zoomOffsetTop);
        float f = (h - zoomOffsetBottom) / (zoomOffsetTop - zoomOffsetBottom);
        return Mathf.Clamp(Mathf.Lerp(0f, zoomOffsetMax, 1f - f), zoomOffsetMax, 0f);
    }

    public void FocusCamera(MetaGame.ActionCopy ac)
    {
        action = ac;
        focusTime = 0f;
        focusZoom = ac.actionObject.targetZoom;
        var objects = new List<GameObject>();
        MetaGame? game = MetaGame.Instance;
        foreach (Actions.Character c in ac.actionObject.focusOnCharacters)
        {
            if (game?.GetCharacterObject(c) is { } o)
            {
                objects.Add(o);
            }
        }
        if (ac.actionObject.objectName.Length > 0 && GameObject.Find(ac.actionObject.objectName) is { } named)
        {
            objects.Add(named);
        }
        if (objects.Count > 0)
        {
            FocusOn(objects.ToArray());
        }
    }

    public void ZoomCamera(float zoom)
    {
        focusZoom = zoom;
        focusTime = 0f;
    }

    public void FocusOn(GameObject[] targets)
    {
        cameraFocusObjects = targets.ToList();
        cameraFocusPoint = Average(cameraFocusObjects);
        isFocus = true;
    }

    public void FocusOn(GameObject target) => FocusOn(new[] { target });

    public void ResetCameraFocus()
    {
        focusTime = 0f;
        focusZoom = 0f;
        isFocus = false;
        bForceZoomOut = true;
    }

    /// <summary>Pulls the rig to a spot being dressed; fingers on the screen are let go.</summary>
    public void FocusOnCustom(GameObject spot)
    {
        foreach (TouchData t in touchData)
        {
            t.phase = TouchPhase.UP;
            t.bUpdated = true;
        }
        bFocusOnCustom = true;
        customTarget = spot;
    }

    public void DisableFocusOnCustom()
    {
        bFocusOnCustom = false;
        customTarget = null;
    }

    public void SetHighAngle(float angle) => targetAngleOffset = angle;

    /// <summary>Where the camera's ray through a screen point meets the plane the world is panned on.</summary>
    public Vector3 PositionOnGamePlane(Vector3 screen)
    {
        float planeZ = Transform.Position.Z + 19f;
        Camera? cam = Cam();
        if (cam == null)
        {
            return new Vector3(0f, 0f, planeZ);
        }
        Ray ray = cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Z) < 1e-6f)
        {
            return new Vector3(0f, 0f, planeZ);
        }
        float t = (planeZ - ray.Origin.Z) / ray.Direction.Z;
        return t < 0f ? new Vector3(0f, 0f, planeZ) : ray.Origin + ray.Direction * t;
    }

    public bool CheckIfDragged() => touchData.Any(t => t.isScreenDragged && t.phase != TouchPhase.UP);

    /// <summary>Brings the tracked fingers up to date: new ones DOWN, held ones HOLD, lifted ones UP for one frame.</summary>
    public void TouchHandler()
    {
        foreach (TouchData t in touchData)
        {
            t.bUpdated = false;
        }
        foreach (Touch touch in Input.Touches)
        {
            bool found = false;
            foreach (TouchData t in touchData.Where(t => t.fingerid == touch.FingerId))
            {
                found = true;
                t.bUpdated = true;
                t.phase = t.phase == TouchPhase.UP ? TouchPhase.DOWN : TouchPhase.HOLD;
                t.touchPosition = touch.Position;
            }
            if (!found)
            {
                touchData.Add(new TouchData { bUpdated = true, phase = TouchPhase.DOWN, fingerid = touch.FingerId, touchPosition = touch.Position });
            }
        }
        for (int i = 0; i < touchData.Count; i++)
        {
            TouchData t = touchData[i];
            if (t.bUpdated)
            {
                continue;
            }
            if (t.phase is TouchPhase.DOWN or TouchPhase.HOLD)
            {
                t.phase = TouchPhase.UP;
            }
            else
            {
                touchData.RemoveAt(i);
                i--;
            }
        }
    }

    protected override void Start() => Input.MultiTouchEnabled = true;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Vector3 rate = Input.Gyro.RotationRateUnbiased;
        if (MathF.Abs(rate.X) > 0.1f)
        {
            xRotation += rate.X / 12f;
        }
        if (MathF.Abs(rate.Y) > 0.1f)
        {
            yRotation += rate.Y / 12f;
        }
        xRotation = Mathf.Clamp(xRotation, -2.5f, 2.5f);
        yRotation = Mathf.Clamp(yRotation, -3f, 3f);
        if (xRotation != 0f || yRotation != 0f)
        {
            Transform.LocalRotation = Quat.Euler(xRotation, yRotation, 0f);
        }
        minY = ScreenDepth();
        angleOffset = Mathf.MoveTowards(angleOffset, targetAngleOffset, 30f * dt);
        if (angleOffset > targetAngleOffset)
        {
            targetMovement.Y += 1.6f * dt;
        }
        // Only the world's own screens follow the camera: a popup's screen name stays until it closes.
        if (WorldCloud.CurrentScreen is "meta" or "gallery" or "conchiscopia")
        {
            WorldCloud.SetScreen(ScreenNameFor(Transform.LocalPosition.X));
        }
        RotateCamera(dt);
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        Camera? cam = Cam();
        if (cam != null)
        {
            float depth = -cam.Transform.LocalPosition.Z;
            distanceToScreenEdge = cam.ViewportToWorldPoint(new Vector3(1f, 0f, depth)).X - Transform.Position.X;
        }
        if (Input.TouchCount > 0 && touchData.Count == 0)
        {
            overUI = Input.IsPointerOverUI(Input.GetTouch(0).FingerId);
        }
        TouchHandler();
        bDraggedAlready = CheckIfDragged();
        zoomOffset = GetZoomOffset(Transform.Position.Y);

        MetaGame? game = MetaGame.Instance;
        bool taskRuns = game?.bDoTask == true;
        bool menuOpen = main_menu_script.Instance?.taskMenuOpen == true;
        if (taskRuns || bDisableScroll || menuOpen || bForceZoomOut)
        {
            StoryZoom(cam, dt);
        }
        if (bFocusOnCustom && !taskRuns)
        {
            CloseUp(dt);
        }
        if (angleOffset != targetAngleOffset)
        {
            ClampedPlacement();
        }
        if (taskRuns || overUI || bDisableScroll || menuOpen)
        {
            return;
        }
        foreach (TouchData t in touchData.ToArray())
        {
            bool stepEnds = t.phase switch
            {
                TouchPhase.DOWN or TouchPhase.HOLD => Held(t, cam, dt),
                TouchPhase.UP => Lifted(t, cam),
                _ => false,
            };
            if (stepEnds)
            {
                return;
            }
        }
        if (!Neighbours.Title.IsPresent && !bDraggedAlready && !bFocusOnCustom)
        {
            if (!TouchNeighbours.Gallery.Current.isGalleryUIStoreOpen)
            {
                targetAngleOffset = 0f;
            }
            // A released drag glides on, losing speed each frame.
            targetMovement = targetMovement.Length() > 0.01f ? targetMovement * MathF.Min(slowRate * dt, 0.9f) : Vector3.Zero;
            ClampedPlacement();
        }
    }

    private void StoryZoom(Camera? cam, float dt)
    {
        focusTime += 0.5f * dt;
        if (focusTime > 1f)
        {
            focusTime = 1f;
            if (action != null)
            {
                action.state = MetaGame.ActionCopy.State.COMPLETED;
                action = null;
            }
            bForceZoomOut = false;
        }
        if (cam != null)
        {
            Vector3 lp = cam.Transform.LocalPosition;
            lp.Z = Mathf.Lerp(lp.Z, zoomMin + focusZoom * (zoomMax - zoomMin), focusTime);
            cam.Transform.LocalPosition = lp;
        }
    }

    private void CloseUp(float dt)
    {
        targetMovement = Vector3.Zero;
        if (customTarget == null || !EngineObject.IsAlive(customTarget))
        {
            return;
        }
        Transform.Position = Vector3Math.SmoothDamp(Transform.Position, CloseUpPoint(), ref camVec, 0.5f, 8000f * dt, dt);
        Vector3 p = Transform.Position;
        Transform.Position = new Vector3(ClampX(p.X), Mathf.Clamp(p.Y, minY, maxY), zoomOffset - 18f);
    }

    private Vector3 CloseUpPoint()
    {
        Vector3 spot = customTarget!.Transform.Position;
        return new Vector3(spot.X, spot.Y - 15f, zoomOffset - 18f);
    }

    // A finger down or held: gallery items first, then the pan or the pinch. True ends the frame's gesture work.
    private bool Held(TouchData t, Camera? cam, float dt)
    {
        ITouchGallery gallery = TouchNeighbours.Gallery.Current;
        (ITouchGalleryItem? item, Vector3? planePoint) = HeldHits(t, cam);
        if (item != null)
        {
            if (t.phase == TouchPhase.DOWN)
            {
                t.overItem = item.GameObject;
                if (gallery.IsGalleryItemSelected(item))
                {
                    t.noScrollWithThis = true;
                    return true;
                }
            }
            else
            {
                HoldOnItem(t, item, gallery, cam, dt);
            }
        }
        else if (t.phase == TouchPhase.DOWN && gallery.isGalleryUIStoreOpen && !Input.IsPointerOverUI(t.fingerid))
        {
            gallery.CloseUIStore();
        }
        if (t.phase == TouchPhase.HOLD && planePoint is Vector3 point && (item == null || gallery.IsGalleryItemSelected(item)))
        {
            gallery.MoveGalleryItemTo(point);
            if (item == null)
            {
                t.noScrollWithThis = true;
                t.isScreenDragged = false;
                t.holdTimer = 0f;
            }
        }
        if (MetaGame.Instance?.customization_mode == true && t.phase == TouchPhase.HOLD && bFocusOnCustom && customTarget != null
            && Vector3.Distance(Transform.Position, CloseUpPoint()) > 5f && (bPinching || bDraggedAlready))
        {
            // Dragged away from the spot being dressed: the player has given up on it.
            TouchNeighbours.Customization.Current.CancelCustom(true);
            bFocusOnCustom = false;
        }
        if (t.noScrollWithThis)
        {
            float a = angleOffset;
            Vector3 p = Transform.Position;
            Transform.Position = new Vector3(ClampX(p.X), Mathf.Clamp(p.Y - 2f * a, minY, maxY) + 2f * a, zoomOffset - 18f);
            return true;
        }
        if (touchData.Count < 2)
        {
            Pan(t);
        }
        else
        {
            Pinch(cam);
        }
        return false;
    }

    private void HoldOnItem(TouchData t, ITouchGalleryItem item, ITouchGallery gallery, Camera? cam, float dt)
    {
        if (t.overItem != item.GameObject || bDraggedOverThreshold)
        {
            t.holdTimer = 0f;
        }
        else
        {
            float before = t.holdTimer;
            t.holdTimer += dt;
            if (before <= HoldToPick && t.holdTimer > HoldToPick)
            {
                if (!gallery.IsGalleryItemSelected(item))
                {
                    gallery.SelectGalleryItem(item);
                }
                t.noScrollWithThis = true;
                t.isScreenDragged = false;
                t.holdTimer = 0f;
            }
        }
        if (!gallery.IsGalleryItemSelected(item) || cam == null)
        {
            return;
        }
        // A picked-up item held near a screen edge pulls the world along towards it.
        float v = cam.WorldToViewportPoint(item.GameObject.Transform.Position).X;
        float speed = v < 0.15f ? MathF.Min(0.15f - v, 0.15f) * EdgeScrollSpeed : v > 0.85f ? MathF.Min(v - 0.85f, 0.15f) * -EdgeScrollSpeed : 0f;
        targetMovement.X += speed * dt;
        // The pan is subtracted from the rig, so this lifts the view smoothly towards the top while the item is carried.
        targetMovement.Y = Transform.Position.Y - Mathf.Lerp(Transform.Position.Y, maxY, 2f * dt);
        ClampedPlacement();
        targetMovement = Vector3.Zero;
    }

    private (ITouchGalleryItem? Item, Vector3? PlanePoint) HeldHits(TouchData t, Camera? cam)
    {
        (ITouchGalleryItem? item, _, Vector3? plane) = Under(t, cam);
        return (item, plane);
    }

    /// <summary>
    /// What lies under the finger: the nearest gallery item or story spot (whichever is in front
    /// hides the other), and the point where the ray meets a placement plane.
    /// </summary>
    private static (ITouchGalleryItem? Item, IStoryCustomSpot? Spot, Vector3? PlanePoint) Under(TouchData t, Camera? cam)
    {
        if (cam == null)
        {
            return (null, null, null);
        }
        ITouchGalleryItem? item = null;
        IStoryCustomSpot? spot = null;
        Vector3? plane = null;
        float best = 1e9f;
        foreach (RaycastHit hit in Physics.RaycastAll(cam.ScreenPointToRay(new Vector3(t.touchPosition, 0f))))
        {
            if (hit.GameObject.GetComponentInParent<ITouchGalleryItem>() is { } found)
            {
                if (hit.Distance < best)
                {
                    (item, spot, best) = (found, null, hit.Distance);
                }
            }
            else if (hit.GameObject.GetComponentInParent<IStoryCustomSpot>() is { } s)
            {
                if (hit.Distance < best)
                {
                    (item, spot, best) = (null, s, hit.Distance);
                }
            }
            else if (hit.GameObject.GetComponentInParent<ITouchPlacementPlane>() != null)
            {
                plane = hit.Point;
            }
        }
        return (item, spot, plane);
    }

    private void Pan(TouchData t)
    {
        bPinching = false;
        Vector3 plane = PositionOnGamePlane(new Vector3(t.touchPosition, 0f));
        if (!touchData.Any(d => d.isScreenDragged))
        {
            t.dragStartPosition = plane;
            t.isScreenDragged = true;
            t.dragStartScreenPosition = t.touchPosition;
            bDraggedOverThreshold = false;
            return;
        }
        Vector3 step = plane - t.dragStartPosition;
        if (step.Length() <= PanStep)
        {
            // A finger that rests for a frame (as it does in the frame it lifts) keeps half of its
            // last throw, so a released drag still glides; one that rests longer has nothing left.
            targetMovement *= 0.5f;
            return;
        }
        targetMovement = step;
        ClampedPlacement();
        t.dragStartPosition = PositionOnGamePlane(new Vector3(t.touchPosition, 0f));
        if (targetMovement.Length() <= TapLimit)
        {
            return;
        }
        bDraggedOverThreshold = true;
        t.isTap = false;
        ITouchGallery gallery = TouchNeighbours.Gallery.Current;
        if (gallery.isGalleryUIStoreOpen && !overUI)
        {
            gallery.CloseUIStore();
        }
        ITouchCustomization panel = TouchNeighbours.Customization.Current;
        if (panel.IsOpen && !overUI && !gallery.isGalleryUIStoreOpen)
        {
            panel.CloseCustomizationPanel(false);
            main_menu_script.Instance?.ShowDefault();
        }
    }

    private void Pinch(Camera? cam)
    {
        TouchData a0 = touchData[0];
        TouchData a1 = touchData[1];
        Vector3 avg = (PositionOnGamePlane(new Vector3(a0.touchPosition, 0f)) + PositionOnGamePlane(new Vector3(a1.touchPosition, 0f))) * 0.5f;
        if (!bPinching)
        {
            a0.dragStartScreenPosition = a0.touchPosition;
            a1.dragStartScreenPosition = a1.touchPosition;
            avgDragStartPos = avg;
            pinchZoomStart = cam?.Transform.LocalPosition.Z ?? zoomMin;
            bPinching = true;
            return;
        }
        float startSq = Vector2.DistanceSquared(a0.dragStartScreenPosition, a1.dragStartScreenPosition);
        float ratio = startSq > 0.1f ? Vector2.Distance(a0.touchPosition, a1.touchPosition) / MathF.Sqrt(startSq) : 1f;
        zoomPos = Mathf.Clamp(pinchZoomStart + (ratio - 1f) * zoomSpeed, zoomMin, zoomMax);
        if (cam != null)
        {
            Vector3 lp = cam.Transform.LocalPosition;
            cam.Transform.LocalPosition = new Vector3(lp.X, lp.Y, zoomPos);
        }
        targetMovement = avg - avgDragStartPos;
        if (targetMovement.Length() > PanStep)
        {
            ClampedPlacement();
            avgDragStartPos = (PositionOnGamePlane(new Vector3(a0.touchPosition, 0f)) + PositionOnGamePlane(new Vector3(a1.touchPosition, 0f))) * 0.5f;
        }
    }

    // A finger lifted: a tap opens the spot or picks the item under it. True ends the frame's gesture work.
    private bool Lifted(TouchData t, Camera? cam)
    {
        bool tap = t.isTap;
        t.noScrollWithThis = false;
        t.overItem = null;
        t.holdTimer = 0f;
        if (tap && !touchData.Any(d => d != t && d.isScreenDragged && d.phase != TouchPhase.UP))
        {
            if (Input.IsPointerOverUI(t.fingerid))
            {
                return true;
            }
            Tap(t, cam);
        }
        bPinching = false;
        overUI = false;
        t.isScreenDragged = false;
        return false;
    }

    private void Tap(TouchData t, Camera? cam)
    {
        (ITouchGalleryItem? item, IStoryCustomSpot? spot, _) = Under(t, cam);
        ITouchGallery gallery = TouchNeighbours.Gallery.Current;
        ITouchCustomization panel = TouchNeighbours.Customization.Current;
        if (spot is { isUnlocked: true })
        {
            if (MetaGame.Instance?.bDoTask != true && FullscreenDialogueController.Instance?.bActive != true)
            {
                panel.OpenCustomizationPanel(false, spot);
                main_menu_script.Instance?.CustomizationMode();
            }
        }
        else if (panel.IsOpen && !Input.IsPointerOverUI(t.fingerid) && !gallery.isGalleryUIStoreOpen)
        {
            panel.CloseCustomizationPanel(false);
            main_menu_script.Instance?.ShowDefault();
        }
        if (item != null)
        {
            gallery.SelectGalleryItem(item);
        }
        else if (gallery.isGalleryUIStoreOpen && !Input.IsPointerOverUI(t.fingerid))
        {
            gallery.CloseUIStore();
        }
    }

    private float ClampX(float x)
    {
        float lo = minX + distanceToScreenEdge;
        float hi = maxX - distanceToScreenEdge;
        return lo <= hi ? Mathf.Clamp(x, lo, hi) : (minX + maxX) * 0.5f;
    }

    /// <summary>Applies the pending pan inside the scroll limits and above the depth floor, at the depth the height asks for.</summary>
    public void ClampedPlacement()
    {
        Vector3 p = Transform.Position;
        Vector3 m = targetMovement;
        float a = angleOffset;
        float x = ClampX(p.X - m.X);
        float y = Mathf.Clamp(p.Y - 2f * a - m.Y, minY, maxY) + 2f * a;
        Transform.Position = new Vector3(x, y, zoomOffset - 18f);
    }

    private void RotateCamera(float dt)
    {
        Camera? cam = Cam();
        if (cam == null)
        {
            return;
        }
        Transform ct = cam.Transform;
        if (isFocus && cameraFocusObjects.Count > 0)
        {
            cameraFocusPoint = Average(cameraFocusObjects);
            Vector3 dir = cameraFocusPoint - ct.Position;
            if (dir.LengthSquared() > 1e-12f)
            {
                dir = Vector3.Normalize(dir);
                dir.X = Mathf.Clamp(dir.X, -0.2f, 0.2f);
                dir.Y = Mathf.Clamp(dir.Y, -0.2f, 0.2f);
                ct.Rotation = Quaternion.Lerp(ct.Rotation, Quat.LookRotation(dir, Vector3.UnitY), Mathf.Clamp01(dt));
            }
            return;
        }
        Quaternion goal = Quat.LookRotation(cameraDefaultRotation) * Quat.Euler(angleOffset, 0f, 0f);
        ct.Rotation = angleOffset != 0f ? Quat.RotateTowards(ct.Rotation, goal, 60f * dt) : Quaternion.Slerp(ct.Rotation, goal, Mathf.Clamp01(2f * dt));
    }

    private Camera? Cam()
    {
        if (metaCamera != null && EngineObject.IsAlive(metaCamera))
        {
            return metaCamera;
        }
        metaCamera = GetComponentInChildren<Camera>();
        return metaCamera;
    }

    private static Vector3 Average(List<GameObject> objects)
    {
        var alive = objects.Where(o => o != null && EngineObject.IsAlive(o)).ToList();
        if (alive.Count == 0)
        {
            return Vector3.Zero;
        }
        Vector3 sum = Vector3.Zero;
        foreach (GameObject o in alive)
        {
            sum += o.Transform.Position;
        }
        return sum / alive.Count;
    }
}
