using Platform.Scenes;
using Platform.Timing;

namespace Platform.Rendering;

/// <summary>
/// A camera looks along its transform's forward (+z) with +y up and +x right. Orthographic cameras
/// show <see cref="OrthographicSize"/> world units from the centre to the top edge; perspective ones
/// have a vertical field of view. Screen points are pixels of the game's screen from its
/// bottom-left corner; viewport points run 0..1 over the camera's <see cref="Rect"/>.
/// Cameras draw in <see cref="Depth"/> order; each draws what the registered camera renderers
/// (2D draw list, 3D meshes) have for its <see cref="CullingMask"/>.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic = true;
    public float OrthographicSize = 5f;
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;

    /// <summary>The part of the screen the camera draws into, as fractions (0..1) from the bottom-left.</summary>
    public Rect Rect = new(0, 0, 1, 1);

    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    private float _depth;
    private CameraRenderSystem? _system;

    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int CullingMask = -1;

    /// <summary>When set, the camera draws into this picture instead of the screen.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>A disabled camera draws nothing.</summary>
    public bool IsEnabled = true;

    /// <summary>Cameras draw from the lowest depth up.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            _system?.CamerasChanged();
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => Engine.Current.Cameras.Main;

    public static IReadOnlyList<Camera> AllCameras => Engine.Current.Cameras.LiveCameras();

    public bool IsLive => !IsDestroyed && IsEnabled && GameObject.ActiveInHierarchy;

    private int TargetWidth => TargetTexture?.Width ?? Screen.Width;

    private int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    public float PixelWidth => Rect.Width * TargetWidth;

    public float PixelHeight => Rect.Height * TargetHeight;

    public float Aspect => PixelHeight <= 0 ? 1f : PixelWidth / PixelHeight;

    /// <summary>The camera's pixel rectangle on its target, from the bottom-left.</summary>
    public Rect PixelRect => new(Rect.X * TargetWidth, Rect.Y * TargetHeight, PixelWidth, PixelHeight);

    protected internal override void OnAttached()
    {
        _system = Engine.Current.GetSystem<CameraRenderSystem>();
        _system.AddCamera(this);
    }

    protected internal override void OnDetached() => _system?.RemoveCamera(this);

    /// <summary>World to view space: the camera at the origin looking along +z.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4 m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>View space to normalised device coordinates (-1..1 on x and y; z is the distance along forward).</summary>
    public Vector3 ViewToNdc(Vector3 v)
    {
        if (Orthographic)
        {
            return new Vector3(v.X / (OrthographicSize * Aspect), v.Y / OrthographicSize, v.Z);
        }
        float t = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        return new Vector3(v.X / (z * t * Aspect), v.Y / (z * t), v.Z);
    }

    private Vector3 NdcToView(Vector3 ndc)
    {
        if (Orthographic)
        {
            return new Vector3(ndc.X * OrthographicSize * Aspect, ndc.Y * OrthographicSize, ndc.Z);
        }
        float t = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Vector3(ndc.X * ndc.Z * t * Aspect, ndc.Y * ndc.Z * t, ndc.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 ndc = ViewToNdc(Vector3.Transform(world, WorldToCameraMatrix));
        return new Vector3((ndc.X + 1f) / 2f, (ndc.Y + 1f) / 2f, ndc.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector3 view = NdcToView(new Vector3(viewport.X * 2f - 1f, viewport.Y * 2f - 1f, viewport.Z));
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>A screen point (z: distance in front of the camera) to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect px = PixelRect;
        return new Vector3((screen.X - px.X) / px.Width, (screen.Y - px.Y) / px.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Rect px = PixelRect;
        return new Vector3(px.X + viewport.X * px.Width, px.Y + viewport.Y * px.Height, viewport.Z);
    }

    /// <summary>The ray from the camera through a screen point (from the near plane for orthographic cameras).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        Vector3 vp = ScreenToViewportPoint(screen);
        if (Orthographic)
        {
            Vector3 origin = ViewportToWorldPoint(new Vector3(vp.X, vp.Y, NearClipPlane));
            return new Ray(origin, Transform.Forward);
        }
        Vector3 near = ViewportToWorldPoint(new Vector3(vp.X, vp.Y, NearClipPlane));
        return new Ray(Transform.Position, near - Transform.Position);
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(ViewportToScreenPoint(viewport));

    /// <summary>
    /// For orthographic cameras: the matrix from world units to the device's pixels (y down) of the
    /// camera's target, so 2D renderers can draw in world coordinates.
    /// </summary>
    public Matrix4x4 WorldToDevicePixels(int deviceWidth, int deviceHeight)
    {
        float w = Rect.Width * deviceWidth;
        float h = Rect.Height * deviceHeight;
        float left = Rect.X * deviceWidth;
        float top = (1f - Rect.Y - Rect.Height) * deviceHeight;
        float unitsToPx = h / (2f * OrthographicSize);
        Matrix4x4 toNdcPx = OutOfLine.Multiply(Matrix4x4.CreateScale(unitsToPx, -unitsToPx, 1f), Matrix4x4.CreateTranslation(left + w / 2f, top + h / 2f, 0f));
        // Drop the view's z so drawing order alone decides what is on top in 2D.
        Matrix4x4 view = WorldToCameraMatrix;
        Matrix4x4 flatten = Matrix4x4.Identity;
        flatten.M33 = 0f;
        return OutOfLine.Multiply(OutOfLine.Multiply(view, flatten), toNdcPx);
    }
}

public enum CameraClearFlags
{
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>Something that draws for a camera: the 2D draw list, the 3D meshes, world text.</summary>
public interface ICameraRenderer
{
    /// <summary>Lower draws first within one camera (3D meshes before 2D sprites, for instance).</summary>
    int CameraOrder { get; }

    void RenderCamera(Camera camera, IGraphicsDevice device);

    /// <summary>While the camera's view is hidden: a little of the work its first drawn frame would do (uploads).</summary>
    void PrepareCamera(Camera camera, IGraphicsDevice device)
    {
    }
}

/// <summary>Something drawn over every camera that may hide the whole screen.</summary>
public interface IScreenCover
{
    bool CoversScreen(IGraphicsDevice device);
}

/// <summary>Draws every live camera in depth order: clears its rectangle, then runs the camera renderers.</summary>
public sealed class CameraRenderSystem : IRenderSystem
{
    private const string MainTag = "MainCamera";

    private readonly List<ICameraRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _sorted = new();
    private ICameraRenderer[] _renderOrder = Array.Empty<ICameraRenderer>();
    private readonly List<Camera> _live = new();
    private Camera[] _liveSnapshot = Array.Empty<Camera>();
    private bool _unsorted;

    public int RenderOrder => 0;

    internal void AddCamera(Camera cam)
    {
        _cameras.Add(cam);
        _unsorted = true;
    }

    internal void RemoveCamera(Camera cam)
    {
        _cameras.Remove(cam);
        _sorted.Remove(cam);
    }

    internal void CamerasChanged() => _unsorted = true;

    // The cameras in depth order (stable, so equal depths keep their order of creation); sorted
    // again only when one is added or its depth changes. Liveness is read on every look-up: it is
    // a few flags, and it changes with the active state of any parent.
    private List<Camera> ByDepth()
    {
        if (_unsorted)
        {
            _unsorted = false;
            _sorted.Clear();
            foreach (Camera c in _cameras)
            {
                int j = _sorted.Count;
                while (j > 0 && _sorted[j - 1].Depth > c.Depth)
                {
                    j--;
                }
                _sorted.Insert(j, c);
            }
        }
        return _sorted;
    }

    /// <summary>The live camera of the lowest depth tagged "MainCamera".</summary>
    public Camera? Main
    {
        get
        {
            List<Camera> cams = ByDepth();
            for (int i = 0; i < cams.Count; i++)
            {
                Camera c = cams[i];
                if (c.IsLive && c.GameObject.Tag == MainTag)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>The live cameras in depth order; the same array until that list changes.</summary>
    public IReadOnlyList<Camera> LiveCameras()
    {
        List<Camera> cams = ByDepth();
        _live.Clear();
        for (int i = 0; i < cams.Count; i++)
        {
            if (cams[i].IsLive)
            {
                _live.Add(cams[i]);
            }
        }
        if (!_live.SequenceEqual(_liveSnapshot))
        {
            _liveSnapshot = _live.ToArray();
        }
        return _liveSnapshot;
    }

    public void Add(ICameraRenderer renderer)
    {
        if (!_renderers.Contains(renderer))
        {
            _renderers.Add(renderer);
            _renderOrder = _renderers.OrderBy(x => x.CameraOrder).ToArray();
        }
    }

    /// <summary>What is drawn over every camera (the UI), asked whether it hides the whole screen.</summary>
    public IScreenCover? Cover { get; set; }

    public void Render(IGraphicsDevice g)
    {
        // Behind a solid picture over the whole screen nothing a camera draws there would be seen;
        // cameras drawing into pictures still draw.
        bool covered = Cover?.CoversScreen(g) == true;
        foreach (Camera cam in Camera.AllCameras)
        {
            if (covered && cam.TargetTexture == null)
            {
                if (cam.IsLive)
                {
                    using FrameSteps.Scope ahead = FrameSteps.Time("a hidden camera's uploads");
                    foreach (ICameraRenderer r in _renderOrder)
                    {
                        r.PrepareCamera(cam, g);
                    }
                }
                continue;
            }
            using FrameSteps.Scope step = FrameSteps.Time(cam.Orthographic ? "a flat camera" : "a world camera");
            RenderOne(cam, g);
        }
    }

    /// <summary>Draws one camera now (also used to draw a camera into a picture on demand).</summary>
    public void RenderOne(Camera cam, IGraphicsDevice g)
    {
        bool toTexture = cam.TargetTexture != null;
        if (toTexture)
        {
            g.BeginRenderTexture(cam.TargetTexture!);
        }
        Rect r = cam.Rect;
        var clip = new Rect(r.X * g.Width, (1f - r.Y - r.Height) * g.Height, r.Width * g.Width, r.Height * g.Height);
        bool full = r.X <= 0 && r.Y <= 0 && r.Width >= 1 && r.Height >= 1;
        if (!full)
        {
            g.BeginClip(clip);
        }
        if (cam.ClearFlags == CameraClearFlags.SolidColor && toTexture && full)
        {
            // a picture drawn on demand starts from its background itself, so a see-through
            // background leaves it clear instead of showing the last picture through
            g.Clear(cam.BackgroundColor);
        }
        else if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            g.DrawRectangle(clip, cam.BackgroundColor);
        }
        foreach (ICameraRenderer cr in _renderOrder)
        {
            cr.RenderCamera(cam, g);
        }
        if (!full)
        {
            g.EndClip();
        }
        if (toTexture)
        {
            g.EndRenderTexture();
        }
    }
}
