/*
 * Writes vectors and rotations as bare runs of floats, with no type mark or count, so the reader
 * must ask for the same type at the same point as the writer. Pack and Unpack methods therefore
 * change together. Vectors are returned as read, while a rotation is normalised on reading only.
 */
using System.Numerics;
using QorFrame.Packer;

namespace QorFrame.PackerEx;

/// <summary>Vectors and rotations in frame packets: each component as the 32 bits of its float, x first.</summary>
public static class BitPackerPlayhostEx
{
    public static void PackVector2(this BitPacker packer, Vector2 v)
    {
        packer.PackFloat(v.X);
        packer.PackFloat(v.Y);
    }

    public static void PackVector3(this BitPacker packer, Vector3 v)
    {
        packer.PackFloat(v.X);
        packer.PackFloat(v.Y);
        packer.PackFloat(v.Z);
    }

    public static void PackQuaternion(this BitPacker packer, Quaternion q)
    {
        packer.PackFloat(q.X);
        packer.PackFloat(q.Y);
        packer.PackFloat(q.Z);
        packer.PackFloat(q.W);
    }

    public static Vector2 UnpackVector2(this BitUnpacker unpacker)
    {
        var x = unpacker.UnpackFloat();
        var y = unpacker.UnpackFloat();
        return new Vector2(x, y);
    }

    public static Vector3 UnpackVector3(this BitUnpacker unpacker)
    {
        var x = unpacker.UnpackFloat();
        var y = unpacker.UnpackFloat();
        var z = unpacker.UnpackFloat();
        return new Vector3(x, y, z);
    }

    /// <summary>Reads a rotation and normalises it; a rotation of no length becomes the identity.</summary>
    public static Quaternion UnpackQuaternion(this BitUnpacker unpacker)
    {
        var x = unpacker.UnpackFloat();
        var y = unpacker.UnpackFloat();
        var z = unpacker.UnpackFloat();
        var w = unpacker.UnpackFloat();
        var length = MathF.Sqrt((x * x) + (y * y) + (z * z) + (w * w));
        // The negated test also catches NaN, for which any comparison is false; a plain "less
        // than" would let it through to the division.
        if (!(length >= float.Epsilon))
        {
            return Quaternion.Identity;
        }

        // For example (0, 0, 0, 2) has length 2 and becomes (0, 0, 0, 1).
        return new Quaternion(x / length, y / length, z / length, w / length);
    }
}
