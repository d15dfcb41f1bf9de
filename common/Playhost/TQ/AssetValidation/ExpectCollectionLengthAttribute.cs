namespace TQ.AssetValidation;

/// <summary>The collection's length must lie between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class ExpectCollectionLengthAttribute(int min, int max) : ExpectationAttribute
{
    public int Min { get; } = min;

    public int Max { get; } = max;
}
