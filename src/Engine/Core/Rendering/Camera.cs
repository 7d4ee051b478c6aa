using System.Numerics;
using Engine.Content;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's +Z, with +Y up, in the game's
/// left-handed world. Screen positions are pixels with the origin at the bottom-left;
/// the aspect comes from the screen. The mirror into the GL view lives in the renderer only.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Active = new();

    /// <summary>Vertical field of view in degrees.</summary>
    [Authored] public float FieldOfView = 60f;
    [Authored] public float NearClipPlane = 0.3f;
    [Authored] public float FarClipPlane = 1000f;
    [Authored] public Color BackgroundColor = new(0.53f, 0.75f, 0.92f);
    /// <summary>Cameras draw in ascending depth.</summary>
    [Authored] public float Depth;
    /// <summary>Layers drawn by this camera (bit per layer).</summary>
    [Authored] public int CullingMask = ~0;
    /// <summary>When false the camera draws over what is there, keeping colour and depth.</summary>
    [Authored] public bool ClearColor = true;
    /// <summary>What the render pipeline clears while <see cref="ClearColor"/> is set (sky box and solid colour clear both, depth clears depth).</summary>
    [Authored] public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    /// <summary>The clear the pipeline applies: <see cref="ClearFlags"/>, or nothing when <see cref="ClearColor"/> is off.</summary>
    public CameraClearFlags EffectiveClearFlags => ClearColor ? ClearFlags : CameraClearFlags.Nothing;

    /// <summary>The camera tagged "MainCamera", else the first enabled camera; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            for (var i = 0; i < Active.Count; i++)
                if (Active[i].GameObject.Tag == "MainCamera") return Active[i];
            return Active.Count > 0 ? Active[0] : null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => Active;

    public float Aspect => Screen.Aspect;
    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);

    /// <summary>World to camera space (x right, y up, z forward), ignoring scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var camToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(camToWorld, out var inv);
            return inv;
        }
    }

    private float TanHalfFov => MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>Screen pixels (x, y) and depth in world units along the camera's forward (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCameraMatrix);
        var t = TanHalfFov;
        var z = p.Z;
        if (MathF.Abs(z) < 1e-12f) z = 1e-12f;
        var ndcX = p.X / (z * t * Aspect);
        var ndcY = p.Y / (z * t);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, p.Z);
    }

    /// <summary>The world point under screen pixel (x, y) at <c>z</c> world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ndcX = PixelWidth > 0 ? screen.X / PixelWidth * 2f - 1f : 0f;
        var ndcY = PixelHeight > 0 ? screen.Y / PixelHeight * 2f - 1f : 0f;
        var t = TanHalfFov;
        var local = new Vector3(ndcX * t * Aspect * screen.Z, ndcY * t * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through screen pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>Viewport position: (0,0) bottom-left to (1,1) top-right, z as depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(PixelWidth > 0 ? s.X / PixelWidth : 0f, PixelHeight > 0 ? s.Y / PixelHeight : 0f, s.Z);
    }

    /// <summary>The view's culling planes, layers and origin; false when the camera has no view (no screen yet).</summary>
    public bool TryGetCullingParameters(out ScriptableCullingParameters parameters)
    {
        var aspect = Aspect;
        if (!(aspect > 0f) || !float.IsFinite(aspect) || !(FarClipPlane > NearClipPlane))
        {
            parameters = default;
            return false;
        }
        parameters = ScriptableCullingParameters.Perspective(Transform.Position, Transform.Rotation, FieldOfView, aspect, NearClipPlane, FarClipPlane);
        parameters.CullingMask = CullingMask;
        return true;
    }

    internal static void ResetForTests() => Active.Clear();
}
