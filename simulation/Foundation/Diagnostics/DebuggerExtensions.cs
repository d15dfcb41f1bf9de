/*
 * Reduces debug drawing to calls of IDebugger.DrawDurableLine. A line takes its end point, a ray
 * takes a direction whose length sets the reach, and a circle becomes a chain of lines. The
 * overloads without colour and duration draw in white with duration -1.
 */
using System.Numerics;

namespace Vantor.Foundation.Diagnostics;

public static class DebuggerExtensions
{
    // 2π held in single precision, then widened.
    private const double FullTurn = (double)(2 * MathF.PI);

    public static void DrawLine(this IDebugger debugger, Vector3 origin, Vector3 target) =>
        debugger.DrawDurableLine(origin, target, Color.White, -1);

    public static void DrawLine(this IDebugger debugger, Vector3 origin, Vector3 target, Color color, float duration) =>
        debugger.DrawDurableLine(origin, target, color, duration);

    public static void DrawRay(this IDebugger debugger, Vector3 origin, Vector3 direction) =>
        debugger.DrawDurableLine(origin, origin + direction, Color.White, -1);

    public static void DrawRay(this IDebugger debugger, Vector3 origin, Vector3 direction, Color color, float duration) =>
        debugger.DrawDurableLine(origin, origin + direction, color, duration);

    /// <summary>
    /// A circle in the horizontal X–Z plane: trunc(√radius) × 16 + 1 segments, starting and ending at +X. A negative
    /// radius draws one degenerate segment; an infinite one draws nothing.
    /// </summary>
    public static void DrawCircle(this IDebugger debugger, Vector3 center, float radius, Color color, float duration)
    {
        var root = Math.Sqrt(radius);
        // Radius 4 gives 2 × 16 + 1 = 33 segments, and a radius below 1 gives 1. A NaN root counts
        // as 0, so it also gives 1.
        var segments = ((double.IsNaN(root) ? 0 : Math.Truncate(root)) * 16) + 1;
        // An infinite count would keep the loop below from ever ending.
        if (!(segments >= 1) || double.IsInfinity(segments))
        {
            return;
        }

        var step = FullTurn / segments;
        var previous = new Vector3(radius, 0, 0);
        // The bound is inclusive: the last step reaches the full turn and closes the circle.
        for (var i = 1; i <= segments; i++)
        {
            var angle = step * i;
            var offset = new Vector3((float)Math.Cos(angle), 0, (float)Math.Sin(angle)) * radius;
            debugger.DrawDurableLine(center + previous, center + offset, color, duration);
            // Offsets stay relative to the center, which is added only when drawing.
            previous = offset;
        }
    }

    public static void CreateTrace<T>(this IDebugger debugger, out DebuggerTrace<T> trace) => trace = new DebuggerTrace<T>(debugger);
}
