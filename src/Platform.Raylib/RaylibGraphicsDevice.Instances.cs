using Platform.Rendering;
using Platform.Rendering.World3D;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Platform.Raylib;

/// <summary>
/// Meshes drawn in groups: every renderer of one mesh with one look goes to the device in a single
/// instanced draw, each instance's model matrix and colour read from a buffer filled once per
/// group. The camera's lights, fog and view are set once per camera pass and a look's picture once
/// per group, so a world of many copies of the same few shapes costs a handful of draw calls.
/// </summary>
public sealed partial class RaylibGraphicsDevice
{
    // The lit shader's vertex half with the model matrix an attribute of each instance.
    private const string InstancedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        uniform mat4 viewProj;

        """ + ShadeGlsl + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            if (sway > 0.0 || drift > 0.0)
            {
                world.xyz = Displace(world.xyz, instanceTransform[3].xyz);
            }
            vec3 p = world.xyz;
            vec4 c = instanceColor * vertexColor;
            vec3 wn = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            fragColor = Shade(p, wn, c);
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // Pictures are uploaded top row first; mesh UVs count v from the bottom.
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            gl_Position = viewProj * world;
        }
        """;

    private const int GlFloat = 0x1406;
    private const int CullFront = 0;
    private const int CullBack = 1;
    private static readonly int InstanceBytes = System.Runtime.CompilerServices.Unsafe.SizeOf<MeshInstance>();

    private sealed class InstancedShader
    {
        public InstancedShader(Raylib_cs.Shader shader)
        {
            Shader = shader;
            Uniforms = new LitShader(shader);
            ViewProj = RL.GetShaderLocation(shader, "viewProj");
            Transform = RL.GetShaderLocationAttrib(shader, "instanceTransform");
            Color = RL.GetShaderLocationAttrib(shader, "instanceColor");
        }

        public Raylib_cs.Shader Shader { get; }
        public LitShader Uniforms { get; }
        public int ViewProj { get; }
        public int Transform { get; }
        public int Color { get; }

        // The camera pass whose view, lights and fog the shader holds now.
        public long Pass = -1;
        public WorldLighting? Lighting;
    }

    private InstancedShader? _instancedFlat;
    private InstancedShader? _instancedTextured;
    private bool _instancedTried;
    private uint _instanceBuffer;
    private int _instanceCapacity;
    private int _instanceUsed;
    private Matrix4x4 _viewProjection;

    // Moves on at every camera's start, so each shader takes the camera's view and lights once.
    private long _pass;

    private InstancedShader? InstancedShaderFor(bool textured)
    {
        if (CpuShading)
        {
            return null;
        }
        if (!_instancedTried)
        {
            _instancedTried = true;
            _instancedFlat = LoadInstanced(FlatFragmentShader);
            _instancedTextured = LoadInstanced(LitTexturedFragmentShader);
            if (_instancedFlat == null || _instancedTextured == null)
            {
                UnloadInstanced();
            }
        }
        return textured ? _instancedTextured : _instancedFlat;
    }

    private static InstancedShader? LoadInstanced(string fragment)
    {
        Raylib_cs.Shader shader = RL.LoadShaderFromMemory(InstancedVertexShader, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            return null;
        }
        var made = new InstancedShader(shader);
        if (made.Transform < 0 || made.Color < 0 || made.ViewProj < 0)
        {
            RL.UnloadShader(shader);
            return null;
        }
        return made;
    }

    private void UnloadInstanced()
    {
        foreach (InstancedShader? s in new[] { _instancedFlat, _instancedTextured })
        {
            if (s != null)
            {
                RL.UnloadShader(s.Shader);
            }
        }
        _instancedFlat = _instancedTextured = null;
        if (_instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
            _instanceBuffer = 0;
            _instanceCapacity = 0;
        }
    }

    public unsafe bool DrawMeshInstances(Mesh mesh, ReadOnlySpan<MeshInstance> models, Material material, SurfaceMode mode, WorldLighting lighting)
    {
        Texture2D? texture = material.MainTexture;
        bool textured = texture != null;
        if (!_in3D || !lighting.Supported || InstancedShaderFor(textured) is not { } shader || Resident(mesh) is not { } gpu || gpu.Mesh.VaoId == 0)
        {
            return false;
        }
        if (models.Length == 0)
        {
            return true;
        }
        int first = TakeInstances(models.Length);
        float minAlpha = 1f;
        int mirrored = 0;
        foreach (ref readonly MeshInstance instance in models)
        {
            minAlpha = MathF.Min(minAlpha, instance.Color.W);
            mirrored += instance.Model.GetDeterminant() < 0f ? 1 : 0;
        }
        fixed (MeshInstance* m = models)
        {
            // Our matrices take row vectors, so their rows are the columns the shader reads.
            Rlgl.UpdateVertexBuffer(_instanceBuffer, m, models.Length * InstanceBytes, first * InstanceBytes);
        }
        bool depthWrite = mode == SurfaceMode.Opaque;
        bool unblended = BeginSurface(depthWrite, textured, new Color(1f, 1f, 1f, minAlpha * gpu.MinAlpha).ToColor32().A == 255);
        Raylib_cs.Shader s = shader.Shader;
        LitShader u = shader.Uniforms;
        Rlgl.EnableShader(s.Id);
        if (shader.Pass != _pass || !ReferenceEquals(shader.Lighting, lighting))
        {
            shader.Pass = _pass;
            shader.Lighting = lighting;
            SetCameraUniforms(shader, lighting);
        }
        int lit = !material.Unlit && mode != SurfaceMode.Additive && gpu.HasNormals ? 1 : 0;
        RL.SetShaderValue(s, u.Lit, &lit, Raylib_cs.ShaderUniformDataType.Int);
        int additive = mode == SurfaceMode.Additive ? 1 : 0;
        RL.SetShaderValue(s, u.Additive, &additive, Raylib_cs.ShaderUniformDataType.Int);
        var uvTransform = new Vector4(material.TextureScale.X, material.TextureScale.Y, material.TextureOffset.X, material.TextureOffset.Y);
        RL.SetShaderValue(s, u.UvTransform, &uvTransform, Raylib_cs.ShaderUniformDataType.Vec4);
        u.SetWater(material, lighting);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textured ? Upload(texture!).Id : Rlgl.GetTextureIdDefault());
        Rlgl.EnableVertexArray(gpu.Mesh.VaoId);
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        uint at = (uint)shader.Transform;
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(at + i);
            Rlgl.SetVertexAttribute(at + i, 4, GlFloat, false, InstanceBytes, first * InstanceBytes + (int)(i * 16));
            Rlgl.SetVertexAttributeDivisor(at + i, 1);
        }
        uint colorAt = (uint)shader.Color;
        Rlgl.EnableVertexAttribute(colorAt);
        Rlgl.SetVertexAttribute(colorAt, 4, GlFloat, false, InstanceBytes, first * InstanceBytes + 64);
        Rlgl.SetVertexAttributeDivisor(colorAt, 1);
        // A solid closed surface shows only the triangles facing the camera: the others are behind
        // them, so the driver need not set up triangles that would be hidden anyway. Copies turned
        // inside out by their transforms wind the other way; a group with both kinds culls nothing.
        int facing = mirrored == 0 ? gpu.Closed : mirrored == models.Length ? -gpu.Closed : 0;
        bool cull = depthWrite && facing != 0;
        if (cull)
        {
            Rlgl.SetCullFace(facing > 0 ? CullFront : CullBack);
            Rlgl.EnableBackfaceCulling();
        }
        Rlgl.EnableVertexBufferElement(gpu.Mesh.VboId[6]);
        Rlgl.DrawVertexArrayElementsInstanced(0, gpu.Mesh.TriangleCount * 3, null, models.Length);
        if (cull)
        {
            Rlgl.DisableBackfaceCulling();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        EndSurface(depthWrite, unblended);
        return true;
    }

    private unsafe void SetCameraUniforms(InstancedShader shader, WorldLighting lighting)
    {
        Raylib_cs.Shader s = shader.Shader;
        LitShader u = shader.Uniforms;
        // As for a mesh's model, the library's matrices take column vectors.
        RL.SetShaderValueMatrix(s, shader.ViewProj, Matrix4x4.Transpose(_viewProjection));
        Color a = lighting.Ambient;
        var ambient = new Vector3(a.R, a.G, a.B);
        RL.SetShaderValue(s, u.Ambient, &ambient, Raylib_cs.ShaderUniformDataType.Vec3);
        int count = lighting.LightCount;
        RL.SetShaderValue(s, u.LightCount, &count, Raylib_cs.ShaderUniformDataType.Int);
        fixed (Vector4* v = lighting.LightVectors)
        fixed (Vector4* c = lighting.LightColors)
        {
            RL.SetShaderValueV(s, u.LightVector, v, Raylib_cs.ShaderUniformDataType.Vec4, WorldLighting.MaxLights);
            RL.SetShaderValueV(s, u.LightColor, c, Raylib_cs.ShaderUniformDataType.Vec4, WorldLighting.MaxLights);
        }
        int fogMode = lighting.FogMode;
        RL.SetShaderValue(s, u.FogMode, &fogMode, Raylib_cs.ShaderUniformDataType.Int);
        var fog = new Vector3(lighting.FogStart, lighting.FogEnd, lighting.FogDensity);
        RL.SetShaderValue(s, u.FogParams, &fog, Raylib_cs.ShaderUniformDataType.Vec3);
        Color f = lighting.FogColor;
        var fogColor = new Vector3(f.R, f.G, f.B);
        RL.SetShaderValue(s, u.FogColor, &fogColor, Raylib_cs.ShaderUniformDataType.Vec3);
        Vector3 eye = lighting.CameraPosition;
        RL.SetShaderValue(s, u.CameraPosition, &eye, Raylib_cs.ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Room for the instances in the buffer, after those written before: a region a pending draw
    /// still reads is never written again, so the driver need not wait for it. A full buffer is
    /// given up for a fresh one (the driver frees the old once its draws are done).
    /// </summary>
    private unsafe int TakeInstances(int count)
    {
        if (_instanceBuffer == 0 || _instanceUsed + count > _instanceCapacity)
        {
            if (_instanceBuffer != 0)
            {
                Rlgl.UnloadVertexBuffer(_instanceBuffer);
            }
            _instanceCapacity = Math.Max(Math.Max(_instanceCapacity, 4096), (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));
            _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceCapacity * InstanceBytes, true);
            _instanceUsed = 0;
        }
        int first = _instanceUsed;
        _instanceUsed += count;
        return first;
    }
}
