/*
 * Copies vectors and rotations between the engine's types and System.Numerics, component by
 * component in the same order, with no change of axis, sign or scale. The aliases keep apart types
 * that share a name in both libraries.
 */
using Numerics = System.Numerics;
using Engine = Playhost;

namespace QorFrame.Extensions;

/// <summary>Conversions between the engine's vectors and the standard numeric ones.</summary>
public static class VectorExt
{
    public static Numerics.Vector2 ToNumerics(this Engine.Vector2 v) => new(v.X, v.Y);

    public static Numerics.Vector3 ToNumerics(this Engine.Vector3 v) => new(v.X, v.Y, v.Z);

    public static Numerics.Quaternion ToNumerics(this Engine.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Engine.Vector2 ToPlayhost(this Numerics.Vector2 v) => new(v.X, v.Y);

    public static Engine.Vector3 ToPlayhost(this Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public static Engine.Quaternion ToPlayhost(this Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
