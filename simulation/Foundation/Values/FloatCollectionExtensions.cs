using NativeMemory.Collections;

namespace Vantor.Foundation;

/// <summary>In-place arithmetic on float slices; each returns the slice it was given so calls chain.</summary>
public static unsafe class FloatCollectionExtensions
{
    public static Slice<float> Add(this Slice<float> collection, float value)
    {
        foreach (ref var element in AsSpan(collection))
        {
            element += value;
        }

        return collection;
    }

    public static Slice<float> Multiply(this Slice<float> collection, float value)
    {
        foreach (ref var element in AsSpan(collection))
        {
            element *= value;
        }

        return collection;
    }

    public static Slice<float> Divide(this Slice<float> collection, float value)
    {
        foreach (ref var element in AsSpan(collection))
        {
            element /= value;
        }

        return collection;
    }

    /// <summary>Element i = (max - min) * r + min in single precision, r a fresh double draw rounded to single.</summary>
    public static Slice<float> FillRandom(this Slice<float> collection, Random random, float minValue, float maxValue)
    {
        foreach (ref var element in AsSpan(collection))
        {
            element = (maxValue - minValue) * (float)random.NextDouble() + minValue;
        }

        return collection;
    }

    private static Span<float> AsSpan(Slice<float> collection) => new(collection.Buffer, collection.Length);
}
