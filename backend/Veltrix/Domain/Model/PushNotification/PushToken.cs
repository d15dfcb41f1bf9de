using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Model.PushNotification;

/// <summary>One stored device token.</summary>
public sealed class PushToken
{
    public PushToken(PushTokenId id) => Id = Ensure.NotNull(id, nameof(id));

    public PushTokenId Id { get; }

    /// <summary>The service and the token's length, never the token: this text reaches the logs.</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}(length={1})", Id.PushServiceType, Id.DeviceRegistrationToken.Length);
}
