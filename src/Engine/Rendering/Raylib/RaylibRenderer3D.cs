using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering.Raylib;

/// <summary>GPU side of a render texture: the framebuffer and its colour attachment.</summary>
internal sealed class RenderTargetHandle
{
    public RenderTexture2D Target;
    public object? Owner;
    public uint ColorId => Target.Texture.Id;
}

public sealed unsafe partial class RaylibRenderer
{
    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public RaylibRenderer? Owner;
    }

    private sealed class ShaderSlot
    {
        public RlShader Shader;
        public RlMaterial Material;
        public int FlipBack, LightDir, KeyColor, Ambient, ViewDir, Rim, RimPower, Fill, AmbientScale, Emission, Lit, Specular, FacingSign;
        public float Facing = 1f;
    }

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float flipBack;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            // Uvs are stored for top-row-first pixels; rendered images need them back.
            fragTexCoord = vec2(vertexTexCoord.x, mix(vertexTexCoord.y, 1.0 - vertexTexCoord.y, flipBack));
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Ambient + one key light + a light following the camera + a faint rim + a soft gloss of the
    // key light (Blinn-Phong) for materials that ask for it; per pixel and per vertex alike.
    // The facing term is clamped both ways: a camera-facing normal can come out a hair over 1
    // after the batcher's transform, and pow() of the negative rest is NaN (drawn black).
    private const string ShadeGlsl = """
        vec3 Shade(vec3 base, vec3 n, float rimStrength, float ambientScale, float specular)
        {
            float facing = clamp(dot(n, -viewDir), 0.0, 1.0);
            vec3 light = ambient * ambientScale + keyColor * max(dot(n, lightDir), 0.0) + vec3(cameraFill * facing);
            float rim = rimStrength * pow(1.0 - facing, rimPower);
            vec3 halfway = normalize(lightDir - viewDir);
            float gloss = specular * pow(max(dot(n, halfway), 0.0), 28.0);
            return base * light + vec3(rim) * (0.6 + 0.4 * base) + vec3(gloss);
        }

        """;

    // Lit per pixel, in the game's space.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 keyColor;
        uniform vec3 ambient;
        uniform vec3 viewDir;
        uniform float rimStrength;
        uniform float rimPower;
        uniform float cameraFill;
        uniform float ambientScale;
        uniform float emission;
        uniform float lit;
        uniform float specular;
        out vec4 finalColor;

        """ + ShadeGlsl + """
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 rgb = mix(base.rgb, Shade(base.rgb, n, rimStrength, ambientScale, specular), lit * (1.0 - emission));
            finalColor = vec4(rgb, base.a);
        }
        """;

    // Unlit: the lit shader's result with lighting weighted zero, without working the light out.
    private const string UnlitFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    // The lit shader's light, worked out per vertex, for untextured single-sided flat-shaded
    // meshes: every vertex of a face has the face's normal, the view direction and the lights
    // are the same everywhere, so the light is constant across the face and the result is
    // affine in the colour; interpolating it gives what lighting every fragment gives.
    // The material's floats come per vertex in the tangent slot; facingSign stands in for the
    // fragment's facing (mirrored batches draw their back faces).
    private const string VertexLitVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 keyColor;
        uniform vec3 ambient;
        uniform vec3 viewDir;
        uniform float rimPower;
        uniform float cameraFill;
        uniform float facingSign;
        out vec4 fragColor;

        """ + ShadeGlsl + """
        void main()
        {
            float rimStrength = vertexTangent.x, ambientScale = vertexTangent.y, emission = vertexTangent.z, specular = vertexTangent.w;
            vec4 base = colDiffuse * vertexColor;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))) * facingSign;
            fragColor = vec4(mix(base.rgb, Shade(base.rgb, n, rimStrength, ambientScale, specular), 1.0 - emission), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexLitFragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly Queue<RlMesh> _deadMeshes = new();
    private readonly Queue<RenderTexture2D> _deadTargets = new();
    private ShaderSlot? _lit, _unlit, _vertexLit;
    private bool _hooked3D;
    private bool _inCamera;
    private CameraView _view;
    private Matrix4x4 _savedProjection, _savedModelView;
    private int _savedWidth, _savedHeight;
    private bool _cullFront;

    /// <summary>Meshes drawn this frame (for the bench).</summary>
    public int MeshDrawsThisFrame { get; private set; }

    private void BeginFrame3D()
    {
        if (!_hooked3D)
        {
            _hooked3D = true;
            Engine.Rendering.Mesh.Disposed += OnMeshDisposed;
            Engine.Rendering.RenderTexture.Disposed += OnTargetDisposed;
        }
        lock (_deadGate)
        {
            while (_deadMeshes.Count > 0) Raylib_cs.Raylib.UnloadMesh(_deadMeshes.Dequeue());
            while (_deadTargets.Count > 0) Raylib_cs.Raylib.UnloadRenderTexture(_deadTargets.Dequeue());
        }
        MeshDrawsThisFrame = 0;
        DrawCallsThisFrame = 0;
        UnblendedCallsThisFrame = 0;
        BeginFrameBatches();
    }

    private void Dispose3D()
    {
        DisposeBatch();
        if (!_hooked3D) return;
        Engine.Rendering.Mesh.Disposed -= OnMeshDisposed;
        Engine.Rendering.RenderTexture.Disposed -= OnTargetDisposed;
    }

    private void OnMeshDisposed(Engine.Rendering.Mesh m)
    {
        if (m.GpuHandle is GpuMesh g && g.Owner == this) { lock (_deadGate) _deadMeshes.Enqueue(g.Mesh); m.GpuHandle = null; }
    }

    private void OnTargetDisposed(Engine.Rendering.RenderTexture rt)
    {
        if (rt.GpuHandle is RenderTargetHandle h && h.Owner == this) { lock (_deadGate) _deadTargets.Enqueue(h.Target); rt.GpuHandle = null; rt.Texture.GpuHandle = null; }
    }

    private ShaderSlot Slot(ShaderKind kind)
    {
        if (kind == ShaderKind.Lit) return _lit ??= LoadSlot(1f, VertexShader, FragmentShader);
        return _unlit ??= LoadSlot(0f, VertexShader, UnlitFragmentShader);
    }

    private ShaderSlot VertexLitSlot(bool mirrored)
    {
        var s = _vertexLit ??= LoadSlot(1f, VertexLitVertexShader, VertexLitFragmentShader);
        float facing = mirrored ? -1f : 1f;
        if (s.Facing != facing) { s.Facing = facing; SetFloat(s, s.FacingSign, facing); }
        return s;
    }

    private static ShaderSlot LoadSlot(float lit, string vertexShader, string fragmentShader)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertexShader, fragmentShader);
        var mat = Raylib_cs.Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        var s = new ShaderSlot
        {
            Shader = shader, Material = mat,
            FlipBack = Raylib_cs.Raylib.GetShaderLocation(shader, "flipBack"),
            LightDir = Raylib_cs.Raylib.GetShaderLocation(shader, "lightDir"),
            KeyColor = Raylib_cs.Raylib.GetShaderLocation(shader, "keyColor"),
            Ambient = Raylib_cs.Raylib.GetShaderLocation(shader, "ambient"),
            ViewDir = Raylib_cs.Raylib.GetShaderLocation(shader, "viewDir"),
            Rim = Raylib_cs.Raylib.GetShaderLocation(shader, "rimStrength"),
            RimPower = Raylib_cs.Raylib.GetShaderLocation(shader, "rimPower"),
            Fill = Raylib_cs.Raylib.GetShaderLocation(shader, "cameraFill"),
            AmbientScale = Raylib_cs.Raylib.GetShaderLocation(shader, "ambientScale"),
            Emission = Raylib_cs.Raylib.GetShaderLocation(shader, "emission"),
            Lit = Raylib_cs.Raylib.GetShaderLocation(shader, "lit"),
            Specular = Raylib_cs.Raylib.GetShaderLocation(shader, "specular"),
            FacingSign = Raylib_cs.Raylib.GetShaderLocation(shader, "facingSign"),
        };
        SetFloat(s, s.Lit, lit);
        SetFloat(s, s.FacingSign, 1f);
        return s;
    }

    private static void SetFloat(ShaderSlot s, int loc, float v)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(s.Shader, loc, &v, ShaderUniformDataType.Float);
    }

    private static void SetVec3(ShaderSlot s, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(s.Shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    private void SetCameraUniforms(ShaderSlot s, in CameraView v)
    {
        var l = v.Lighting;
        SetVec3(s, s.LightDir, Vector3.Normalize(l.KeyDirection));
        SetVec3(s, s.KeyColor, new Vector3(l.KeyColor.R, l.KeyColor.G, l.KeyColor.B));
        SetVec3(s, s.Ambient, new Vector3(l.Ambient.R, l.Ambient.G, l.Ambient.B));
        SetVec3(s, s.ViewDir, v.Forward);
        SetFloat(s, s.RimPower, l.RimPower);
        SetFloat(s, s.Fill, l.CameraFill);
    }

    public void BeginCamera(in CameraView view)
    {
        if (_inCamera) EndCamera();
        ResolveClear(false);
        _inCamera = true;
        _view = view;
        Rlgl.DrawRenderBatchActive();
        HandOver(HandOverPoints.BeforeCamera);
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        _savedWidth = _width; _savedHeight = _height;

        if (view.Target is { IsDisposed: false } rt)
        {
            var h = TargetFor(rt);
            Rlgl.EnableFramebuffer(h.Target.Id);
            SetTargetSize(rt.Width, rt.Height);
        }
        var r = view.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = Math.Max(1, (int)MathF.Round(r.Width)), hgt = Math.Max(1, (int)MathF.Round(r.Height));
        Rlgl.Viewport(x, y, w, hgt);

        // Into the frame's own target: nothing wrote its depth since the frame's clear, so a
        // depth clear would change nothing.
        bool intoFrame = view.Target == null && _layerDepth == 0;
        bool skipClear = ClearOnce && intoFrame && _frameDepthClean && view.ClearFlags == CameraClearFlags.Depth;
        if (intoFrame) _frameDepthClean = false;
        if (view.ClearFlags != CameraClearFlags.Nothing && !skipClear)
        {
            if (intoFrame) ClearsThisFrame++;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, hgt);
            if (view.ClearFlags == CameraClearFlags.SolidColor)
            {
                var c = view.ClearColor;
                Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
                Rlgl.ClearScreenBuffers();
            }
            else GlNative.ClearDepth();
            Rlgl.DisableScissorTest();
        }

        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        _depthTestOff = false;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        SetCullFront(false);
        SetCameraUniforms(Slot(ShaderKind.Lit), view);
        SetCameraUniforms(Slot(ShaderKind.Unlit), view);
        if (FlatMeshesVertexLit) SetCameraUniforms(VertexLitSlot(false), view);
    }

    private void SetCullFront(bool front)
    {
        if (_cullFront == front) return;
        _cullFront = front;
        // The game's space is mirrored against GL's; a mirrored model mirrors once more.
        Rlgl.SetCullFace(front ? 0 : 1);
    }

    public void DrawMesh(Engine.Rendering.Mesh mesh, Material material, in Matrix4x4 world) => DrawMesh(mesh, material, world, null);

    public void DrawMesh(Engine.Rendering.Mesh mesh, Material material, in Matrix4x4 world, MeshRenderer? source)
    {
        if (!_inCamera || mesh.IsDisposed || mesh.VertexCount == 0) return;
        MeshDrawsThisFrame++;
        if (TryBatch(mesh, material, world, source)) return;
        FlushBatch();
        var gpu = GpuFor(mesh);
        var slot = Slot(material.Shader);
        var c = material.Color;
        slot.Material.Maps[0].Color = new Raylib_cs.Color(c.R8, c.G8, c.B8, c.A8);
        uint tex = 0;
        bool flip = true;
        if (material.Texture != null) tex = TextureId(material.Texture, out flip);
        if (tex == 0) tex = Rlgl.GetTextureIdDefault();
        slot.Material.Maps[0].Texture = new RlTexture { Id = tex, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetFloat(slot, slot.Rim, material.GetFloat(Material.Rim, _view.Lighting.RimStrength));
        SetFloat(slot, slot.AmbientScale, material.GetFloat(Material.Ambient, 1f));
        SetFloat(slot, slot.Emission, material.GetFloat(Material.Emission, 0f));
        SetFloat(slot, slot.Specular, material.GetFloat(Material.Specular, 0f));
        SetFloat(slot, slot.FlipBack, flip ? 0f : 1f);
        SetDepthTest(material.DepthTest);

        bool transparent = material.IsTransparent;
        if (transparent && !material.ForceDepthWrite) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        SetCullFront(world.GetDeterminant() < 0);
        Raylib_cs.Raylib.DrawMesh(gpu.Mesh, slot.Material, Matrix4x4.Transpose(world));
        DrawCallsThisFrame++;
    }

    private bool _depthTestOff;

    /// <summary>
    /// Hand what is queued to the driver before and after each camera (same picture; off to compare).
    /// A software rasteriser starts on it at once, so it fills the background while this thread
    /// transforms the camera's geometry, and the board while the interface is queued, instead of
    /// all of it after the frame is issued.
    /// </summary>
    public bool FlushAroundCameras { get; set; } = true;

    /// <summary>Where draws are handed over (with <see cref="FlushAroundCameras"/> on); each can be left out to compare.</summary>
    [Flags]
    public enum HandOverPoints
    {
        None = 0,
        BeforeCamera = 1,
        AfterCamera = 2,
        /// <summary>After the resting part of a batch.</summary>
        Resting = 4,
        /// <summary>After each part of a long batch of moving draws.</summary>
        Parts = 8,
        All = BeforeCamera | AfterCamera | Resting | Parts,
    }

    /// <summary>
    /// After a camera the interface is queued in a fraction of a millisecond, so handing over
    /// there starts the rasteriser no sooner and costs it a scene: left out (measured).
    /// </summary>
    public HandOverPoints HandOvers { get; set; } = HandOverPoints.All & ~HandOverPoints.AfterCamera;

    private void HandOver(HandOverPoints at)
    {
        if (FlushAroundCameras && (HandOvers & at) != 0) GlNative.Flush();
    }

    private void SetDepthTest(bool on)
    {
        if (_depthTestOff == !on) return;
        _depthTestOff = !on;
        if (on) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
    }

    public void EndCamera()
    {
        if (!_inCamera) return;
        FlushBatch();
        _inCamera = false;
        _depthTestOff = false;
        Rlgl.DrawRenderBatchActive();
        HandOver(HandOverPoints.AfterCamera);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        SetCullFront(false);
        Rlgl.DisableBackfaceCulling();
        if (_view.Target != null)
        {
            BindLayerOrFrame();
            SetTargetSize(_savedWidth, _savedHeight);
        }
        Rlgl.Viewport(0, 0, _width, _height);
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
    }

    private RenderTargetHandle TargetFor(Engine.Rendering.RenderTexture rt)
    {
        if (rt.GpuHandle is RenderTargetHandle h && h.Owner == this) return h;
        h = new RenderTargetHandle { Target = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height), Owner = this };
        rt.GpuHandle = h;
        rt.Texture.GpuHandle = h;
        return h;
    }

    private GpuMesh GpuFor(Engine.Rendering.Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh g && g.Owner == this && mesh.GpuVersion == mesh.Version) return g;
        if (mesh.GpuHandle is GpuMesh old && old.Owner == this) Raylib_cs.Raylib.UnloadMesh(old.Mesh);
        g = new GpuMesh { Mesh = Upload(mesh), Owner = this };
        mesh.GpuHandle = g;
        mesh.GpuVersion = mesh.Version;
        return g;
    }

    private static RlMesh Upload(Engine.Rendering.Mesh m)
    {
        int n = m.VertexCount;
        var rm = new RlMesh { VertexCount = n, TriangleCount = m.TriangleCount };
        // Raylib frees these with the mesh, so they come from its allocator.
        rm.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            var p = m.Vertices[i]; var nn = m.Normals[i]; var uv = m.Uvs[i];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            // Mesh uvs are v-up like the 2D ones; CPU textures are stored top row first.
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = 1f - uv.Y;
        }
        if (m.Colors != null)
        {
            rm.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var c = m.Colors[i];
                rm.Colors[i * 4] = c.R8; rm.Colors[i * 4 + 1] = c.G8; rm.Colors[i * 4 + 2] = c.B8; rm.Colors[i * 4 + 3] = c.A8;
            }
        }
        rm.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(m.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < m.Indices.Length; i++) rm.Indices[i] = (ushort)m.Indices[i];
        Raylib_cs.Raylib.UploadMesh(ref rm, false);
        return rm;
    }
}
