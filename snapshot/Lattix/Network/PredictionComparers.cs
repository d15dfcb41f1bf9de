namespace Lattix.Network;

/// <summary>The type under which a module hands its comparer to its component descriptors.</summary>
public interface IPredictionComparer
{
}

/// <summary>Whether a received value confirms the predicted one.</summary>
public interface IPredictionComparer<in T> : IPredictionComparer
    where T : unmanaged
{
    bool Equals(T predicted, T received);
}

/// <summary>Base of module comparers; compares only flags, so the base components are never compared.</summary>
public class SnapshotPrediction : IPredictionComparer<bool>
{
    public virtual bool Equals(bool predicted, bool received) => predicted == received;

    public static bool Equals<TComparer, T>(TComparer comparer, T predicted, T received)
        where TComparer : struct, IPredictionComparer<T>
        where T : unmanaged => comparer.Equals(predicted, received);
}

/// <summary>Byte-for-byte equality of two values; no field is interpreted.</summary>
public readonly unsafe struct DefaultComparer<T> : IEqualityComparer<T>, IPredictionComparer<T>
    where T : unmanaged
{
    public int GetHashCode(T value)
    {
        var bytes = (byte*)&value;
        var hash = sizeof(T);
        for (var i = 0; i < sizeof(T); i++)
        {
            hash = HashCode.Combine(hash, bytes[i]);
        }

        return hash;
    }

    public bool Equals(T left, T right) =>
        new ReadOnlySpan<byte>(&left, sizeof(T)).SequenceEqual(new ReadOnlySpan<byte>(&right, sizeof(T)));
}
