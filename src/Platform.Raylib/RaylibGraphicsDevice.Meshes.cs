/*
 * Draws single meshes through a lit shader, and keeps the device copies that the instanced drawing
 * uses too. DrawMesh asks LitShaderFor for a shader, built on first demand, and Resident for the
 * mesh's device copy, then sets the uniforms and draws at once; when it returns false it has drawn
 * nothing. PrepareMesh makes the same upload ahead of a draw. A device copy is reachable both from
 * its mesh's DeviceHandle and from _meshes, and the two must change together. SweepMeshes frees
 * copies that have gone unused, and UnloadLit frees the shaders and the copies left.
 */
using System.Runtime.InteropServices;
using Platform.Rendering;
using Platform.Rendering.World3D;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Platform.Raylib;

/// <summary>
/// Meshes kept on the device: uploaded once (and again after they change), then lit, fogged and
/// transformed by a shader, so a frame hands over a few numbers per mesh instead of every vertex.
/// The shader follows the CPU path's lighting step for step, clamped per vertex as it is.
/// </summary>
public sealed partial class RaylibGraphicsDevice
{
    // The library's meshes index with 16 bits; bigger ones are shaded on the CPU.
    private const int MaxMeshVertices = ushort.MaxValue + 1;

    // The lighting and fog both mesh shaders share, step for step as the CPU path does them.
    private const string ShadeGlsl = """
        uniform int lit;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightVector[4];
        uniform vec4 lightColor[4];
        uniform int fogMode;
        uniform vec3 fogParams;
        uniform vec3 fogColor;
        uniform int additive;
        uniform vec3 cameraPosition;
        uniform vec4 uvTransform;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        """ + WaterEffects.Glsl + """
        vec4 Shade(vec3 p, vec3 wn, vec4 c)
        {
            if (lit != 0)
            {
                float len = length(wn);
                vec3 n = len > 1e-5 ? wn / len : vec3(0.0);
                vec3 sum = ambient;
                for (int i = 0; i < lightCount; i++)
                {
                    float k;
                    if (lightVector[i].w == 0.0)
                    {
                        k = max(0.0, dot(n, lightVector[i].xyz));
                    }
                    else
                    {
                        vec3 to = lightVector[i].xyz - p;
                        float dist = length(to);
                        float fall = clamp(1.0 - dist / lightColor[i].w, 0.0, 1.0);
                        k = dist > 1e-5 ? max(0.0, dot(n, to / dist)) * fall * fall : fall;
                    }
                    sum += lightColor[i].rgb * k;
                }
                sum += ExtraLight(p, n, cameraPosition);
                c.rgb *= sum;
            }
            if (fogMode != 0)
            {
                float d = distance(p, cameraPosition);
                float f;
                if (fogMode == 1)
                {
                    f = fogParams.y <= fogParams.x ? (d < fogParams.x ? 1.0 : 0.0) : clamp((fogParams.y - d) / (fogParams.y - fogParams.x), 0.0, 1.0);
                }
                else if (fogMode == 2)
                {
                    f = exp(-fogParams.z * d);
                }
                else
                {
                    float e = fogParams.z * d;
                    f = exp(-e * e);
                }
                c.rgb = additive != 0 ? c.rgb * f : fogColor + (c.rgb - fogColor) * f;
            }
            return clamp(c, 0.0, 1.0);
        }

        """;

    /// <summary>
    /// Light and fog are worked out per vertex and interpolated across the triangle. Displacement
    /// happens in world space, so a moving vertex needs viewProj, while a still one goes straight
    /// through mvp and leaves viewProj unread.
    /// </summary>
    private const string LitVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 viewProj;
        uniform vec4 baseColor;

        """ + ShadeGlsl + """
        void main()
        {
            vec3 p = (matModel * vec4(vertexPosition, 1.0)).xyz;
            bool moves = sway > 0.0 || drift > 0.0;
            if (moves)
            {
                p = Displace(p, matModel[3].xyz);
            }
            vec4 c = baseColor * vertexColor;
            vec3 wn = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = Shade(p, wn, c);
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // Pictures are uploaded top row first; mesh UVs count v from the bottom.
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            gl_Position = moves ? viewProj * vec4(p, 1.0) : mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The fragment colour arrives with light and fog already in it, so the picture multiplies the
    /// finished vertex colour.
    /// </summary>
    private const string LitTexturedFragmentShader = """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>
    /// Uniform locations, looked up by name once per shader so that a draw need not search for
    /// them. InstancedShader wraps one of these as well, so the names cover both vertex shaders.
    /// </summary>
    private sealed class LitShader
    {
        public LitShader(Raylib_cs.Shader shader)
        {
            Shader = shader;
            // A name the linked shader does not have gives -1, and setting a uniform there does
            // nothing. The instanced shader declares no baseColor, for one: its colour comes with
            // each instance.
            BaseColor = RL.GetShaderLocation(shader, "baseColor");
            Lit = RL.GetShaderLocation(shader, "lit");
            Ambient = RL.GetShaderLocation(shader, "ambient");
            LightCount = RL.GetShaderLocation(shader, "lightCount");
            LightVector = RL.GetShaderLocation(shader, "lightVector");
            LightColor = RL.GetShaderLocation(shader, "lightColor");
            FogMode = RL.GetShaderLocation(shader, "fogMode");
            FogParams = RL.GetShaderLocation(shader, "fogParams");
            FogColor = RL.GetShaderLocation(shader, "fogColor");
            Additive = RL.GetShaderLocation(shader, "additive");
            CameraPosition = RL.GetShaderLocation(shader, "cameraPosition");
            UvTransform = RL.GetShaderLocation(shader, "uvTransform");
            Sway = RL.GetShaderLocation(shader, "sway");
            Drift = RL.GetShaderLocation(shader, "drift");
            EffectTime = RL.GetShaderLocation(shader, "effectTime");
            RimLight = RL.GetShaderLocation(shader, "rimLight");
            Caustics = RL.GetShaderLocation(shader, "caustics");
            ViewProj = RL.GetShaderLocation(shader, "viewProj");
        }

        public Raylib_cs.Shader Shader { get; }
        public int BaseColor { get; }
        public int Lit { get; }
        public int Ambient { get; }
        public int LightCount { get; }
        public int LightVector { get; }
        public int LightColor { get; }
        public int FogMode { get; }
        public int FogParams { get; }
        public int FogColor { get; }
        public int Additive { get; }
        public int CameraPosition { get; }
        public int UvTransform { get; }
        public int Sway { get; }
        public int Drift { get; }
        public int EffectTime { get; }
        public int RimLight { get; }
        public int Caustics { get; }
        public int ViewProj { get; }

        /// <summary>Sets the water's effects: the material's motion and the camera's rim light, caustics and clock.</summary>
        public unsafe void SetWater(Material material, WorldLighting lighting)
        {
            Raylib_cs.Shader s = Shader;
            // Copied into locals because raylib reads the values through a pointer, and a property
            // has no address to give.
            float sway = material.Sway, drift = material.Drift, time = lighting.Time;
            RL.SetShaderValue(s, Sway, &sway, Raylib_cs.ShaderUniformDataType.Float);
            RL.SetShaderValue(s, Drift, &drift, Raylib_cs.ShaderUniformDataType.Float);
            RL.SetShaderValue(s, EffectTime, &time, Raylib_cs.ShaderUniformDataType.Float);
            Color r = lighting.RimLight;
            var rim = new Vector4(r.R, r.G, r.B, r.A);
            RL.SetShaderValue(s, RimLight, &rim, Raylib_cs.ShaderUniformDataType.Vec4);
            var caustics = new Vector3(lighting.Caustics, lighting.CausticsScale, 0f);
            RL.SetShaderValue(s, Caustics, &caustics, Raylib_cs.ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>A mesh as the device holds it, with what it was made from.</summary>
    private sealed class DeviceMesh(Mesh owner)
    {
        /// <summary>
        /// Needed to clear the mesh's DeviceHandle when the copy is freed. It is a strong
        /// reference, so a mesh dropped elsewhere stays in memory until its copy leaves _meshes.
        /// </summary>
        public Mesh Owner { get; } = owner;
        public Raylib_cs.Mesh Mesh;
        /// <summary>
        /// The value of _meshFrame when Resident or PrepareMesh last found or made this copy, so
        /// preparing a mesh counts as use.
        /// </summary>
        public long LastDrawn;
        /// <summary>
        /// This and the five arrays below record what the upload was made from, for Matches to
        /// compare.
        /// </summary>
        public int Version;
        public Vector3[]? Vertices;
        public Vector3[]? Normals;
        public Vector2[]? Uv;
        public Color[]? Colors;
        public int[]? Triangles;
        /// <summary>
        /// Holds when the source had exactly one normal per vertex. Without that the normal buffer
        /// was not filled from the mesh, and the draw must turn lighting off.
        /// </summary>
        public bool HasNormals => Normals!.Length == Mesh.VertexCount;

        /// <summary>The lowest alpha of the mesh's own colours (1 without any).</summary>
        public float MinAlpha;

        /// <summary>
        /// A closed surface (every edge between two triangles, by position): 1 with its triangles
        /// wound counter-clockwise seen from outside, -1 clockwise, 0 when it is open.
        /// </summary>
        public int Closed;

        /// <summary>
        /// Compares array references, not contents, which keeps the check cheap enough for each
        /// draw. An element written in place leaves the references equal, so such a change shows
        /// only through Version.
        /// </summary>
        public bool Matches(Mesh mesh) =>
            Version == mesh.Version && ReferenceEquals(Vertices, mesh.Vertices) && ReferenceEquals(Normals, mesh.Normals)
            && ReferenceEquals(Uv, mesh.Uv) && ReferenceEquals(Colors, mesh.Colors) && ReferenceEquals(Triangles, mesh.Triangles);
    }

    // Which shaders could be built: null until first asked, then the result.
    private LitShader? _litFlat;
    private LitShader? _litTextured;
    /// <summary>
    /// Set before the shaders are built, so a driver that fails is not asked to compile them again
    /// at the next draw.
    /// </summary>
    private bool _litTried;
    /// <summary>
    /// One material serves the single-mesh draws, its shader and albedo picture replaced each time.
    /// It stays default, with null Maps, unless both shaders were built.
    /// </summary>
    private Raylib_cs.Material _meshMaterial;
    /// <summary>
    /// The copies now on the device. SweepMeshes and UnloadLit find what to free here.
    /// </summary>
    private readonly List<DeviceMesh> _meshes = new();

    // Meshes not drawn for this many frames leave the device (a scene that made its own is gone).
    private const int MeshFramesKept = 600;
    /// <summary>
    /// Counts the calls of SweepMeshes and is the clock LastDrawn is measured by.
    /// </summary>
    private long _meshFrame;

    /// <summary>Once in a while, frees the meshes nothing has drawn lately.</summary>
    private void SweepMeshes()
    {
        // The list is walked on one call in 600, so an unused mesh goes 600 to 1199 calls after
        // its last use. One last used at 601 has age 599 at call 1200 and is kept, then age 1199
        // at call 1800 and is freed.
        if (++_meshFrame % MeshFramesKept != 0)
        {
            return;
        }
        _meshes.RemoveAll(m =>
        {
            if (_meshFrame - m.LastDrawn < MeshFramesKept)
            {
                return false;
            }
            // The handle is cleared along with the buffers; otherwise Resident would still find a
            // matching copy and draw from freed memory.
            RL.UnloadMesh(m.Mesh);
            m.Owner.DeviceHandle = null;
            return true;
        });
    }

    // Shading every mesh on the CPU instead lets a check compare the two ways pixel for pixel.
    private static readonly bool CpuShading = Environment.GetEnvironmentVariable("GLIMMET_CPU_SHADING") == "1";

    /// <summary>
    /// Gives null when CPU shading is forced or the shaders could not be built, which makes
    /// DrawMesh return false.
    /// </summary>
    private LitShader? LitShaderFor(bool textured)
    {
        if (CpuShading)
        {
            return null;
        }
        if (!_litTried)
        {
            _litTried = true;
            _litFlat = LoadLit(FlatFragmentShader);
            _litTextured = LoadLit(LitTexturedFragmentShader);
            // Both shaders or neither: if one fails, UnloadLit drops the other too, so textured
            // and plain meshes are shaded the same way.
            if (_litFlat != null && _litTextured != null)
            {
                _meshMaterial = RL.LoadMaterialDefault();
            }
            else
            {
                UnloadLit();
            }
        }
        return textured ? _litTextured : _litFlat;
    }

    private static LitShader? LoadLit(string fragment)
    {
        Raylib_cs.Shader shader = RL.LoadShaderFromMemory(LitVertexShader, fragment);
        // A driver that cannot build it leaves raylib's default shader in its place.
        return shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault() ? new LitShader(shader) : null;
    }

    /// <summary>
    /// Also runs from LitShaderFor after a failed build, when a shader may be null and the material
    /// was never loaded. It leaves _litTried set, so LitShaderFor answers null afterwards instead
    /// of building again.
    /// </summary>
    private unsafe void UnloadLit()
    {
        foreach (LitShader? s in new[] { _litFlat, _litTextured })
        {
            if (s != null)
            {
                RL.UnloadShader(s.Shader);
            }
        }
        _litFlat = _litTextured = null;
        // Null Maps means the material was never loaded or is already freed, as the reset to
        // default below leaves it.
        if (_meshMaterial.Maps != null)
        {
            // The material's shader and maps are ours or the library's defaults: free only its own arrays.
            _meshMaterial.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            // The slot still holds the picture of the last mesh drawn, which UnloadMaterial would
            // delete with the maps.
            _meshMaterial.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault() };
            RL.UnloadMaterial(_meshMaterial);
            _meshMaterial = default;
        }
        foreach (DeviceMesh m in _meshes)
        {
            RL.UnloadMesh(m.Mesh);
            m.Owner.DeviceHandle = null;
        }
        _meshes.Clear();
    }

    public unsafe bool DrawMesh(Mesh mesh, in Matrix4x4 model, Material material, SurfaceMode mode, WorldLighting lighting)
    {
        // As for triangles handed over, a mesh without UVs still shows its picture, at UV zero.
        Texture2D? texture = material.MainTexture;
        bool textured = texture != null;
        // The order matters: Resident may upload, so it is asked last, once the draw is known to
        // be possible and a shader exists.
        if (!_in3D || !lighting.Supported || LitShaderFor(textured) is not { } shader || Resident(mesh) is not { } gpu)
        {
            return false;
        }
        // The mesh is drawn immediately, not through raylib's batch. Shapes already queued must go
        // out first, under the state they were queued for and in their proper order.
        Rlgl.DrawRenderBatchActive();
        bool depthWrite = mode == SurfaceMode.Opaque;
        Color baseColor = material.Color;
        // The base alpha times the lowest vertex alpha is the least alpha the colours can give:
        // 0.8 with a vertex at 0.5 makes 0.4. The surface counts as opaque here only if that
        // product converts to a full 255.
        bool unblended = BeginSurface(depthWrite, textured, new Color(1f, 1f, 1f, baseColor.A * gpu.MinAlpha).ToColor32().A == 255);
        Raylib_cs.Shader s = shader.Shader;
        var color = new Vector4(baseColor.R, baseColor.G, baseColor.B, baseColor.A);
        RL.SetShaderValue(s, shader.BaseColor, &color, Raylib_cs.ShaderUniformDataType.Vec4);
        // Additive surfaces and meshes without a normal per vertex go unlit, whatever the material
        // says.
        int lit = !material.Unlit && mode != SurfaceMode.Additive && gpu.HasNormals ? 1 : 0;
        RL.SetShaderValue(s, shader.Lit, &lit, Raylib_cs.ShaderUniformDataType.Int);
        // Shade reads the ambient and light uniforms only when lit is set, so values left from an
        // earlier mesh do no harm to an unlit one.
        if (lit != 0)
        {
            Color a = lighting.Ambient;
            var ambient = new Vector3(a.R, a.G, a.B);
            RL.SetShaderValue(s, shader.Ambient, &ambient, Raylib_cs.ShaderUniformDataType.Vec3);
            int count = lighting.LightCount;
            RL.SetShaderValue(s, shader.LightCount, &count, Raylib_cs.ShaderUniformDataType.Int);
            fixed (Vector4* v = lighting.LightVectors)
            fixed (Vector4* c = lighting.LightColors)
            {
                // The full arrays are sent, but the shader's loop stops at lightCount, so leftover
                // entries past it have no effect.
                RL.SetShaderValueV(s, shader.LightVector, v, Raylib_cs.ShaderUniformDataType.Vec4, WorldLighting.MaxLights);
                RL.SetShaderValueV(s, shader.LightColor, c, Raylib_cs.ShaderUniformDataType.Vec4, WorldLighting.MaxLights);
            }
        }
        int fogMode = lighting.FogMode;
        RL.SetShaderValue(s, shader.FogMode, &fogMode, Raylib_cs.ShaderUniformDataType.Int);
        if (fogMode != 0)
        {
            // In order start, end and density. In mode 1, a start of 10 and an end of 30 leave a
            // vertex at distance 15 with (30 - 15) / 20 = 0.75 of its own colour.
            var fog = new Vector3(lighting.FogStart, lighting.FogEnd, lighting.FogDensity);
            RL.SetShaderValue(s, shader.FogParams, &fog, Raylib_cs.ShaderUniformDataType.Vec3);
            Color f = lighting.FogColor;
            var fogColor = new Vector3(f.R, f.G, f.B);
            RL.SetShaderValue(s, shader.FogColor, &fogColor, Raylib_cs.ShaderUniformDataType.Vec3);
            // An additive surface fades to black in fog, since blending towards the fog colour
            // would add that colour to what lies behind. The shader reads this only inside its fog
            // branch, so it is set only here.
            int additive = mode == SurfaceMode.Additive ? 1 : 0;
            RL.SetShaderValue(s, shader.Additive, &additive, Raylib_cs.ShaderUniformDataType.Int);
        }
        // the rim light wants the camera without fog as well
        Vector3 eye = lighting.CameraPosition;
        RL.SetShaderValue(s, shader.CameraPosition, &eye, Raylib_cs.ShaderUniformDataType.Vec3);
        shader.SetWater(material, lighting);
        // The same test as the shader's own for a moving vertex; the two must agree, or a
        // displaced mesh would be projected with an old camera matrix.
        if (material.Sway > 0f || material.Drift > 0f)
        {
            RL.SetShaderValueMatrix(s, shader.ViewProj, Matrix4x4.Transpose(_viewProjection));
        }
        // Scale in xy, offset in zw. A v of 0.25 with scale 2 and offset 0.1 becomes 0.6, which
        // the shader then flips to 0.4.
        var uvTransform = new Vector4(material.TextureScale.X, material.TextureScale.Y, material.TextureOffset.X, material.TextureOffset.Y);
        RL.SetShaderValue(s, shader.UvTransform, &uvTransform, Raylib_cs.ShaderUniformDataType.Vec4);
        _meshMaterial.Shader = s;
        // Set for plain meshes too, so the previous mesh's picture does not stay bound in the
        // shared material.
        _meshMaterial.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Texture = textured ? Upload(texture!) : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault() };
        // The library's matrices take column vectors; ours take rows.
        RL.DrawMesh(gpu.Mesh, _meshMaterial, Matrix4x4.Transpose(model));
        EndSurface(depthWrite, unblended);
        return true;
    }

    /// <summary>
    /// True means there was nothing to upload; false means this call went to Resident for an
    /// upload, even if Resident then refused the mesh.
    /// </summary>
    public bool PrepareMesh(Mesh mesh)
    {
        if (mesh.DeviceHandle is DeviceMesh held && held.Matches(mesh))
        {
            // Counts as use, so that the sweep does not free a mesh that is prepared but not yet
            // drawn.
            held.LastDrawn = _meshFrame;
            return true;
        }
        // Without the device's shaders every mesh is handed over as shaded triangles: nothing to keep.
        if (LitShaderFor(false) == null)
        {
            return true;
        }
        _ = Resident(mesh);
        return false;
    }

    /// <summary>The mesh on the device, uploaded now if it is new or changed; null if it cannot be.</summary>
    private unsafe DeviceMesh? Resident(Mesh mesh)
    {
        if (mesh.DeviceHandle is DeviceMesh held && held.Matches(mesh))
        {
            held.LastDrawn = _meshFrame;
            return held;
        }
        // A changed mesh may have another vertex count, so its old copy is freed and a new one
        // made. This comes before the checks below, so a mesh that has become unusable leaves
        // nothing behind on the device.
        if (mesh.DeviceHandle is DeviceMesh stale)
        {
            RL.UnloadMesh(stale.Mesh);
            _meshes.Remove(stale);
            mesh.DeviceHandle = null;
        }
        int n = mesh.VertexCount;
        // At the limit of 65536 vertices the highest index is 65535, the largest that 16 bits
        // hold.
        if (n == 0 || n > MaxMeshVertices || !mesh.IsValid(out _))
        {
            return null;
        }
        using FrameSteps.Scope step = FrameSteps.Time("uploading meshes");
        int[] t = mesh.Triangles;
        var m = new Raylib_cs.Mesh(n, t.Length / 3);
        // These buffers are unmanaged memory that belongs to the raylib mesh, and UnloadMesh frees
        // them together with the device's buffers.
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        MemoryMarshal.Cast<Vector3, float>(mesh.Vertices).CopyTo(m.VerticesAs<float>());
        bool hasNormals = mesh.Normals.Length == n;
        if (hasNormals)
        {
            MemoryMarshal.Cast<Vector3, float>(mesh.Normals).CopyTo(m.NormalsAs<float>());
        }
        if (mesh.Uv.Length == n)
        {
            MemoryMarshal.Cast<Vector2, float>(mesh.Uv).CopyTo(m.TexCoordsAs<float>());
        }
        Span<Color32> colors = m.ColorsAs<Color32>();
        float minAlpha = 1f;
        if (mesh.Colors.Length == n)
        {
            for (int i = 0; i < n; i++)
            {
                colors[i] = mesh.Colors[i].ToColor32();
                // Taken from the float colour before rounding to bytes. Starting at 1 keeps the
                // result at 1 or below.
                minAlpha = MathF.Min(minAlpha, mesh.Colors[i].A);
            }
        }
        else
        {
            // White leaves the material's colour unchanged when the shader multiplies the two.
            colors.Fill(new Color32(255, 255, 255, 255));
        }
        Span<ushort> indices = m.IndicesAs<ushort>();
        for (int i = 0; i < t.Length; i++)
        {
            indices[i] = (ushort)t[i];
        }
        // Writes the device's buffer ids into m, so it must come before m is copied into the
        // DeviceMesh; a copy made earlier would have nothing to draw or free by.
        RL.UploadMesh(&m, false);
        var uploaded = new DeviceMesh(mesh)
        {
            LastDrawn = _meshFrame,
            Mesh = m,
            Version = mesh.Version,
            Vertices = mesh.Vertices,
            Normals = mesh.Normals,
            Uv = mesh.Uv,
            Colors = mesh.Colors,
            Triangles = mesh.Triangles,
            MinAlpha = minAlpha,
            Closed = mesh.ClosedWinding(),
        };
        mesh.DeviceHandle = uploaded;
        _meshes.Add(uploaded);
        return uploaded;
    }
}
