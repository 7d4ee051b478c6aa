using System.Numerics;

namespace Engine;

/// <summary>A half-line; the direction is kept normalised (a zero direction stays zero).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the ground plane y = 0; false when parallel or at a distance of 0 or less.</summary>
    public bool IntersectGround(out Vector3 point, out float distance) => IntersectPlaneY(0f, out point, out distance);

    public bool IntersectPlaneY(float y, out Vector3 point, out float distance)
    {
        point = default;
        distance = 0f;
        if (MathF.Abs(Direction.Y) < 1e-8f) return false;
        var d = (y - Origin.Y) / Direction.Y;
        if (!(d > 0f)) return false;
        distance = d;
        point = GetPoint(d);
        point.Y = y;
        return true;
    }

    public override string ToString() => $"Ray({Origin}, {Direction})";
}
