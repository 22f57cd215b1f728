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
    public bool bForceZoomOut;
    public float distanceToScreenEdge;
    public float targetAngleOffset;
    public float angleOffset;
    public bool bDraggedOverThreshold;

    /// <summary>Every tap that opened nothing ends here (spots and gallery items answer through their own parts).</summary>
    public event Action<Vector2>? Tapped;

    private string _screenName = "";

    /// <summary>The analytics screen for a rig x: the galleries lie far left, the shell garden between them and the reef.</summary>
    public static string ScreenNameFor(float x) => x < -300f ? "gallery" : x > -300f && x < -135f ? "conchiscopia" : "meta";

    /// <summary>The lowest the rig may go at its x: deep in the middle, rising at both ends of the world.</summary>
    public float ScreenDepth()
    {
        float x = Transform.Position.X;
        return DepthFloor(x);
    }

    public static float DepthFloor(float x)
    {
        if (x <= -60f)
        {
            return Mathf.Lerp(-175f, -10f, MathF.Abs(-60f - x) / 115f);
        }
        if (x >= 650f)
        {
            return Mathf.Lerp(-175f, -10f, MathF.Abs(650f - x) / 375f);
        }
        return -175f;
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
        string screen = ScreenNameFor(Transform.LocalPosition.X);
        if (screen != _screenName)
        {
            _screenName = screen;
            WorldCloud.SetScreen(screen);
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
            if (t.phase is TouchPhase.DOWN or TouchPhase.HOLD)
            {
                Drag(t, cam);
            }
            else if (t.phase == TouchPhase.UP)
            {
                Lift(t);
            }
        }
        if (!bDraggedAlready)
        {
            targetMovement = targetMovement.Length() > 0.01f ? targetMovement * MathF.Min(slowRate * dt, 0.9f) : Vector3.Zero;
            ClampedPlacement();
        }
    }

    private void Drag(TouchData t, Camera? cam)
    {
        if (t.noScrollWithThis)
        {
            float a = angleOffset;
            Vector3 p = Transform.Position;
            Transform.Position = new Vector3(Mathf.Clamp(p.X, minX + distanceToScreenEdge, maxX - distanceToScreenEdge), Mathf.Clamp(p.Y - 2f * a, minY, maxY) + 2f * a, zoomOffset - 18f);
            return;
        }
        Vector3 plane = PositionOnGamePlane(new Vector3(t.touchPosition, 0f));
        if (touchData.Count < 2)
        {
            bPinching = false;
            if (!touchData.Any(d => d.isScreenDragged))
            {
                t.dragStartPosition = plane;
                t.isScreenDragged = true;
                t.dragStartScreenPosition = t.touchPosition;
                bDraggedOverThreshold = false;
                return;
            }
            targetMovement = plane - t.dragStartPosition;
            if (targetMovement.Length() > PanStep)
            {
                ClampedPlacement();
                t.dragStartPosition = PositionOnGamePlane(new Vector3(t.touchPosition, 0f));
                if (targetMovement.Length() > TapLimit)
                {
                    bDraggedOverThreshold = true;
                    t.isTap = false;
                }
            }
            return;
        }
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

    private void Lift(TouchData t)
    {
        bool tap = t.isTap;
        t.noScrollWithThis = false;
        t.overItem = null;
        t.holdTimer = 0f;
        if (tap && !touchData.Any(d => d != t && d.isScreenDragged && d.phase != TouchPhase.UP) && !Input.IsPointerOverUI(t.fingerid))
        {
            Tapped?.Invoke(t.touchPosition);
        }
        bPinching = false;
        overUI = false;
        t.isScreenDragged = false;
    }

    /// <summary>Applies the pending pan inside the scroll limits and above the depth floor, at the depth the height asks for.</summary>
    public void ClampedPlacement()
    {
        Vector3 p = Transform.Position;
        Vector3 m = targetMovement;
        float e = distanceToScreenEdge;
        float a = angleOffset;
        float lo = minX + e;
        float hi = maxX - e;
        float x = lo <= hi ? Mathf.Clamp(p.X - m.X, lo, hi) : (minX + maxX) * 0.5f;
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
