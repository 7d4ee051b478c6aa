using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

[Flags]
public enum CullingOptions
{
    None = 0,
    ForceEvenIfCameraIsNotActive = 1,
    OcclusionCull = 2,
    NeedsLighting = 4,
    NeedsReflectionProbes = 8,
    Stereo = 16,
    /// <summary>No per-object light or probe lists; objects are still culled to the view.</summary>
    DisablePerObjectCulling = 32,
    ShadowCasters = 64,
}

/// <summary>Six planes (xyz the inward normal, w the offset): a point p is inside when dot(n, p) + w is at least 0 for all.</summary>
[InlineArray(6)]
public struct FrustumPlanes
{
    private Vector4 _plane;
}

/// <summary>What a cull needs: the view's planes, its layers and its origin (for sorting).</summary>
public struct ScriptableCullingParameters
{
    public FrustumPlanes Planes;
    public Vector3 Origin;
    public int CullingMask;
    public CullingOptions CullingOptions;
    public int MaximumVisibleLights;

    /// <summary>The planes of a perspective view from a camera frame (x right, y up, z forward).</summary>
    public static ScriptableCullingParameters Perspective(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far)
    {
        var p = new ScriptableCullingParameters { Origin = position, CullingMask = ~0 };
        var tv = MathF.Tan(verticalFovDegrees * 0.5f * MathX.Deg2Rad);
        var th = tv * aspect;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        p.Planes[0] = Plane(forward, position + forward * near);
        p.Planes[1] = Plane(-forward, position + forward * far);
        // Side planes pass through the eye.
        p.Planes[2] = Plane(Vector3.Transform(new Vector3(1f, 0f, th), rotation), position);
        p.Planes[3] = Plane(Vector3.Transform(new Vector3(-1f, 0f, th), rotation), position);
        p.Planes[4] = Plane(Vector3.Transform(new Vector3(0f, 1f, tv), rotation), position);
        p.Planes[5] = Plane(Vector3.Transform(new Vector3(0f, -1f, tv), rotation), position);
        return p;
    }

    /// <summary>The planes of an orthographic box of half sizes <paramref name="halfSize"/> centred on a frame's origin.</summary>
    public static ScriptableCullingParameters OrthographicBox(in Matrix4x4 frame, Vector3 halfSize)
    {
        var origin = frame.Translation;
        var x = Vector3.Normalize(new Vector3(frame.M11, frame.M12, frame.M13));
        var y = Vector3.Normalize(new Vector3(frame.M21, frame.M22, frame.M23));
        var z = Vector3.Normalize(new Vector3(frame.M31, frame.M32, frame.M33));
        var p = new ScriptableCullingParameters { Origin = origin, CullingMask = ~0 };
        p.Planes[0] = Plane(x, origin - x * halfSize.X);
        p.Planes[1] = Plane(-x, origin + x * halfSize.X);
        p.Planes[2] = Plane(y, origin - y * halfSize.Y);
        p.Planes[3] = Plane(-y, origin + y * halfSize.Y);
        p.Planes[4] = Plane(z, origin - z * halfSize.Z);
        p.Planes[5] = Plane(-z, origin + z * halfSize.Z);
        return p;
    }

    private static Vector4 Plane(Vector3 inwardNormal, Vector3 through)
    {
        var n = Vector3.Normalize(inwardNormal);
        return new Vector4(n, -Vector3.Dot(n, through));
    }

    /// <summary>False only when the box lies wholly outside one plane (a box near a corner may pass).</summary>
    public readonly bool Intersects(in Bounds bounds)
    {
        for (var i = 0; i < 6; i++)
        {
            var pl = Planes[i];
            var n = new Vector3(pl.X, pl.Y, pl.Z);
            var reach = Vector3.Dot(Vector3.Abs(n), bounds.Extents);
            if (Vector3.Dot(n, bounds.Center) + pl.W + reach < 0f) return false;
        }
        return true;
    }
}

/// <summary>
/// The renderers a cull kept, in the order they were enabled. The list belongs to the context
/// that culled and is reused by its next cull, so results are good until then.
/// </summary>
public readonly struct CullingResults
{
    internal CullingResults(List<MeshRenderer> visible, Vector3 origin)
    {
        Visible = visible;
        Origin = origin;
    }

    internal List<MeshRenderer>? Visible { get; }
    /// <summary>Where the view looks from; draws sort by distance to it.</summary>
    public Vector3 Origin { get; }
    public int VisibleRendererCount => Visible?.Count ?? 0;
    public MeshRenderer this[int i] => Visible![i];
}
