using ZUNO;

namespace Extensions;

public static class ZUNOExtension
{
    /// <summary>Personalised ads need the agreement, advertising and personalised advertising accepted, asked in that order.</summary>
    public static bool CanShowPersonalizedAds(this ZUNODidomi consent)
    {
        ArgumentNullException.ThrowIfNull(consent);
        return consent.HasAcceptedAgreement && consent.HasAcceptedAdvertising && consent.HasAcceptedPersonalizedAdvertising;
    }
}
