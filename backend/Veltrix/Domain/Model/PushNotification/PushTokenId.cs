/*
 * Identifies a device token by its service and exact text; PushTokenStorage removes tokens by this
 * equality, so changing it changes which ones a removal takes.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Model.PushNotification;

/// <summary>A device's registration token with one push service.</summary>
public sealed class PushTokenId : IEquatable<PushTokenId>
{
    public PushTokenId(PushTokenType pushServiceType, string deviceRegistrationToken)
    {
        PushServiceType = pushServiceType;
        DeviceRegistrationToken = Ensure.NotNull(deviceRegistrationToken, nameof(deviceRegistrationToken));
    }

    public PushTokenType PushServiceType { get; }

    public string DeviceRegistrationToken { get; }

    public bool Equals(PushTokenId? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (PushServiceType == other.PushServiceType
                && string.Equals(DeviceRegistrationToken, other.DeviceRegistrationToken, StringComparison.Ordinal)));

    public override bool Equals(object? obj) => obj is PushTokenId other && Equals(other);

    /// <summary>
    /// Ordinal hashing matches the ordinal comparison in Equals, so equal ids hash alike.
    /// </summary>
    public override int GetHashCode() =>
        unchecked(((int)PushServiceType * 397) ^ DeviceRegistrationToken.GetHashCode(StringComparison.Ordinal));

    /// <summary>
    /// The text holds the whole token, whereas PushToken.ToString gives only its length.
    /// </summary>
    public override string ToString() => PushServiceType + ":" + DeviceRegistrationToken;

    /// <summary>
    /// Two arguments select the static object.Equals, which settles null on either side before
    /// calling the override; two nulls are equal.
    /// </summary>
    public static bool operator ==(PushTokenId? left, PushTokenId? right) => Equals(left, right);

    public static bool operator !=(PushTokenId? left, PushTokenId? right) => !Equals(left, right);
}
