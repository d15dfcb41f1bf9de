using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.PushNotification;

namespace Veltrix.Protocol;

/// <summary>
/// The profile attributes a sign-in may carry, each absent unless set. A plain class on purpose: a generated text form
/// would print the push token.
/// </summary>
public sealed class ProfileAttributes
{
    public static readonly ProfileAttributes Empty = new();

    public ProfileAttributes(Option<PushTokenId> pushToken = default, Option<Locale> locale = default, Option<string> device = default)
    {
        PushToken = pushToken;
        Locale = locale;
        Device = device;
    }

    public Option<PushTokenId> PushToken { get; }

    public Option<Locale> Locale { get; }

    public Option<string> Device { get; }
}
