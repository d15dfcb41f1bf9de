using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.PushNotification;

/// <summary>A catalog template of a notification the backend can send.</summary>
public sealed class PushNotificationDescription
{
    /// <param name="icon">An empty icon means none.</param>
    /// <param name="attributes">None gives the shared empty bundle.</param>
    public PushNotificationDescription(
        PushNotificationDescriptionId id,
        Option<string> icon,
        Option<Text> title,
        Option<Text> body,
        IReadonlyBundle? attributes)
    {
        Id = id;
        Icon = icon.TryGetValue(out var text) && text.Length == 0 ? Option<string>.None : icon;
        Title = title;
        Body = body;
        Attributes = attributes ?? ReadonlyBundle.Empty;
    }

    public PushNotificationDescriptionId Id { get; }

    public Option<string> Icon { get; }

    public Option<Text> Title { get; }

    public Option<Text> Body { get; }

    public IReadonlyBundle Attributes { get; }
}
