namespace TQ.Common.Extensions;

public static class FloatExtenstions
{
    /// <summary>Maps the progress of one step onto its share of the progress of <paramref name="maxIndex"/> steps.</summary>
    public static float LerpProgress(this float progress, int currentIndex, int maxIndex, int length)
    {
        var step = 1f / maxIndex;
        var start = step * currentIndex;
        var end = step * Math.Min(currentIndex + length, maxIndex);
        return start + Math.Clamp(progress, 0f, 1f) * (end - start);
    }
}
