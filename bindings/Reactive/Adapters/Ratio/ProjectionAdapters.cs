using Playhost;
using ReactiveBindings;
using ReactiveBindings.Utils;

namespace Reactive.Adapters.Ratio;

/// <summary>The signed angle in degrees from up to a marker's point around the screen centre, counter-clockwise positive.</summary>
public class ProjectionAngleAdapter : ProjectionAdapter<float>
{
    private const float Degrees = 57.29578f;

    public ProjectionAngleAdapter()
        : base(PropertyType.Float, Comparison.Float)
    {
    }

    public override float Evaluate()
    {
        // Behind the camera the point is mirrored through the origin before the centre is taken off.
        var h = InFront ? 1 : -1;
        var centre = IsScreenSpace ? ScreenSize * 0.5f : new Vector2(0.5f, 0.5f);
        var vx = XValue * h - centre.X;
        var vy = YValue * h - centre.Y;
        var length = MathF.Sqrt(vx * vx + vy * vy);
        if (length < 1e-15f)
        {
            return 0;
        }

        var angle = MathF.Acos(Math.Clamp(vy / length, -1, 1)) * Degrees;
        return vx <= 0 ? angle : -angle;
    }
}

/// <summary>Whether a point in front of the camera lies strictly inside the screen (edges count as off it).</summary>
public class ProjectionIsVisibleOnScreenAdapter : ProjectionAdapter<bool>
{
    public ProjectionIsVisibleOnScreenAdapter()
        : base(PropertyType.Boolean, EqualityComparer<bool>.Default)
    {
    }

    public override bool Evaluate()
    {
        if (!InFront)
        {
            return false;
        }

        var size = IsScreenSpace ? ScreenSize : Vector2.One;
        var x = XValue;
        var y = YValue;
        return x > 0 && x < size.X && y > 0 && y < size.Y;
    }
}
