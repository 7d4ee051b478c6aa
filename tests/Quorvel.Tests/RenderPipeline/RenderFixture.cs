/*
 * Supplies the common ground for the render tests: a world, a scene renderer on a headless 1280 x
 * 720 platform, helpers that build objects, and a backend that logs calls as text. A test derives
 * from RenderTest, places objects with Object or Renderable and then calls Frame, or hands a
 * RecordingBackend to a pipeline itself. Because the engine keeps render state in statics, test
 * classes that use it join the collection defined here.
 */
using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scene;
using Quorvel.CustomRenderPipeline;
using Quorvel.CustomRenderPipeline.Lighting;
using Quorvel.Skiffton.LiteRenderPipeline.Runtime.DynamicShadows;

namespace Quorvel.Tests.RenderPipeline;

/// <summary>
/// Parallel runs are off because another test changing the same statics would disturb keyword
/// counts and shader values.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderStaticsCollection
{
    public const string Name = "RenderStatics";
}

/// <summary>Resets every render static before and after a test; gives a world and a headless renderer.</summary>
public abstract class RenderTest : IDisposable
{
    protected readonly World World = new();
    protected readonly SceneRenderer Renderer = new();
    protected readonly HeadlessPlatform Platform = new(1280, 720);

    protected RenderTest() => ResetAll();

    private static void ResetAll()
    {
        GraphicsSettings.Reset();
        ShaderGlobals.Reset();
        SystemRenderSettings.ResetForTests();
        ShadowCasterComponent.ResetForTests();
        LightingManager.Instance.Reset();
    }

    public void Dispose()
    {
        // Iterates over a copy because destroying a root changes World.Roots. Objects go before
        // ResetAll, so whatever their teardown leaves in the statics is cleared as well.
        foreach (var root in World.Roots.ToArray()) World.DestroyImmediate(root);
        ResetAll();
        Platform.Dispose();
    }

    protected GameObject Object(string name, Vector3 position = default)
    {
        var go = new GameObject(name, null, World);
        go.Transform.Position = position;
        return go;
    }

    protected MeshRenderer Renderable(string name, ShadowCastingMode mode = ShadowCastingMode.On, string shader = Material.DefaultShader, Vector3 position = default)
    {
        var go = Object(name, position);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshPrimitives.Box(1f);
        // Mesh and material share the object's name, so a logged "draw Near Near" identifies the
        // object, and a replaced material shows in the second word.
        r.Mesh.Name = name;
        r.SharedMaterial = new Material(name, shader);
        r.ShadowCastingMode = mode;
        return r;
    }

    /// <summary>One drawn frame through the scene renderer, as the loop calls it.</summary>
    protected void Frame() => Renderer.Render(Platform);
}

/// <summary>Records what a pipeline asks the GPU to do.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    /// <summary>
    /// Entries keep call order and tests compare the exact text, so changing a format string below
    /// breaks them. The clear colour and the draw matrix are not logged, and Flush leaves no entry.
    /// </summary>
    public readonly List<string> Calls = new();

    public void SetRenderTarget(RenderTexture? target) => Calls.Add(target == null ? "target screen" : $"target {target.Width}x{target.Height} {target.Format}");
    public void Clear(bool depth, bool colour, Color background) => Calls.Add($"clear depth={depth} colour={colour}");
    public void SetupCamera(Camera camera) => Calls.Add($"camera {camera.Name}");
    public void DrawMesh(Mesh mesh, Matrix4x4 localToWorld, Material material) => Calls.Add($"draw {mesh.Name} {material.Name}");
    public void CopyTexture(RenderTexture source, RenderTexture destination, TexelRect region) => Calls.Add($"copy {region.X},{region.Y} {region.Width}x{region.Height}");
    public void Flush() { }
}
