namespace Veltrix.Domain.Model.PushNotification;

/// <summary>The push service a device token belongs to.</summary>
public enum PushTokenType
{
    Firebase = 0,
}
