/*
 * Carries one push token id as a read-only event; its counterpart PushTokenRemoved has the same
 * shape but is a separate type with its own Visit overload.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.PushNotification;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when a device registered for push notifications.</summary>
public sealed class PushTokenAdded : IEvent, IEquatable<PushTokenAdded>
{
    public PushTokenAdded(PushTokenId tokenId)
    {
        TokenId = tokenId;
    }

    public PushTokenId TokenId { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    public bool Equals(PushTokenAdded? other) =>
        other is not null
        && (ReferenceEquals(this, other) || Equals(TokenId, other.TokenId));

    public override bool Equals(object? obj) => obj is PushTokenAdded other && Equals(other);

    /// <summary>
    /// PushTokenRemoved mixes in another constant, so adding and removing the same token give
    /// different hashes; a null token gives 0x413B.
    /// </summary>
    public override int GetHashCode() => (TokenId?.GetHashCode() ?? 0) ^ 0x413B;

    public override string ToString() => "PushTokenAdded:TokenId=" + TokenId;
}
