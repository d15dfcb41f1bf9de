namespace Veltrix.Domain.Model.PushNotification;

/// <summary>The id of a catalog push-notification description; stored lower-cased.</summary>
public sealed class PushNotificationDescriptionId : StringId<PushNotificationDescriptionId>
{
    public PushNotificationDescriptionId(string id)
        : base(id, lowerCase: true)
    {
    }
}
