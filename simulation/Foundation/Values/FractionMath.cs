namespace Vantor.Foundation;

/// <summary>Clamping shared by the fraction conversions: NaN and anything below 0 give 0, above 1 gives 1.</summary>
internal static class FractionMath
{
    public static float Clamp01(float value) => value >= 0f ? (value > 1f ? 1f : value) : 0f;

    public static double Clamp01(double value) => value >= 0.0 ? (value > 1.0 ? 1.0 : value) : 0.0;
}
