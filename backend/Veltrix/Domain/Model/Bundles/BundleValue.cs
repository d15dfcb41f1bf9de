using Veltrix.Common;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>
/// An immutable attribute value of one of fourteen kinds. Each kind answers the requests it can serve, some with a
/// widening or narrowing conversion, and fails every other one with "Can't convert 'X' to 'Y'.".
/// </summary>
public abstract class BundleValue : IEquatable<BundleValue>
{
    private const int CachedIntLimit = 10000;

    // One slot per integer from -10000 to 10000, filled on first use; a lost race only makes one object too many.
    private static readonly BundleIntValue?[] IntCache = new BundleIntValue?[(2 * CachedIntLimit) + 1];

    private protected BundleValue()
    {
    }

    /// <summary>The type this kind stands for in compatibility, messages and the wire form.</summary>
    public abstract Type UnderlyingType { get; }

    /// <summary>Whether a value of this kind may be overwritten by <paramref name="other"/> in a bundle.</summary>
    public virtual bool IsCompatibleWith(BundleValue other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return other.UnderlyingType == UnderlyingType;
    }

    public virtual byte[] AsByteArray() => throw CannotConvert(typeof(byte[]));

    public virtual int AsInt() => throw CannotConvert(typeof(int));

    public virtual int[] AsIntArray() => throw CannotConvert(typeof(int[]));

    public virtual long AsLong() => throw CannotConvert(typeof(long));

    public virtual long[] AsLongArray() => throw CannotConvert(typeof(long[]));

    public virtual double AsDouble() => throw CannotConvert(typeof(double));

    public virtual double[] AsDoubleArray() => throw CannotConvert(typeof(double[]));

    public virtual string AsString() => throw CannotConvert(typeof(string));

    public virtual string[] AsStringArray() => throw CannotConvert(typeof(string[]));

    public virtual bool AsBool() => throw CannotConvert(typeof(bool));

    public virtual bool[] AsBoolArray() => throw CannotConvert(typeof(bool[]));

    public virtual TimeSpan AsTimeSpan() => throw CannotConvert(typeof(TimeSpan));

    public virtual TimeSpan[] AsTimeSpanArray() => throw CannotConvert(typeof(TimeSpan[]));

    public virtual DateTimeOffset AsDateTime() => throw CannotConvert(typeof(DateTimeOffset));

    /// <summary>The stored value, type-erased; arrays as a copy, except the byte array, which is shared.</summary>
    public abstract object AsObject();

    /// <summary>Value equality of the same kind; values of two kinds never compare equal.</summary>
    public abstract bool Equals(BundleValue? other);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is BundleValue other && Equals(other));

    public abstract override int GetHashCode();

    public abstract override string ToString();

    public static bool Equals(BundleValue? left, BundleValue? right) =>
        ReferenceEquals(left, right) || (left is not null && right is not null && left.Equals(right));

    public static bool operator ==(BundleValue? left, BundleValue? right) => Equals(left, right);

    public static bool operator !=(BundleValue? left, BundleValue? right) => !Equals(left, right);

    public static implicit operator BundleValue(int value) => FromInt(value);

    public static implicit operator BundleValue(byte value) => FromInt(value);

    public static implicit operator BundleValue(long value) =>
        value is >= int.MinValue and <= int.MaxValue ? FromInt((int)value) : new BundleLongValue(value);

    public static implicit operator BundleValue(double value) => new BundleDoubleValue(value);

    public static implicit operator BundleValue(bool value) => value ? BundleBoolValue.True : BundleBoolValue.False;

    public static implicit operator BundleValue(string str) => BundleStringValue.Create(Ensure.NotNull(str, nameof(str)));

    public static implicit operator BundleValue(TimeSpan value) => new BundleTimeSpanValue(value);

    public static implicit operator BundleValue(DateTimeOffset value) => new BundleDateTimeOffsetValue(value);

    public static implicit operator BundleValue(byte[] value) => new BundleByteArrayValue(value);

    public static implicit operator BundleValue(int[] value) => new BundleIntArrayValue(value);

    public static implicit operator BundleValue(long[] value) => new BundleLongArrayValue(value);

    public static implicit operator BundleValue(double[] value) => new BundleDoubleArrayValue(value);

    public static implicit operator BundleValue(string[] value) => new BundleStringArrayValue(value);

    public static implicit operator BundleValue(bool[] value) => new BundleBoolArrayValue(value);

    public static implicit operator BundleValue(TimeSpan[] value) => new BundleTimeSpanArrayValue(value);

    /// <summary>The failure of a request this kind does not serve.</summary>
    internal VeltrixException CannotConvert(Type requested) =>
        new("Can't convert '" + UnderlyingType.Name + "' to '" + requested.Name + "'.", untracked: false);

    private static BundleIntValue FromInt(int value)
    {
        var slot = (uint)(value + CachedIntLimit);
        if (slot >= (uint)IntCache.Length)
            return new BundleIntValue(value);
        var cached = Volatile.Read(ref IntCache[slot]);
        if (cached is not null)
            return cached;
        var made = new BundleIntValue(value);
        return Interlocked.CompareExchange(ref IntCache[slot], made, null) ?? made;
    }
}
