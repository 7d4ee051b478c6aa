using System.Numerics;
using Engine.Diagnostics;
using Engine.Loop;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Rendering;

/// <summary>
/// The 3D pass: clears to the main camera's background and draws every enabled mesh renderer
/// on an active object with the lit shader (Lambert + ambient; "_MudAmount" blends towards
/// the mud colour; "_OverlayColor" is added as a highlight). The game's left-handed world is
/// mirrored in z into GL's right-handed one here and nowhere else. Headless it draws nothing
/// and makes no GL call. Later passes (UI) use a higher <see cref="IFrameRenderer.Order"/>.
/// </summary>
public sealed unsafe class SceneRenderer : IFrameRenderer, IDisposable
{
    public const int RenderOrder = 0;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        uniform vec4 _MudColor;
        uniform float _MudAmount;
        uniform vec4 _OverlayColor;
        uniform float _IgnoreVertexColor;
        out vec4 finalColor;
        void main()
        {
            vec4 vertexTint = mix(fragColor, vec4(1.0), clamp(_IgnoreVertexColor, 0.0, 1.0));
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * vertexTint;
            albedo.rgb = mix(albedo.rgb, _MudColor.rgb, clamp(_MudAmount, 0.0, 1.0));
            float ndl = max(dot(normalize(fragNormal), -_LightDirection), 0.0);
            vec3 lit = albedo.rgb * (_AmbientColor.rgb + _LightColor.rgb * ndl);
            lit += _OverlayColor.rgb * _OverlayColor.a;
            finalColor = vec4(lit, albedo.a);
        }
        """;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private bool _loaded;
    private Shader _shader;
    private RlMaterial _material;
    private int _locLightDir, _locLightColor, _locAmbient, _locMudColor, _locMud, _locOverlay, _locIgnoreVertexColor;
    private readonly Dictionary<int, int> _locations = new();
    private readonly List<GpuMesh> _uploaded = new();

    public int Order => RenderOrder;

    /// <summary>Renderers drawn in the last frame; 0 headless.</summary>
    public int DrawnLastFrame { get; private set; }

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
    }

    public void Render(IPlatform platform)
    {
        DrawnLastFrame = 0;
        if (platform.IsHeadless) return;
        var camera = Camera.Main;
        if (camera == null)
        {
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            return;
        }
        EnsureLoaded();
        if (camera.ClearColor) Raylib.ClearBackground(ToRl(camera.BackgroundColor));

        Rlgl.DrawRenderBatchActive();
        // Pushing in model-view mode saves rlgl's transform, not the model-view itself, so the
        // 2D passes after this one get their matrices back explicitly.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlProjection(camera)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(GlView(camera)));
        Rlgl.EnableDepthTest();
        // Meshes wind clockwise in the left-handed world; the mirror makes that counter-clockwise
        // for GL, but generated and content meshes are not all closed, so draw both sides.
        Rlgl.DisableBackfaceCulling();

        var light = Light.Main;
        var lightDir = light != null ? Vector3.TransformNormal(light.Transform.Forward, MirrorZ) : new Vector3(0f, -1f, 0f);
        var lightColor = light != null ? light.Color * light.Intensity : Color.Black;
        SetVec3(_locLightDir, Vector3.Normalize(lightDir));
        SetVec4(_locLightColor, lightColor.ToVector4());
        SetVec4(_locAmbient, RenderSettings.AmbientColor.ToVector4());
        SetVec4(_locMudColor, RenderSettings.MudColor.ToVector4());

        var renderers = MeshRenderer.AllActive;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh == null || r.SharedMaterial == null || r.Mesh.VertexCount == 0) continue;
            if ((camera.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            try
            {
                Draw(r);
                DrawnLastFrame++;
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private void Draw(MeshRenderer r)
    {
        var mat = r.SharedMaterial!;
        var gpu = Upload(r.Mesh!);
        var known = mat.Shader == Material.DefaultShader;
        var colour = known ? mat.Color : Color.Magenta;

        // Per-draw values: defaults first, then the material's table.
        SetFloat(_locMud, 0f);
        SetVec4(_locOverlay, Vector4.Zero);
        SetFloat(_locIgnoreVertexColor, 0f);
        foreach (var kv in mat)
        {
            var loc = Location(kv.Key);
            if (loc < 0) continue;
            var v = kv.Value.Value;
            switch (kv.Value.Kind)
            {
                case MaterialValueKind.Float: SetFloat(loc, v.X); break;
                case MaterialValueKind.Int: Raylib.SetShaderValue(_shader, loc, (int)v.X, ShaderUniformDataType.Int); break;
                default: SetVec4(loc, v); break;
            }
        }

        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(colour);
        var model = r.Transform.LocalToWorldMatrix * MirrorZ;
        Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(model));
    }

    /// <summary>GL view: the camera mirrored in z, looking down GL's -z.</summary>
    internal static Matrix4x4 GlView(Camera camera)
    {
        var t = camera.Transform;
        var eye = Vector3.Transform(t.Position, MirrorZ);
        var forward = Vector3.TransformNormal(t.Forward, MirrorZ);
        var up = Vector3.TransformNormal(t.Up, MirrorZ);
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>GL perspective with depth in -1..1 (row-vector convention).</summary>
    internal static Matrix4x4 GlProjection(Camera camera)
    {
        var f = 1f / MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad);
        var n = camera.NearClipPlane;
        var fa = camera.FarClipPlane;
        return new Matrix4x4(
            f / camera.Aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), -1,
            0, 0, 2 * fa * n / (n - fa), 0);
    }

    private GpuMesh Upload(Mesh mesh)
    {
        if (mesh.GpuData is GpuMesh g && g.Version == mesh.Version) return g;
        if (mesh.GpuData is GpuMesh old)
        {
            _uploaded.Remove(old);
            Raylib.UnloadMesh(old.Mesh);
        }
        mesh.Validate();
        var count = mesh.VertexCount;
        var rm = new RlMesh(count, mesh.TriangleCount);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocTexCoords();
        rm.AllocIndices();
        var verts = rm.VerticesAs<Vector3>();
        var normals = rm.NormalsAs<Vector3>();
        var colors = rm.ColorsAs<RlColor>();
        var uv = rm.TexCoordsAs<Vector2>();
        var idx = rm.IndicesAs<ushort>();
        for (var i = 0; i < count; i++)
        {
            verts[i] = mesh.Vertices[i];
            normals[i] = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            colors[i] = i < mesh.Colors.Length ? ToRl(mesh.Colors[i]) : new RlColor(255, 255, 255, 255);
            uv[i] = i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero;
        }
        for (var i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)mesh.Indices[i];
        Raylib.UploadMesh(ref rm, false);
        var gpu = new GpuMesh { Mesh = rm, Version = mesh.Version };
        mesh.GpuData = gpu;
        _uploaded.Add(gpu);
        return gpu;
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader)) Log.Error("The lit shader did not compile; drawing with the default shader.");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLightDir = Raylib.GetShaderLocation(_shader, "_LightDirection");
        _locLightColor = Raylib.GetShaderLocation(_shader, "_LightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "_AmbientColor");
        _locMudColor = Raylib.GetShaderLocation(_shader, "_MudColor");
        _locMud = Location(Material.MudAmountId);
        _locOverlay = Location(Material.OverlayColorId);
        _locIgnoreVertexColor = Location(MaterialAsset.IgnoreVertexColorId);
    }

    private int Location(int propertyId)
    {
        if (_locations.TryGetValue(propertyId, out var loc)) return loc;
        loc = Raylib.GetShaderLocation(_shader, Material.PropertyName(propertyId));
        _locations[propertyId] = loc;
        return loc;
    }

    private void SetFloat(int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Float);
    }

    private void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    }

    private void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec4);
    }

    private static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (!_loaded) return;
        foreach (var m in _uploaded) Raylib.UnloadMesh(m.Mesh);
        _uploaded.Clear();
        Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
