using System.Globalization;

namespace Lattix.Network;

/// <summary>A client of the battle: one player's connection or a bot's seat; 0 is no client.</summary>
public readonly struct ClientId : IComponentData, IEquatable<ClientId>
{
    public static readonly ClientId Invalid;

    public readonly byte Value;

    /// <summary>Keeps the low eight bits, so 256 names no client and 259 names client 3.</summary>
    public ClientId(uint value) => Value = (byte)value;

    public bool Equals(ClientId other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is ClientId other && other.Value == Value;

    public override int GetHashCode() => Value;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[ClientId {0}]", Value);

    public static bool operator ==(ClientId left, ClientId right) => left.Value == right.Value;

    public static bool operator !=(ClientId left, ClientId right) => left.Value != right.Value;
}
