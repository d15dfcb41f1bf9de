/*
 * Copies vectors and quaternions component by component between the Playhost structs and
 * System.Numerics, without swapping axes, flipping signs or scaling; quaternions keep W last in
 * both directions.
 */
using System.Numerics;
using QorFrame.Playhost;

namespace QorFrame.Extensions;

/// <summary>Conversions between the engine's vectors and the standard numeric ones.</summary>
public static class VectorExt
{
    public static Vector2 ToNumerics(this Vec2 v) => new(v.X, v.Y);

    public static Vector3 ToNumerics(this Vec3 v) => new(v.X, v.Y, v.Z);

    public static Quaternion ToNumerics(this Quat q) => new(q.X, q.Y, q.Z, q.W);

    public static Vec2 ToPlayhost(this Vector2 v) => new(v.X, v.Y);

    public static Vec3 ToPlayhost(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Quat ToPlayhost(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
