namespace Vantor;

/// <summary>Conversions between the battle model's numeric vectors and the engine's; both hold the same components in the same order.</summary>
public static class NumericConversions
{
    public static Playhost.Vector3 ToPlayhostVector(this System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public static System.Numerics.Vector3 ToNumericsVector(this Playhost.Vector3 v) => new(v.X, v.Y, v.Z);

    public static Playhost.Quaternion ToPlayhostQuaternion(this System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static System.Numerics.Quaternion ToNumericsQuaternion(this Playhost.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Snaps each component to the nearest multiple of <paramref name="grid"/>, an exact half going to the even multiple.</summary>
    public static Playhost.Vector3 Snap(this Playhost.Vector3 v, float grid) => new(
        (float)(Math.Round(v.X / (double)grid, MidpointRounding.ToEven) * grid),
        (float)(Math.Round(v.Y / (double)grid, MidpointRounding.ToEven) * grid),
        (float)(Math.Round(v.Z / (double)grid, MidpointRounding.ToEven) * grid));
}
