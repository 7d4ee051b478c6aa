/*
 * Checks the geometry behind rendering without opening a window. The camera tests compare screen
 * points, rays and world points on a 1280 by 720 screen. The mesh tests check that triangles face
 * outwards, both in the primitives and after MeshBuilder has combined them. The renderer tests
 * cover material copies, the list of active renderers and a headless loop. Cameras and renderers
 * leave static state behind, so the classes that create them reset it in Dispose.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class CameraTests : StaticStateTest
{
    /// <summary>
    /// Fixes the screen size as well, because the expected pixels depend on it: 720 is the top edge
    /// and (640, 360) the centre. Angles are in degrees.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var go = new GameObject("Camera");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    public override void Dispose()
    {
        // Runs before the base class clean-up, while the camera's static state is still that of
        // the test.
        Camera.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void ScreenCornersUseABottomLeftOrigin()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var topLeft = cam.ScreenPointToRay(new Vector2(0, 720));
        var bottomLeft = cam.ScreenPointToRay(new Vector2(0, 0));
        var centre = cam.ScreenPointToRay(new Vector2(640, 360));

        Assert.True(topLeft.Direction.Y > 0 && topLeft.Direction.X < 0, $"top-left looks up-left: {topLeft.Direction}");
        Assert.True(bottomLeft.Direction.Y < 0 && bottomLeft.Direction.X < 0, $"bottom-left looks down-left: {bottomLeft.Direction}");
        Assert.Equal(Vector3.UnitZ.X, centre.Direction.X, 5);
        Assert.Equal(1f, centre.Direction.Z, 5);
        // The ray starts on the near plane.
        Assert.Equal(cam.NearClipPlane, centre.Origin.Z, 4);
        // Vertical half-angle is half the field of view.
        var angle = MathF.Atan2(topLeft.Direction.Y, topLeft.Direction.Z) * MathX.Rad2Deg;
        // Half of the default 60 degrees. Taking Y against Z leaves X out, so a corner gives the
        // same angle as the middle of the top edge.
        Assert.Equal(30f, angle, 3);
    }

    [Fact]
    public void WorldToScreenAndBackRoundTrip()
    {
        var cam = MakeCamera(new Vector3(3, 12, -8), new Vector3(55, 20, 0), 40f);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(5, 1, 3), new Vector3(-4, 0, 10) };
        foreach (var p in points)
        {
            // Z carries the depth along with the pixel; ScreenToWorldPoint needs it to pick one
            // point on the ray.
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0, "in front of the camera");
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {s} -> {back}");
            // The ray through the point's pixel passes through the point.
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // Projects the point onto the ray. The result is a distance only because Direction has
            // length 1, and GetPoint then gives the ray's nearest point to p.
            var along = Vector3.Dot(p - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f);
        }
    }

    [Fact]
    public void ObjectAboveTheCentreIsInTheUpperHalfOfTheScreen()
    {
        // With no rotation the camera looks along +Z, so a point straight ahead would land on
        // (640, 360), the limits used below.
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 360);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 640);
    }

    /// <summary>
    /// The ray starts at height 10. Straight down it hits after 10 units, upwards the ground lies
    /// behind it, and level it runs parallel to the ground. On a miss the distance in the row is
    /// not compared.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, true, 10f)]
    [InlineData(0f, 1f, false, 0f)]
    [InlineData(1f, 0f, false, 0f)]
    public void RayMeetsTheGroundPlane(float dx, float dy, bool hits, float distance)
    {
        var ray = new Ray(new Vector3(2, 10, 3), new Vector3(dx, dy, 0));
        Assert.Equal(hits, ray.IntersectGround(out var point, out var d));
        if (!hits) return;
        Assert.Equal(distance, d, 4);
        Assert.Equal(new Vector3(2, 0, 3), point);
    }

    [Fact]
    public void GlViewMirrorsZButKeepsScreenSides()
    {
        // A point to the camera's right must stay on the right (+x in GL eye space) after the mirror.
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(30, 40, 0));
        // Two units to the right and five ahead, so the expected eye position is about (2, 0, -5)
        // whatever the camera's own position and angles.
        var right = cam.Transform.Position + cam.Transform.Right * 2 + cam.Transform.Forward * 5;
        // GlView works on a world whose Z is negated, so the point has to be mirrored before it is
        // transformed.
        var mirrored = Vector3.Transform(right, Matrix4x4.CreateScale(1, 1, -1));
        var eye = Vector3.Transform(mirrored, SceneRenderer.GlView(cam));
        Assert.True(eye.X > 1.9f && eye.Z < 0, $"{eye}");
    }
}

public sealed class MeshTests
{
    /// <summary>
    /// Names that Make turns into meshes. A new shape needs its own arm there, because any other
    /// name gives a capsule.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "Box", "Sphere", "Cylinder", "Cone", "Capsule" };

    private static Mesh Make(string name) => name switch
    {
        "Box" => MeshPrimitives.Box(new Vector3(1, 2, 3)),
        "Sphere" => MeshPrimitives.Sphere(0.5f),
        "Cylinder" => MeshPrimitives.Cylinder(0.5f, 2f),
        "Cone" => MeshPrimitives.Cone(0.5f, 1f),
        _ => MeshPrimitives.Capsule(0.5f, 2f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ConvexPrimitivesFaceOutwards(string shape)
    {
        var mesh = Make(shape);
        mesh.Validate();
        // The facing test below measures from the origin, so it means something only if the shape
        // is centred there.
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center, new ApproxVec());
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            // The winding order gives the direction of this normal. For a convex shape around the
            // origin, an outward normal and the triangle's centroid point the same way, so their
            // dot product is positive.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has a cross product near zero, whose direction is
            // mostly rounding error.
            if (face.LengthSquared() < 1e-12f) continue; // pole slivers
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{shape} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void BuilderCombinesTintsAndFlatShades()
    {
        var box = MeshPrimitives.Box(1f);
        var mesh = new MeshBuilder()
            .Add(box, new Vector3(0, 0.5f, 0), Color.Red)
            .Add(box, new Vector3(3, 0.5f, 0), Quaternion.Identity, new Vector3(-1, 1, 1), Color.Blue) // mirrored
            .Build("Two", flatShaded: true);
        // Flat shading gives every triangle corner its own vertex, so the count equals the number
        // of indices in both boxes.
        Assert.Equal(box.Indices.Length * 2, mesh.VertexCount);
        Assert.Equal(new Vector3(-0.5f, 0, -0.5f), mesh.Bounds.Min, new ApproxVec());
        // The second box is centred on x = 3 and reaches half a unit further; both stand on the
        // ground, from y = 0 to 1.
        Assert.Equal(new Vector3(3.5f, 1, 0.5f), mesh.Bounds.Max, new ApproxVec());
        Assert.Equal(Color.Red, mesh.Colors[0]);
        Assert.Equal(Color.Blue, mesh.Colors[^1]);
        // The mirrored copy still faces outwards.
        for (var i = box.Indices.Length; i < mesh.Indices.Length; i += 3)
        {
            // Flat-shaded vertices lie in index order, so i can address them directly.
            var centroid = (mesh.Vertices[i] + mesh.Vertices[i + 1] + mesh.Vertices[i + 2]) / 3f;
            // Subtracting the second box's centre moves it to the origin, where the outward test
            // works as it does for the primitives.
            Assert.True(Vector3.Dot(mesh.Normals[i], centroid - new Vector3(3, 0.5f, 0)) > 0f);
        }
    }

    [Fact]
    public void ValidateNamesTheFault()
    {
        // Three vertices allow indices 0 to 2, and the message must name the one that is out of
        // range.
        var m = new Mesh { Name = "Bad", Vertices = new Vector3[3], Indices = new[] { 0, 1, 5 } };
        Assert.Contains("index 5", Assert.Throws<InvalidOperationException>(m.Validate).Message);
    }

    private sealed class ApproxVec : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal may differ in their last bits, so a hash of the values could
        /// separate them. One shared hash keeps the comparer consistent.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>
/// Tests share the static renderer list, so the class joins the static-state collection and clears
/// the list after each test.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class MaterialAndRendererTests : StaticStateTest
{
    public override void Dispose()
    {
        MeshRenderer.ResetForTests();
        Camera.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void PerObjectMaterialIsAnInstanceAndLeavesTheSharedOneAlone()
    {
        var shared = new Material("Cow") { Color = Color.White };
        shared.SetFloat("_MudAmount", 0.25f);
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material makes a copy for this renderer and puts it in place of the
        // shared one; later reads return that copy.
        var own = a.Material!;
        Assert.True(own.IsInstance);
        Assert.False(shared.IsInstance);
        Assert.Same(shared, own.Source);
        Assert.Same(own, a.Material); // only one copy
        // Written by id and read back by name further down, which shows that both lead to the same
        // property.
        own.SetFloat(Material.MudAmountId, 0.9f);
        own.SetColor("_OverlayColor", Color.Red);

        Assert.Equal(0.25f, shared.GetFloat("_MudAmount"));
        Assert.False(shared.HasProperty("_OverlayColor"));
        Assert.Same(shared, b.SharedMaterial);
        // SharedMaterial of "a" now returns its own copy, hence 0.9, while "b" still holds the
        // shared material.
        Assert.Equal(0.9f, a.SharedMaterial!.GetFloat("_MudAmount"));
        Assert.Equal(Color.Red, own.GetColor(Material.OverlayColorId));
        Assert.Equal(Material.PropertyToId("_MudAmount"), Material.MudAmountId);
    }

    [Fact]
    public void ActiveRenderersAreListedAndHiddenOnesAreNot()
    {
        var go = new GameObject("Tree");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshPrimitives.Box(2f);
        go.Transform.Position = new Vector3(10, 1, 0);
        Assert.Contains(r, MeshRenderer.AllActive);
        Assert.Equal(new Vector3(10, 1, 0), r.Bounds.Center);
        // Extents are half sizes: a box of side 2 gives 1 on each axis.
        Assert.Equal(new Vector3(1, 1, 1), r.Bounds.Extents);
        go.SetActive(false);
        Assert.DoesNotContain(r, MeshRenderer.AllActive);
        // Switched on again so that the last check depends on Enabled alone.
        go.SetActive(true);
        r.Enabled = false;
        Assert.DoesNotContain(r, MeshRenderer.AllActive);
    }

    [Fact]
    public void HeadlessFramesDrawNothingAndNeedNoDisplay()
    {
        var loop = new GameLoop(new HeadlessPlatform());
        var scene = new SceneRenderer();
        loop.AddRenderer(scene);
        // Camera, mesh and material are all present, so a count of zero draws comes from the
        // headless platform and not from an empty scene.
        new GameObject("Cam").AddComponent<Camera>();
        var r = new GameObject("Box").AddComponent<MeshRenderer>();
        r.Mesh = MeshPrimitives.Box();
        r.SharedMaterial = new Material();
        loop.Run(3);
        Assert.Equal(0, scene.DrawnLastFrame);
        // The mesh must not have been uploaded either.
        Assert.Null(r.Mesh.GpuData);
    }
}
