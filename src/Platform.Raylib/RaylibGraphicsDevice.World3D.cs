using System.Runtime.InteropServices;
using Platform.Rendering;
using Platform.Rendering.World3D;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Platform.Raylib;

/// <summary>
/// 3D drawing: the camera's view-projection goes in as rlgl's projection, so world-space vertices
/// are handed over as they are. Our view space looks along +z like OpenGL's clip space does, which
/// is why no axis needs flipping on the way.
/// </summary>
public sealed partial class RaylibGraphicsDevice : IWorldGraphicsDevice
{
    // rlgl's batch takes a few thousand vertices; larger meshes go in pieces.
    private const int VerticesPerBatch = 3 * 1024;

    private bool _in3D;

    // The screen's depth is cleared once a frame, by its first 3D camera, not at the frame's start.
    private bool _screenDepthStale = true;

    private const uint DepthBufferBit = 0x100;
    private const uint StencilBufferBit = 0x400;

    // The window's depth shares its pixels with an unused stencil; clearing both writes whole pixels,
    // which a software driver does as a fill rather than a masked read and write of every pixel.
    private readonly unsafe delegate* unmanaged<uint, void> _glClear = GlClear();

    private static unsafe delegate* unmanaged<uint, void> GlClear()
    {
        // The library's loaded OpenGL entry points are variables it exports where its platform exports them.
        if (NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out nint lib)
            && NativeLibrary.TryGetExport(lib, "glad_glClear", out nint slot))
        {
            return (delegate* unmanaged<uint, void>)*(nint*)slot;
        }
        return null;
    }

    // Untextured triangles: the default shader would fetch its white texel for every pixel and
    // multiply by it, which leaves the colour as it is, yet costs a software driver most of its
    // shading. The result is the same colour, pixel for pixel.
    private const string FlatVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FlatFragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private Raylib_cs.Shader? _flat;

    private Raylib_cs.Shader? FlatShader()
    {
        if (_flat == null)
        {
            Raylib_cs.Shader shader = RL.LoadShaderFromMemory(FlatVertexShader, FlatFragmentShader);
            // A driver that cannot build it leaves raylib's default shader in its place.
            _flat = shader.Id != Rlgl.GetShaderIdDefault() && shader.Id != 0 ? shader : default(Raylib_cs.Shader);
        }
        return _flat.Value.Id != 0 ? _flat : null;
    }

    private void UnloadFlatShader()
    {
        if (_flat is { Id: not 0 } flat)
        {
            RL.UnloadShader(flat);
        }
        _flat = null;
    }

    private unsafe void ClearDepth()
    {
        if (_glClear != null)
        {
            _glClear(DepthBufferBit | StencilBufferBit);
            return;
        }
        // Clearing with colour writes masked leaves the camera's background.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    public unsafe void Begin3D(in Matrix4x4 viewProjection, Rect viewport, bool clearDepth)
    {
        Ready();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Matrix4x4 vp = viewProjection;
        _viewProjection = vp;
        _pass++;
        Rlgl.MultMatrixf((float*)&vp);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.Viewport((int)viewport.X, (int)viewport.Y, (int)MathF.Ceiling(viewport.Width), (int)MathF.Ceiling(viewport.Height));
        Rlgl.EnableDepthMask();
        // A camera that keeps what is below it still starts from a fresh depth when it is the frame's first.
        bool onScreen = _targets.Count == 0;
        if (clearDepth || (onScreen && _screenDepthStale))
        {
            ClearDepth();
            if (onScreen)
            {
                _screenDepthStale = false;
            }
        }
        Rlgl.EnableDepthTest();
        _in3D = true;
    }

    public void DrawTriangles3D(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color32> colors, ReadOnlySpan<Vector2> uvs, Texture2D? texture, bool depthWrite)
    {
        if (!_in3D || positions.Length < 3)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        bool textured = texture != null && uvs.Length >= positions.Length;
        uint textureId = textured ? Upload(texture!).Id : 0;
        Raylib_cs.Shader? flat = textured ? null : FlatShader();
        if (flat != null)
        {
            RL.BeginShaderMode(flat.Value);
        }
        bool unblended = BeginSurface(depthWrite, textured, AllOpaque(colors));
        int total = positions.Length - positions.Length % 3;
        for (int start = 0; start < total; start += VerticesPerBatch)
        {
            int count = Math.Min(VerticesPerBatch, total - start);
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.Begin(Raylib_cs.DrawMode.Triangles);
            if (textured)
            {
                // After Begin: starting a batch of another kind resets its texture.
                Rlgl.SetTexture(textureId);
            }
            for (int i = start; i < start + count; i++)
            {
                Color32 c = colors[Math.Min(i, colors.Length - 1)];
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                if (textured)
                {
                    // Pictures are uploaded top row first; mesh UVs count v from the bottom.
                    Rlgl.TexCoord2f(uvs[i].X, 1f - uvs[i].Y);
                }
                Vector3 p = positions[i];
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        if (flat != null)
        {
            RL.EndShaderMode();
        }
        if (textured)
        {
            Rlgl.SetTexture(0);
        }
        EndSurface(depthWrite, unblended);
    }

    /// <summary>
    /// Depth and blending for a surface: blended surfaces write no depth, and solid opaque colours
    /// are drawn unblended, since they replace what is below either way and, unblended, a software
    /// driver neither reads nor mixes the pixels below. Returns whether blending was switched off.
    /// </summary>
    private bool BeginSurface(bool depthWrite, bool textured, bool opaque)
    {
        if (!depthWrite)
        {
            Rlgl.DisableDepthMask();
        }
        bool unblended = depthWrite && !textured && _blendMode == BlendMode.Alpha && opaque;
        if (unblended)
        {
            Rlgl.DisableColorBlend();
        }
        return unblended;
    }

    private static void EndSurface(bool depthWrite, bool unblended)
    {
        if (unblended)
        {
            Rlgl.EnableColorBlend();
        }
        if (!depthWrite)
        {
            Rlgl.EnableDepthMask();
        }
    }

    private static bool AllOpaque(ReadOnlySpan<Color32> colors)
    {
        foreach (Color32 c in colors)
        {
            if (c.A != 255)
            {
                return false;
            }
        }
        return colors.Length > 0;
    }

    public void End3D()
    {
        if (!_in3D)
        {
            return;
        }
        _in3D = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.Viewport(0, 0, Width, Height);
    }
}
