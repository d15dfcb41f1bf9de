using System.Numerics;

namespace Vantor.Foundation;

/// <summary>Sphere that positions are kept inside.</summary>
public struct SafeArea
{
    public static readonly SafeArea Infinite = new() { Radius = float.PositiveInfinity, Center = Vector3.Zero };

    public float Radius;
    public Vector3 Center;

    /// <summary>Strictly inside the sphere.</summary>
    public readonly bool Contains(Vector3 point) => IsInside(point - Center);

    /// <summary>The point itself when inside, else the nearest point on the sphere's surface.</summary>
    public readonly Vector3 Clamp(Vector3 point)
    {
        var offset = point - Center;
        return IsInside(offset) ? point : Center + MathUtils.Normalize(offset) * Radius;
    }

    // An infinite radius holds every point, also those whose squared distance overflows to infinity.
    private readonly bool IsInside(Vector3 offset) =>
        float.IsPositiveInfinity(Radius)
        || offset.X * offset.X + offset.Y * offset.Y + offset.Z * offset.Z < Radius * Radius;
}
