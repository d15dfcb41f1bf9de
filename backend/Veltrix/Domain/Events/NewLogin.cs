/*
 * Carries just the sign-in time as a read-only event, so two sign-ins at the same tick are equal.
 */
using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when the player signed in.</summary>
public sealed class NewLogin : IEvent, IEquatable<NewLogin>
{
    public NewLogin(DateTime timestamp)
    {
        Timestamp = timestamp;
    }

    public DateTime Timestamp { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    public bool Equals(NewLogin? other) =>
        other is not null
        && (ReferenceEquals(this, other) || Timestamp.Equals(other.Timestamp));

    public override bool Equals(object? obj) => obj is NewLogin other && Equals(other);

    /// <summary>
    /// The constant sets the result apart from the bare timestamp's hash.
    /// </summary>
    public override int GetHashCode() => Timestamp.GetHashCode() ^ 0x4C2D;

    /// <summary>
    /// The "O" format keeps all seven fraction digits and the kind, unlike the "s" format of the
    /// other DateTime events.
    /// </summary>
    public override string ToString() => "NewLogin:Timestamp=" + Timestamp.ToString("O", CultureInfo.InvariantCulture);
}
