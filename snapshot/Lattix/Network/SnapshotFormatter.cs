using System.Numerics;
using System.Runtime.CompilerServices;
using Corvane.BitStream;
using NativeMemory.Collections;

namespace Lattix.Network;

/// <summary>
/// Base of every module formatter: the two base channels, ready formatters of the built-in types and the
/// protocol hash rule.
/// </summary>
public class SnapshotFormatter : IFormatter<ClientId>, IFormatter<NetworkOwner>
{
    public static readonly MaskFormatter<bool> Boolean;
    public static readonly DefaultFormatter<byte> Byte;
    public static readonly DefaultFormatter<sbyte> SByte;
    public static readonly DefaultFormatter<char> Char;
    public static readonly DefaultFormatter<ushort> UShort;
    public static readonly DefaultFormatter<short> Short;
    public static readonly DefaultFormatter<uint> UInteger;
    public static readonly DefaultFormatter<int> Integer;
    public static readonly DefaultFormatter<ulong> ULong;
    public static readonly DefaultFormatter<long> Long;
    public static readonly DefaultFormatter<float> Single;
    public static readonly DefaultFormatter<double> Double;
    public static readonly DefaultFormatter<Vector2> Vector2;
    public static readonly DefaultFormatter<Vector3> Vector3;
    public static readonly DefaultFormatter<Vector4> Vector4;
    public static readonly DefaultFormatter<Quaternion> Quaternion;
    public static readonly DefaultFormatter<NetworkEntity> NetworkEntity;
    public static readonly DefaultFormatter<NetworkGeneration> NetworkGeneration;
    public static readonly DefaultFormatter<OwnerClientId> OwnerClientId;
    public static readonly DefaultFormatter<ClientId> ClientId;
    public static readonly DefaultFormatter<NetworkOwner> NetworkOwner;

    public void Write(Slice<ClientId> values, BitWriter writer, Arena arena) => ClientId.Write(values, writer, arena);

    public void Read(Slice<ClientId> values, BitReader reader, Arena arena) => ClientId.Read(values, reader, arena);

    public void Write(Slice<NetworkOwner> values, BitWriter writer, Arena arena) => NetworkOwner.Write(values, writer, arena);

    public void Read(Slice<NetworkOwner> values, BitReader reader, Arena arena) => NetworkOwner.Read(values, reader, arena);

    /// <summary>0 for the base: its four formatters each contribute 0.</summary>
    public virtual int GetProtocolHash()
    {
        var hash = 0;
        hash = CombineHash(hash, NetworkEntity);
        hash = CombineHash(hash, OwnerClientId);
        hash = CombineHash(hash, ClientId);
        return CombineHash(hash, NetworkOwner);
    }

    /// <summary>
    /// The fewest bits this formatter spends on one <typeparamref name="T"/>, so a reader can refuse a count the body
    /// cannot hold before taking memory for it. One bit unless a module knows better.
    /// </summary>
    public virtual int GetLeastBits<T>()
        where T : unmanaged =>
        typeof(T) == typeof(Lattix.Network.ClientId) || typeof(T) == typeof(Lattix.Network.NetworkOwner) ? 8 * Unsafe.SizeOf<T>() : 1;

    public static int CombineHash(int hash, int intValue) => unchecked((hash * 37) ^ intValue);

    /// <summary>Folds the length, then each UTF-16 code unit.</summary>
    public static int CombineHash(int hash, string stringValue)
    {
        var text = stringValue ?? throw new NullReferenceException("Hash text is missing");
        var h = CombineHash(hash, text.Length);
        foreach (var unit in text)
        {
            h = CombineHash(h, (int)unit);
        }

        return h;
    }

    public static int CombineHash<TFormatter>(int hash, TFormatter formatter)
        where TFormatter : IFormatter => CombineHash(hash, formatter.GetProtocolHash());
}
