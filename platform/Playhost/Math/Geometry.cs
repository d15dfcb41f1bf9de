namespace Playhost;

/// <summary>A plane n·p + d = 0; points with n·p + d above 0 lie on its positive side.</summary>
public struct Plane
{
    public Vector3 Normal;
    public float Distance;

    public Plane(Vector3 normal, float distance)
    {
        Normal = normal;
        Distance = distance;
    }

    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;

    public override readonly string ToString() => FormattableString.Invariant($"({Normal}, {Distance})");
}

/// <summary>Frustum planes, box tests and box transforms for culling.</summary>
public static class GeometryUtility
{
    /// <summary>
    /// The six planes (left, right, bottom, top, near, far) of a world-to-clip matrix, normals pointing inwards and
    /// of unit length; GL clip space (depth −w to w).
    /// </summary>
    public static void CalculateFrustumPlanes(Matrix4x4 worldToClip, Span<Plane> planes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(planes.Length, 6, nameof(planes));
        var r0 = worldToClip.GetRow(0);
        var r1 = worldToClip.GetRow(1);
        var r2 = worldToClip.GetRow(2);
        var r3 = worldToClip.GetRow(3);
        planes[0] = Make(r3 + r0);
        planes[1] = Make(r3 - r0);
        planes[2] = Make(r3 + r1);
        planes[3] = Make(r3 - r1);
        planes[4] = Make(r3 + r2);
        planes[5] = Make(r3 - r2);
    }

    /// <summary>True when the box lies at least partly on the positive side of every plane.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        foreach (var p in planes)
        {
            var n = p.Normal;
            var radius = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + p.Distance < -radius)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when the sphere reaches the positive side of every plane.</summary>
    public static bool TestPlanesSphere(ReadOnlySpan<Plane> planes, Vector3 center, float radius)
    {
        foreach (var p in planes)
        {
            if (p.GetDistanceToPoint(center) < -radius)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The axis-aligned box around a box taken through an affine matrix.</summary>
    public static Bounds TransformBounds(Matrix4x4 m, Bounds local)
    {
        var c = m.MultiplyPoint3x4(local.Center);
        var e = local.Extents;
        var x = MathF.Abs(m.M00) * e.X + MathF.Abs(m.M01) * e.Y + MathF.Abs(m.M02) * e.Z;
        var y = MathF.Abs(m.M10) * e.X + MathF.Abs(m.M11) * e.Y + MathF.Abs(m.M12) * e.Z;
        var z = MathF.Abs(m.M20) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M22) * e.Z;
        return new Bounds(c, new Vector3(x * 2, y * 2, z * 2));
    }

    /// <summary>Squared distance from a point to the nearest point of a box; 0 inside.</summary>
    public static float SqrDistance(Bounds bounds, Vector3 p)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        var dx = MathF.Max(MathF.Max(min.X - p.X, 0), p.X - max.X);
        var dy = MathF.Max(MathF.Max(min.Y - p.Y, 0), p.Y - max.Y);
        var dz = MathF.Max(MathF.Max(min.Z - p.Z, 0), p.Z - max.Z);
        return dx * dx + dy * dy + dz * dz;
    }

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        var length = n.Magnitude;
        return length > 0 ? new Plane(n * (1 / length), v.W / length) : new Plane(n, v.W);
    }
}
