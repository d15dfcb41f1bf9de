using System.Globalization;

namespace Lattix.Network;

/// <summary>Tells apart successive entities that receive the same network id; 0 is the first generation.</summary>
public readonly struct NetworkGeneration : IComponentData, IEquatable<NetworkGeneration>
{
    public static readonly NetworkGeneration Initial;

    public readonly byte Index;

    public NetworkGeneration(byte index) => Index = index;

    /// <summary>The following generation; 255 is followed by 0.</summary>
    public NetworkGeneration Next() => new(unchecked((byte)(Index + 1)));

    public bool Equals(NetworkGeneration other) => Index == other.Index;

    public override bool Equals(object? obj) => obj is NetworkGeneration other && other.Index == Index;

    public override int GetHashCode() => Index;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[NetworkGeneration {0}]", Index);

    public static bool operator ==(NetworkGeneration left, NetworkGeneration right) => left.Index == right.Index;

    public static bool operator !=(NetworkGeneration left, NetworkGeneration right) => left.Index != right.Index;
}
