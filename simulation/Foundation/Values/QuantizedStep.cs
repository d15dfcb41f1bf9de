namespace Vantor.Foundation;

/// <summary>Per-component arithmetic of the quantized vectors; callers keep the low 16 bits of the results.</summary>
internal static class QuantizedStep
{
    public static float ToFloat(short step) => (float)(step * QuantizedVector3.Quantum);

    // The float is widened before the division, so 0.29f (0.28999999...) gives 28 steps while 0.3f gives 30.
    public static int FromFloat(float component) => Truncate((double)component / QuantizedVector3.Quantum);

    public static int Scale(short step, float scalar) => Truncate((float)step * scalar);

    private static int Truncate(double value) => double.IsFinite(value) ? (int)value : 0;
}
