using System.Numerics;

namespace Vantor.Foundation;

public static class MathUtils
{
    /// <summary>Each component divided by the length, in single precision; a zero vector gives NaN components.</summary>
    public static Vector2 Normalize(Vector2 target)
    {
        var length = MathF.Sqrt(target.X * target.X + target.Y * target.Y);
        return new Vector2(target.X / length, target.Y / length);
    }

    /// <inheritdoc cref="Normalize(Vector2)"/>
    public static Vector3 Normalize(Vector3 target)
    {
        var length = MathF.Sqrt(target.X * target.X + target.Y * target.Y + target.Z * target.Z);
        return new Vector3(target.X / length, target.Y / length, target.Z / length);
    }
}
