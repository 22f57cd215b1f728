using Platform.Scenes;
using Platform.Timing;

namespace Platform.Rendering;

/// <summary>
/// Named sorting layers, drawn in the order they were added ("Default" is 0). Within a layer,
/// renderers draw by <see cref="Renderer.SortingOrder"/>, then by distance from the camera
/// (farther first), then in creation order.
/// </summary>
public static class SortingLayers
{
    /// <summary>One engine run's layers, in drawing order.</summary>
    private sealed class RunState
    {
        public readonly List<string> Names = new() { "Default" };
    }

    private static List<string> Names => Engine.Current.State<RunState>().Names;

    public static void Define(params string[] names)
    {
        List<string> known = Names;
        foreach (string n in names)
        {
            if (!known.Contains(n))
            {
                known.Add(n);
            }
        }
    }

    /// <summary>The drawing position of a layer; unknown names draw with "Default".</summary>
    public static int OrderOf(string name)
    {
        if (name == "Default")
        {
            return 0;
        }
        int i = Names.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    public static IReadOnlyList<string> All => Names;
}

/// <summary>
/// Base of everything a camera's 2D draw list draws (sprites, shapes, lines, trails, world text,
/// particles). A renderer draws in world units; the draw list has already pushed the camera's matrix
/// (world units, +y up) when <see cref="Draw"/> runs.
/// </summary>
public abstract class Renderer : Component
{
    [ProcessWide("numbers that only need to be unique in the process")]
    private static long _nextSerial;

    internal long Serial { get; } = Interlocked.Increment(ref _nextSerial);

    public bool Enabled = true;

    public string SortingLayerName = "Default";

    public int SortingOrder;

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal override void OnAttached()
    {
        DrawList2D list = Engine.Current.GetSystem<DrawList2D>();
        list.Add(this);
    }

    protected internal override void OnDetached() => Engine.Current.FindSystem<DrawList2D>()?.Remove(this);

    /// <summary>Draws in world units with the camera's matrix in place.</summary>
    public abstract void Draw(Camera camera, IGraphicsDevice device);
}

/// <summary>The 2D draw list: every live renderer on a camera's layers, sorted, drawn per orthographic camera.</summary>
public sealed class DrawList2D : ICameraRenderer
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Renderer> _visible = new();
    private bool _registered;

    public int CameraOrder => 100;

    public int Count => _renderers.Count;

    internal void Add(Renderer r)
    {
        _renderers.Add(r);
        if (!_registered)
        {
            _registered = true;
            Engine.Current.GetSystem<CameraRenderSystem>().Add(this);
        }
    }

    internal void Remove(Renderer r) => _renderers.Remove(r);

    /// <summary>The renderers a camera would draw, in drawing order (tests read it).</summary>
    public IReadOnlyList<Renderer> Sorted(Camera camera)
    {
        _visible.Clear();
        foreach (Renderer r in _renderers)
        {
            if (r.IsVisible && (camera.CullingMask & (1 << r.GameObject.Layer)) != 0)
            {
                _visible.Add(r);
            }
        }
        Vector3 camPos = camera.Transform.Position;
        Vector3 fwd = camera.Transform.Forward;
        _visible.Sort((a, b) =>
        {
            int c = SortingLayers.OrderOf(a.SortingLayerName).CompareTo(SortingLayers.OrderOf(b.SortingLayerName));
            if (c != 0)
            {
                return c;
            }
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0)
            {
                return c;
            }
            float da = Vector3.Dot(a.Transform.Position - camPos, fwd);
            float db = Vector3.Dot(b.Transform.Position - camPos, fwd);
            c = db.CompareTo(da);
            return c != 0 ? c : a.Serial.CompareTo(b.Serial);
        });
        return _visible;
    }

    public void RenderCamera(Camera camera, IGraphicsDevice device)
    {
        if (!camera.Orthographic)
        {
            return;
        }
        IReadOnlyList<Renderer> list = Sorted(camera);
        device.PushMatrix(camera.WorldToDevicePixels(device.Width, device.Height));
        foreach (Renderer r in list)
        {
            try
            {
                r.Draw(camera, device);
            }
            catch (Exception e)
            {
                Debug.LogError($"{r.GetType().Name} on {r.GameObject.Name} failed to draw: {e.Message}");
            }
        }
        device.PopMatrix();
    }
}
