using Platform.Rendering;
using Platform.Scenes;
using Platform.Timing;

namespace Platform.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, covering the screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>Covers one camera's picture and draws with the cameras, before the overlay canvases.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a tree of UI elements. A root canvas covers the screen (or its camera's part of it)
/// and is scaled by its <see cref="CanvasScaler"/>; its children are laid out in canvas units.
/// Canvases draw after the world's cameras: camera canvases first (by camera depth), then overlay
/// canvases by <see cref="SortingOrder"/>; within a canvas, children draw after their parents and
/// in sibling order, and pointer hits take the element drawn last. Every canvas lies flat on the
/// screen: a camera canvas covers its camera's part of the screen but is not placed in the world,
/// and the world positions of elements under a canvas at the top of the scene are screen pixels.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;

    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera a <see cref="RenderMode.ScreenSpaceCamera"/> canvas covers.</summary>
    public Camera? WorldCamera;

    /// <summary>A camera canvas outside its camera's near and far planes is not drawn.</summary>
    public float PlaneDistance = 100f;

    public int SortingOrder;

    public RectTransform RectTransform => GameObject.GetRectTransform();

    /// <summary>Screen pixels per canvas unit: the scaler's when there is one.</summary>
    public float ScaleFactor
    {
        get
        {
            CanvasScaler? s = GameObject.GetComponent<CanvasScaler>();
            return s != null && s.Enabled ? s.ComputeScaleFactor(PixelRect.Size) : _scaleFactor;
        }
        set => _scaleFactor = MathF.Max(1e-4f, value);
    }

    /// <summary>True when no canvas above this one: it sizes itself to the screen.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (Transform? t = Transform.Parent; t != null; t = t.Parent)
            {
                if (UiParts.CanvasOf(t.GameObject) is { } c && !c.IsDestroyed)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (Transform? t = Transform.Parent; t != null; t = t.Parent)
            {
                if (UiParts.CanvasOf(t.GameObject) is { } c && !c.IsDestroyed)
                {
                    root = c;
                }
            }
            return root;
        }
    }

    /// <summary>The screen pixels (y up) the canvas covers.</summary>
    public Rect PixelRect
    {
        get
        {
            if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera != null && WorldCamera.IsLive)
            {
                return WorldCamera.PixelRect;
            }
            return new Rect(0, 0, Screen.Width, Screen.Height);
        }
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 Size => PixelRect.Size / ScaleFactor;

    internal bool IsDrawn
    {
        get
        {
            if (!IsActiveAndEnabled)
            {
                return false;
            }
            if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera != null)
            {
                // A plane on the far plane is out of sight: moving it there is how a camera canvas is hidden.
                return WorldCamera.IsLive && PlaneDistance >= WorldCamera.NearClipPlane && PlaneDistance < WorldCamera.FarClipPlane;
            }
            return true;
        }
    }

    internal Matrix4x4 RootMatrix()
    {
        float s = ScaleFactor;
        Vector2 c = PixelRect.Center;
        return Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation(c.X, c.Y, 0f);
    }

    /// <summary>Sizes the root rectangle to the screen; a canvas at the top of the scene also places its
    /// transform so that its elements' world positions are screen pixels.</summary>
    internal void UpdateRoot()
    {
        RectTransform rt = RectTransform;
        Vector2 size = Size;
        rt.SetRootLayout(size);
        if (Transform.Parent == null)
        {
            Vector2 c = PixelRect.Center;
            float s = ScaleFactor;
            var pos = new Vector3(c.X, c.Y, 0f);
            if (Transform.LocalPosition != pos)
            {
                Transform.LocalPosition = pos;
            }
            var scale = new Vector3(s, s, 1f);
            if (Transform.LocalScale != scale)
            {
                Transform.LocalScale = scale;
            }
        }
    }

    /// <summary>Canvas-local point (origin at the canvas centre) of a screen point.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        Canvas root = RootCanvas;
        return (screen - root.PixelRect.Center) / root.ScaleFactor;
    }

    /// <summary>Screen point of a canvas-local point (origin at the canvas centre).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        Canvas root = RootCanvas;
        return canvasPoint * root.ScaleFactor + root.PixelRect.Center;
    }

    /// <summary>
    /// Where a point of the world shows on this canvas, as an anchored position for a child anchored
    /// at the canvas centre. Uses the main camera when none is given.
    /// </summary>
    public Vector2 WorldToCanvas(Vector3 world, Camera? camera = null)
    {
        Camera? cam = camera ?? Camera.Main;
        if (cam == null)
        {
            return Vector2.Zero;
        }
        Vector3 s = cam.WorldToScreenPoint(world);
        return ScreenToCanvas(new Vector2(s.X, s.Y));
    }

    /// <summary>
    /// Where an object shows on this canvas (origin at the canvas centre): a UI element by its pivot,
    /// anything else by its world position through the camera (the main camera when none is given).
    /// </summary>
    public Vector2 PointOf(Transform target, Camera? camera = null)
    {
        RectTransform? rt = target.GameObject.GetComponent<RectTransform>();
        if (rt != null && target.GameObject.GetComponentInParent<Canvas>(true) != null)
        {
            return ScreenToCanvas(Vector2.Transform(Vector2.Zero, rt.LocalToScreenMatrix));
        }
        return WorldToCanvas(target.Position, camera);
    }

    /// <summary>A viewport point of a camera (0..1) on this canvas, as <see cref="WorldToCanvas"/> gives it.</summary>
    public Vector2 ViewportToCanvas(Vector2 viewport, Camera? camera = null)
    {
        Camera? cam = camera ?? Camera.Main;
        Rect px = cam?.PixelRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        return ScreenToCanvas(new Vector2(px.X + viewport.X * px.Width, px.Y + viewport.Y * px.Height));
    }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        EventSystem.Current.AddCanvas(this);
    }

    protected internal override void OnDetached()
    {
        base.OnDetached();
        Engine.Current.FindSystem<EventSystem>()?.RemoveCanvas(this);
    }
}

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends, in log space, between matching the width (0) and the height (1).</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference fits on the screen.</summary>
    Expand,

    /// <summary>The reference covers the screen.</summary>
    Shrink,
}

/// <summary>Scales a root canvas so that a layout made for a reference resolution fits other screens.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1080f, 1920f);
    public ScreenMatchMode ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight;

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return MathF.Max(1e-4f, ScaleFactor);
        }
        float rw = MathF.Max(1f, ReferenceResolution.X);
        float rh = MathF.Max(1f, ReferenceResolution.Y);
        float w = MathF.Max(1f, screen.X);
        float h = MathF.Max(1f, screen.Y);
        float f = ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w / rw, h / rh),
            ScreenMatchMode.Shrink => MathF.Max(w / rw, h / rh),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(w / rw), MathF.Log2(h / rh), MatchWidthOrHeight)),
        };
        return MathF.Max(1e-4f, f);
    }
}

/// <summary>Lets a canvas take pointer input; a canvas without one takes input too, a disabled one does not.</summary>
public sealed class GraphicRaycaster : Behaviour
{
}

/// <summary>Fades and locks a whole subtree: its alpha multiplies every element's, and it can stop
/// the subtree from taking input or from being hit at all.</summary>
public sealed class CanvasGroup : Behaviour
{
    // Moves on whenever any group's lock changes, so a selectable keeps its answer until then.
    [ProcessWide("a count that only moves on, so any engine's change makes kept answers ask again")]
    private static int _revision = 1;
    private bool _interactable = true;
    private bool _ignoreParentGroups;

    internal static int Revision => _revision;

    public float Alpha = 1f;
    public bool BlocksRaycasts = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                Interlocked.Increment(ref _revision);
            }
        }
    }

    /// <summary>Groups further up are ignored below this one.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups != value)
            {
                _ignoreParentGroups = value;
                Interlocked.Increment(ref _revision);
            }
        }
    }

    private protected override void EnabledChanged() => Interlocked.Increment(ref _revision);
}
