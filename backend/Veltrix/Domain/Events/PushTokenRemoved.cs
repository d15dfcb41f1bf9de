/*
 * Carries the id of a dropped push token as a read-only event, which a visitor receives through
 * its own overload, apart from PushTokenAdded.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.PushNotification;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when a device left push notifications.</summary>
public sealed class PushTokenRemoved : IEvent, IEquatable<PushTokenRemoved>
{
    public PushTokenRemoved(PushTokenId tokenId)
    {
        TokenId = tokenId;
    }

    public PushTokenId TokenId { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    public bool Equals(PushTokenRemoved? other) =>
        other is not null
        && (ReferenceEquals(this, other) || Equals(TokenId, other.TokenId));

    /// <summary>
    /// The type test makes a PushTokenAdded with the same token unequal, and null gives false.
    /// </summary>
    public override bool Equals(object? obj) => obj is PushTokenRemoved other && Equals(other);

    /// <summary>
    /// The constant differs from the one in PushTokenAdded; a null token gives 0x31C7.
    /// </summary>
    public override int GetHashCode() => (TokenId?.GetHashCode() ?? 0) ^ 0x31C7;

    public override string ToString() => "PushTokenRemoved:TokenId=" + TokenId;
}
