namespace ReactiveBindings.Utils;

/// <summary>The equality rules of every change test: floats approximately, texts ordinally.</summary>
public static class Comparison
{
    public static readonly FloatComparer Float = new();

    /// <summary>Ordinal; two missing texts are equal, a missing text differs from the empty one.</summary>
    public static readonly IEqualityComparer<string?> String = StringComparer.Ordinal;

    public sealed class FloatComparer : IEqualityComparer<float>
    {
        private const float Relative = 0.000001f;

        // float.Epsilon is the smallest subnormal; the runtime keeps subnormals.
        private const float Absolute = 8 * float.Epsilon;

        public bool Equals(float x, float y)
        {
            var m = Math.Max(Math.Abs(x), Math.Abs(y));
            return Math.Abs(y - x) < Math.Max(Relative * m, Absolute);
        }

        public int GetHashCode(float obj) => obj.GetHashCode();
    }
}
