using System.Numerics;
using Engine.Rendering;

namespace Tapet.Game.SceneStates.Base.Tapet;

/// <summary>The ground plane of the play mat (y = 0, normal up) and the ground points of screen points.</summary>
public readonly struct MapPlane
{
    public static readonly MapPlane Ground = new(Vector3.UnitY, 0f);

    public MapPlane(Vector3 normal, float distance)
    {
        Normal = normal;
        Distance = distance;
    }

    public Vector3 Normal { get; }
    /// <summary>Distance of the plane from the origin along the normal.</summary>
    public float Distance { get; }

    /// <summary>Where the ray meets the plane; false when it runs parallel or meets it at or behind its origin.</summary>
    public bool Raycast(Engine.Ray ray, out float enter)
    {
        var denom = Vector3.Dot(ray.Direction, Normal);
        enter = 0f;
        if (MathF.Abs(denom) < 1e-12f) return false;
        enter = (Distance - Vector3.Dot(ray.Origin, Normal)) / denom;
        return enter > 0f;
    }

    /// <summary>The ground point of a screen point (pixels, bottom-left origin), when it exists.</summary>
    public bool TryGetGroundPoint(Camera camera, Vector2 screenPoint, out Vector3 point)
    {
        var ray = camera.ScreenPointToRay(screenPoint);
        if (Raycast(ray, out var enter))
        {
            point = ray.GetPoint(enter);
            return true;
        }
        point = default;
        return false;
    }

    /// <summary>z of the ground point seen at the screen's top-left corner.</summary>
    public bool TryGetTopGroundZ(Camera camera, out float z)
    {
        var ok = TryGetGroundPoint(camera, new Vector2(0f, camera.PixelHeight), out var p);
        z = p.Z;
        return ok;
    }

    /// <summary>z of the ground point seen at the screen's bottom-left corner.</summary>
    public bool TryGetBottomGroundZ(Camera camera, out float z)
    {
        var ok = TryGetGroundPoint(camera, Vector2.Zero, out var p);
        z = p.Z;
        return ok;
    }
}
