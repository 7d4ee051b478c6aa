/*
 * Starts the game through the desktop entry point, then swaps its renderers for one plain renderer
 * that serves as a cost baseline. Main's callback clears the render pipeline and the loop's
 * renderer list before adding AnchorRenderer. Its Render sets the camera matrices by hand, draws
 * the active mesh renderers and puts back the matrices, depth test and culling it changed. Meshes
 * pass through Upload, which keeps a GPU copy of each for later frames.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Anchor;

/// <summary>
/// The rendering anchor: boots the game as the executable does (same options, same scene, same
/// camera), then draws every enabled mesh renderer with nothing but one directional-light shader:
/// no pipeline, no shadows, no culling, no UI, the window's 4x multisampling hint (or none with
/// --no-msaa). Its CPU per frame is what the game's rendering is held against.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var msaa = !args.Contains("--no-msaa");
        // The flag is taken out here, so the game's own argument handling does not see it.
        var rest = args.Where(a => a != "--no-msaa").ToArray();
        return Desktop.Program.Run(rest, static loop =>
        {
            GraphicsSettings.RenderPipelineAsset = null;
            // Runs from the end because removal shortens the list; counting up would skip entries.
            for (var i = loop.Renderers.Count - 1; i >= 0; i--) loop.RemoveRenderer(loop.Renderers[i]);
            loop.AddRenderer(new AnchorRenderer());
        }, new PlatformOptions { Msaa = msaa ? 4 : 0 });
    }
}

internal sealed unsafe class AnchorRenderer : IFrameRenderer
{
    /// <summary>
    /// raylib finds these attributes and mvp, matNormal and colDiffuse by name, so renaming one
    /// disconnects it. lightDir is not among them and is set in Render.
    /// </summary>
    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 n;
        out vec4 c;
        void main()
        {
            n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            c = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light is 0.45 ambient plus up to 1.0 direct: a face turned to the light gets 1.45 times its
    /// albedo, one turned away 0.45.
    /// </summary>
    private const string Fs = """
        #version 330
        in vec3 n;
        in vec4 c;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = colDiffuse * c;
            float ndl = max(dot(normalize(n), -lightDir), 0.0);
            finalColor = vec4(albedo.rgb * (vec3(0.45) + vec3(1.0) * ndl), albedo.a);
        }
        """;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    private readonly Dictionary<Engine.Rendering.Mesh, RlMesh> _meshes = new();
    private Raylib_cs.Material _material;
    private int _lightLoc;
    private bool _loaded;

    public int Order => 0;

    public void Render(IPlatform platform)
    {
        if (platform.IsHeadless) return;
        var camera = Camera.Main;
        Raylib.ClearBackground(new RlColor(143, 204, 242, 255));
        if (camera == null) return;
        // Loading a shader needs a live GL context, so it is done once here, while drawing, and
        // not in a constructor.
        if (!_loaded)
        {
            _loaded = true;
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = Raylib.LoadShaderFromMemory(Vs, Fs);
            _lightLoc = Raylib.GetShaderLocation(_material.Shader, "lightDir");
        }
        // The game's left-handed world mirrored in z into GL's, as the game's renderer does.
        var light = Vector3.Normalize(new Vector3(0.4472136f, -0.8944272f, 0.3f) * new Vector3(1f, 1f, -1f));
        Raylib.SetShaderValue(_material.Shader, _lightLoc, light, ShaderUniformDataType.Vec3);
        // Flushes what is already batched, so that it is drawn with the old matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // Numerics keeps translation in the fourth row and raylib reads it from the fourth column,
        // hence the transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection(camera)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(View(camera)));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var renderers = MeshRenderer.AllActive;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh == null || r.SharedMaterial == null || r.Mesh.VertexCount == 0) continue;
            var m = r.SharedMaterial.Color;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(m.R8, m.G8, m.B8, m.A8);
            // With row vectors the left factor applies first, so the mirroring happens in world
            // space, after the object's own transform.
            Raylib.DrawMesh(Upload(r.Mesh), _material, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix * MirrorZ));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private RlMesh Upload(Engine.Rendering.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var rm)) return rm;
        rm = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        var v = rm.VerticesAs<Vector3>();
        var nrm = rm.NormalsAs<Vector3>();
        var col = rm.ColorsAs<RlColor>();
        var idx = rm.IndicesAs<ushort>();
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            v[i] = mesh.Vertices[i];
            // Short or empty normal and colour arrays are allowed: a missing normal points up, and
            // a missing colour is white, which leaves the material's colour unchanged.
            nrm[i] = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            var c = i < mesh.Colors.Length ? mesh.Colors[i] : Engine.Color.White;
            col[i] = new RlColor(c.R8, c.G8, c.B8, c.A8);
        }
        for (var i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)mesh.Indices[i];
        Raylib.UploadMesh(ref rm, false);
        // Cached after the upload, because UploadMesh writes the buffer ids into this struct and
        // the dictionary holds a copy of it.
        _meshes[mesh] = rm;
        return rm;
    }

    private static Matrix4x4 View(Camera camera)
    {
        var t = camera.Transform;
        var eye = Vector3.Transform(t.Position, MirrorZ);
        return Matrix4x4.CreateLookAt(eye, eye + Vector3.TransformNormal(t.Forward, MirrorZ), Vector3.TransformNormal(t.Up, MirrorZ));
    }

    /// <summary>
    /// The field of view is vertical and in degrees: 60 gives f = 1.732. Depth maps to GL's range,
    /// the near plane to -1 and the far plane to 1.
    /// </summary>
    private static Matrix4x4 Projection(Camera camera)
    {
        var f = 1f / MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var n = camera.NearClipPlane;
        var fa = camera.FarClipPlane;
        return new Matrix4x4(f / camera.Aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (fa + n) / (n - fa), -1, 0, 0, 2 * fa * n / (n - fa), 0);
    }
}
