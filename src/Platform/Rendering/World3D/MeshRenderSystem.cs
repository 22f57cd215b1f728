using System.Runtime.InteropServices;
using Platform.Timing;

namespace Platform.Rendering.World3D;

/// <summary>Something that draws itself in the 3D world for a perspective camera (bolts, trails, ribbons).</summary>
public interface IWorldRenderable
{
    /// <summary>Whether the camera should draw it now (its object's layer, active state and so on).</summary>
    bool IsVisibleTo(Camera camera);

    void RenderWorld(WorldDrawContext context);
}

/// <summary>What a camera's 3D pass knows while it draws: where the camera is and how to draw lit, fogged triangles.</summary>
public sealed class WorldDrawContext
{
    internal WorldDrawContext(WorldFrame frame, IWorldGraphicsDevice device, IGraphicsDevice graphics)
    {
        Frame = frame;
        Device = device;
        Graphics = graphics;
    }

    internal WorldFrame Frame { get; }

    public Camera Camera => Frame.Camera;

    public Vector3 CameraPosition => Frame.Position;

    public IWorldGraphicsDevice Device { get; }

    public IGraphicsDevice Graphics { get; }

    /// <summary>A colour as fog leaves it at a world point (additive colours fade to nothing instead).</summary>
    public Color Fogged(Color color, Vector3 point, SurfaceMode mode) => Frame.Fog(color, point, mode);

    /// <summary>Draws a mesh lit and fogged by the device, if it can (blended modes write no depth).</summary>
    internal bool DrawMesh(Mesh mesh, in Matrix4x4 model, Material material, SurfaceMode mode)
    {
        Graphics.SetBlendMode(mode == SurfaceMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
        bool drawn = Device.DrawMesh(mesh, model, material, mode, Frame.Lighting);
        Graphics.SetBlendMode(BlendMode.Alpha);
        return drawn;
    }

    /// <summary>Draws a mesh once per instance with one material's look, if the device can.</summary>
    internal bool DrawMeshes(Mesh mesh, ReadOnlySpan<MeshInstance> models, Material material, SurfaceMode mode)
    {
        Graphics.SetBlendMode(mode == SurfaceMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
        bool drawn = Device.DrawMeshInstances(mesh, models, material, mode, Frame.Lighting);
        Graphics.SetBlendMode(BlendMode.Alpha);
        return drawn;
    }

    /// <summary>Draws world-space triangles in the given mode (blended modes write no depth).</summary>
    public void Draw(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color32> colors, SurfaceMode mode, Texture2D? texture = null, ReadOnlySpan<Vector2> uvs = default)
    {
        Graphics.SetBlendMode(mode == SurfaceMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Device.DrawTriangles3D(positions, colors, uvs, texture, depthWrite: mode == SurfaceMode.Opaque);
        Graphics.SetBlendMode(BlendMode.Alpha);
    }
}

/// <summary>One camera's view of the world for a frame: its position, lights and fog.</summary>
internal sealed class WorldFrame
{
    private static readonly Vector3 DefaultSun = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));

    public WorldFrame(Camera camera)
    {
        Camera = camera;
        Position = camera.Transform.Position;
        Lights = World3D.Light.LiveArray();
        Time = Platform.Timing.Time.TimeSinceStart;
    }

    /// <summary>The clock the water's effects run by for this frame.</summary>
    public float Time { get; }

    private WorldLighting? _lighting;

    /// <summary>The lights and fog as a device takes them, made when a device first asks.</summary>
    public WorldLighting Lighting => _lighting ??= new WorldLighting(this, DefaultSun);

    public Camera Camera { get; }

    public Vector3 Position { get; }

    public World3D.Light[] Lights { get; }

    public Color Light(Vector3 p, Vector3 n)
    {
        Color sum = RenderSettings.AmbientLight;
        if (Lights.Length == 0)
        {
            float d = MathF.Max(0f, Vector3.Dot(n, -DefaultSun)) * 0.75f;
            return new Color(sum.R + d, sum.G + d, sum.B + d, 1f);
        }
        foreach (World3D.Light l in Lights)
        {
            float k;
            if (l.Type == LightType.Directional)
            {
                k = MathF.Max(0f, Vector3.Dot(n, -l.Transform.Forward));
            }
            else
            {
                Vector3 to = l.Transform.Position - p;
                float dist = to.Length();
                float fall = Math.Clamp(1f - dist / MathF.Max(1e-3f, l.Range), 0f, 1f);
                k = dist > 1e-5f ? MathF.Max(0f, Vector3.Dot(n, to / dist)) * fall * fall : fall;
            }
            k *= l.Intensity;
            sum = new Color(sum.R + l.Color.R * k, sum.G + l.Color.G * k, sum.B + l.Color.B * k, 1f);
        }
        return sum;
    }

    public Color Fog(Color c, Vector3 p, SurfaceMode mode)
    {
        float f = RenderSettings.FogFactor(Vector3.Distance(p, Position));
        if (f >= 1f)
        {
            return c;
        }
        if (mode == SurfaceMode.Additive)
        {
            return new Color(c.R * f, c.G * f, c.B * f, c.A);
        }
        Color fog = RenderSettings.FogColor;
        return new Color(fog.R + (c.R - fog.R) * f, fog.G + (c.G - fog.G) * f, fog.B + (c.B - fog.B) * f, c.A);
    }
}

/// <summary>
/// Draws every live mesh renderer for each perspective camera that shows its layer: solid meshes
/// first, then blended ones farthest first, then other world drawables. Lighting (ambient plus the
/// scene's lights) and fog are worked out per vertex here, so any device can draw the result.
/// </summary>
public sealed class MeshRenderSystem : ICameraRenderer
{
    /// <summary>The lights of this engine's world, in the order they were made.</summary>
    internal readonly List<Light> Lights = new();

    internal static readonly Material DefaultMaterial = new("Default");

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<IWorldRenderable> _drawables = new();
    private bool _registered;

    // Before the sprites, so 2D drawn over a 3D camera lands on top.
    public int CameraOrder => 50;

    public int Count => _renderers.Count;

    internal void Add(MeshRenderer r)
    {
        _renderers.Add(r);
        Register();
    }

    internal void Remove(MeshRenderer r) => _renderers.Remove(r);

    public void Add(IWorldRenderable drawable)
    {
        if (!_drawables.Contains(drawable))
        {
            _drawables.Add(drawable);
        }
        Register();
    }

    public void Remove(IWorldRenderable drawable) => _drawables.Remove(drawable);

    private void Register()
    {
        if (!_registered)
        {
            _registered = true;
            Engine.Current.GetSystem<CameraRenderSystem>().Add(this);
        }
    }

    // Kept from frame to frame, so finding what a camera sees allocates nothing.
    private readonly List<MeshRenderer> _visible = new();
    private readonly List<(float Depth, MeshRenderer R)> _blended = new();
    private readonly List<IWorldRenderable> _visibleDrawables = new();
    private int _solidCount;

    private static readonly IComparer<(float Depth, MeshRenderer R)> FarthestFirst =
        Comparer<(float Depth, MeshRenderer R)>.Create(static (a, b) => b.Depth.CompareTo(a.Depth));

    /// <summary>The renderers a perspective camera would draw, in drawing order (tests read it).</summary>
    public IReadOnlyList<MeshRenderer> Visible(Camera camera)
    {
        CollectVisible(camera);
        return _visible.ToArray();
    }

    /// <summary>
    /// Fills the kept list with what the camera sees: solid renderers first (the first
    /// <see cref="_solidCount"/>), then blended ones farthest first.
    /// </summary>
    private void CollectVisible(Camera camera)
    {
        Matrix4x4 view = camera.WorldToCameraMatrix;
        float ty = MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float tx = ty * camera.Aspect;
        // Inward normals of the four side planes of the view volume, in view space.
        Vector3 left = Vector3.Normalize(new Vector3(-1f, 0f, tx));
        Vector3 right = Vector3.Normalize(new Vector3(1f, 0f, tx));
        Vector3 bottom = Vector3.Normalize(new Vector3(0f, -1f, ty));
        Vector3 top = Vector3.Normalize(new Vector3(0f, 1f, ty));
        List<MeshRenderer> solid = _visible;
        List<(float Depth, MeshRenderer R)> blended = _blended;
        solid.Clear();
        blended.Clear();
        foreach (MeshRenderer r in _renderers)
        {
            if (!r.IsVisible || (camera.CullingMask & (1 << r.GameObject.Layer)) == 0 || r.Mesh is not { TriangleCount: > 0 })
            {
                continue;
            }
            Physics3D.Bounds b = r.Bounds;
            Vector3 c = Vector3.Transform(b.Center, view);
            float radius = b.Extents.Length();
            if (c.Z + radius < camera.NearClipPlane || c.Z - radius > camera.FarClipPlane
                || Vector3.Dot(c, left) < -radius || Vector3.Dot(c, right) < -radius
                || Vector3.Dot(c, bottom) < -radius || Vector3.Dot(c, top) < -radius)
            {
                continue;
            }
            Material m = r.SharedMaterial ?? DefaultMaterial;
            if (m.IsBlended)
            {
                blended.Add((c.Z, r));
            }
            else
            {
                solid.Add(r);
            }
        }
        // A stable sort, so blended meshes at one depth keep the order they came in.
        if (blended.Count > 1)
        {
            SortStable(blended);
        }
        _solidCount = solid.Count;
        foreach ((float _, MeshRenderer r) in blended)
        {
            solid.Add(r);
        }
    }

    private static void SortStable(List<(float Depth, MeshRenderer R)> list)
    {
        // Insertion sort: few blended meshes, often already in order from the frame before.
        for (int i = 1; i < list.Count; i++)
        {
            (float Depth, MeshRenderer R) item = list[i];
            int j = i - 1;
            while (j >= 0 && FarthestFirst.Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>A mesh under one look (its colour aside): renderers that share it are drawn together.</summary>
    private readonly record struct Look(Mesh Mesh, Texture2D? Texture, Vector2 Scale, Vector2 Offset, SurfaceMode Mode, bool Unlit)
    {
        public static Look Of(Mesh mesh, Material m, SurfaceMode mode) => new(mesh, m.MainTexture, m.TextureScale, m.TextureOffset, mode, m.Unlit);
    }

    private static MeshInstance InstanceOf(MeshRenderer mr, Material mat)
    {
        Color c = mat.Color;
        return new MeshInstance { Model = mr.Transform.LocalToWorldMatrix, Color = new Vector4(c.R, c.G, c.B, c.A) };
    }

    /// <summary>The renderers of one look in a camera's pass, with their model matrices.</summary>
    private sealed class Group
    {
        public Look Look;
        public Material Material = DefaultMaterial;
        public readonly List<MeshRenderer> Renderers = new();
        public readonly List<MeshInstance> Models = new();
    }

    private readonly Dictionary<Look, int> _groupOf = new();
    private readonly List<Group> _groups = new();
    private int _groupCount;

    private Group NewGroup(Look look, Material material)
    {
        if (_groupCount == _groups.Count)
        {
            _groups.Add(new Group());
        }
        Group g = _groups[_groupCount++];
        g.Look = look;
        g.Material = material;
        g.Renderers.Clear();
        g.Models.Clear();
        return g;
    }

    private static SurfaceMode ModeOf(Material mat) => mat.Mode == SurfaceMode.Opaque && mat.IsBlended ? SurfaceMode.Transparent : mat.Mode;

    public void RenderCamera(Camera camera, IGraphicsDevice device)
    {
        if (camera.Orthographic || device is not IWorldGraphicsDevice world)
        {
            return;
        }
        CollectVisible(camera);
        List<MeshRenderer> list = _visible;
        List<IWorldRenderable> drawables = _visibleDrawables;
        drawables.Clear();
        foreach (IWorldRenderable d in _drawables)
        {
            if (d.IsVisibleTo(camera))
            {
                drawables.Add(d);
            }
        }
        if (list.Count == 0 && drawables.Count == 0)
        {
            return;
        }
        Rect r = camera.Rect;
        var viewport = new Rect(r.X * device.Width, r.Y * device.Height, r.Width * device.Width, r.Height * device.Height);
        var frame = new WorldFrame(camera);
        var context = new WorldDrawContext(frame, world, device);
        world.Begin3D(camera.ViewProjectionMatrix(), viewport, camera.ClearFlags != CameraClearFlags.Nothing);
        try
        {
            // Solid meshes in groups of one look (their order does not matter under the depth
            // test); blended ones keep their order, runs of one look in a row drawn together.
            _groupOf.Clear();
            _groupCount = 0;
            for (int i = 0; i < _solidCount; i++)
            {
                MeshRenderer mr = list[i];
                Material mat = mr.SharedMaterial ?? DefaultMaterial;
                var look = Look.Of(mr.Mesh!, mat, ModeOf(mat));
                if (!_groupOf.TryGetValue(look, out int index))
                {
                    index = _groupCount;
                    _groupOf[look] = index;
                    NewGroup(look, mat);
                }
                Group g = _groups[index];
                g.Renderers.Add(mr);
                g.Models.Add(InstanceOf(mr, mat));
            }
            int solidGroups = _groupCount;
            for (int i = 0; i < solidGroups; i++)
            {
                DrawGroup(_groups[i], context, frame);
            }
            Group? run = null;
            for (int i = _solidCount; i < list.Count; i++)
            {
                MeshRenderer mr = list[i];
                Material mat = mr.SharedMaterial ?? DefaultMaterial;
                var look = Look.Of(mr.Mesh!, mat, ModeOf(mat));
                if (run == null || !run.Look.Equals(look))
                {
                    if (run != null)
                    {
                        DrawGroup(run, context, frame);
                    }
                    _groupCount = solidGroups;
                    run = NewGroup(look, mat);
                }
                run.Renderers.Add(mr);
                run.Models.Add(InstanceOf(mr, mat));
            }
            if (run != null)
            {
                DrawGroup(run, context, frame);
            }
            foreach (IWorldRenderable d in drawables)
            {
                try
                {
                    d.RenderWorld(context);
                }
                catch (Exception e)
                {
                    Debug.LogError($"{d.GetType().Name} failed to draw: {e.Message}");
                }
            }
        }
        finally
        {
            world.End3D();
        }
    }

    // A hidden camera's uploads take at most this much of a frame.
    private const double PrepareBudgetMs = 2.0;

    /// <summary>
    /// While the camera is hidden (the world behind the title), uploads what it sees a few meshes a
    /// frame, so the first frame that shows it draws instead of uploading some seventy meshes at once.
    /// </summary>
    public void PrepareCamera(Camera camera, IGraphicsDevice device)
    {
        if (camera.Orthographic || device is not IWorldGraphicsDevice world)
        {
            return;
        }
        CollectVisible(camera);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (MeshRenderer r in _visible)
        {
            if (!world.PrepareMesh(r.Mesh!) && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= PrepareBudgetMs)
            {
                return;
            }
        }
    }

    private void DrawGroup(Group g, WorldDrawContext context, WorldFrame frame)
    {
        Look look = g.Look;
        Material mat = g.Material;
        try
        {
            if (context.DrawMeshes(look.Mesh, CollectionsMarshal.AsSpan(g.Models), mat, look.Mode))
            {
                return;
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"MeshRenderer on {g.Renderers[0].GameObject.Name} failed to draw: {e.Message}");
            return;
        }
        // A device that cannot draw groups draws each renderer, or is handed its shaded triangles.
        foreach (MeshRenderer mr in g.Renderers)
        {
            try
            {
                Material own = mr.SharedMaterial ?? DefaultMaterial;
                SurfaceMode mode = ModeOf(own);
                Mesh mesh = mr.Mesh!;
                if (context.DrawMesh(mesh, mr.Transform.LocalToWorldMatrix, own, mode))
                {
                    continue;
                }
                Shade(mr, mesh, own, frame, out Vector3[] positions, out Color32[] colors, out Vector2[] uvs);
                context.Draw(positions, colors, mode, own.MainTexture, own.MainTexture != null ? uvs : default);
            }
            catch (Exception e)
            {
                Debug.LogError($"MeshRenderer on {mr.GameObject.Name} failed to draw: {e.Message}");
            }
        }
    }

    private Vector3[] _worldPositions = Array.Empty<Vector3>();
    private Color32[] _shaded = Array.Empty<Color32>();

    /// <summary>
    /// The renderer's triangles in world space, one vertex triple each, with their lit and fogged
    /// colours. The arrays are the renderer's own and are reused from frame to frame.
    /// </summary>
    internal void Shade(MeshRenderer r, Mesh mesh, Material mat, WorldFrame frame, out Vector3[] positions, out Color32[] colors, out Vector2[] uvs)
    {
        Matrix4x4 model = r.Transform.LocalToWorldMatrix;
        Matrix4x4 normalMatrix = Matrix4x4.Invert(model, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : model;
        Vector3[] v = mesh.Vertices;
        Vector3[] n = mesh.Normals;
        Vector2[] uv = mesh.Uv;
        Color[] vc = mesh.Colors;
        int vertexCount = v.Length;
        if (_worldPositions.Length < vertexCount)
        {
            _worldPositions = new Vector3[vertexCount];
            _shaded = new Color32[vertexCount];
        }
        Vector3[] worldPos = _worldPositions;
        Color32[] shaded = _shaded;
        Color baseColor = mat.Color;
        bool lit = !mat.Unlit && mat.Mode != SurfaceMode.Additive && n.Length == vertexCount;
        // the water's effects, as the device's shaders work them out
        Vector3 origin = model.Translation;
        float sway = mat.Sway, drift = mat.Drift, time = frame.Time;
        bool moves = sway > 0f || drift > 0f;
        Color rim = RenderSettings.RimLight;
        float caustics = RenderSettings.Caustics, causticsScale = RenderSettings.CausticsScale;
        bool extra = rim.A > 0f || caustics > 0f;
        for (int i = 0; i < vertexCount; i++)
        {
            Vector3 p = Vector3.Transform(v[i], model);
            if (moves)
            {
                p = WaterEffects.Displace(p, origin, sway, drift, time);
            }
            worldPos[i] = p;
            Color c = vc.Length == vertexCount ? baseColor * vc[i] : baseColor;
            if (lit)
            {
                Vector3 wn = Vector3.TransformNormal(n[i], normalMatrix).Normalized();
                Color light = frame.Light(p, wn);
                if (extra)
                {
                    Vector3 add = WaterEffects.ExtraLight(p, wn, frame.Position, rim, caustics, causticsScale, time);
                    light = new Color(light.R + add.X, light.G + add.Y, light.B + add.Z, light.A);
                }
                c = new Color(c.R * light.R, c.G * light.G, c.B * light.B, c.A);
            }
            shaded[i] = frame.Fog(c, p, mat.Mode).ToColor32();
        }
        int[] t = mesh.Triangles;
        r.EnsureBuffers(t.Length, out positions, out colors, out uvs);
        bool hasUv = uv.Length == vertexCount;
        for (int i = 0; i < t.Length; i++)
        {
            int k = t[i];
            positions[i] = worldPos[k];
            colors[i] = shaded[k];
            uvs[i] = hasUv ? uv[k] * mat.TextureScale + mat.TextureOffset : Vector2.Zero;
        }
    }
}
