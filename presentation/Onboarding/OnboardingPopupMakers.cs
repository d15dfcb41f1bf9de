namespace Vantor.Popups;

/// <summary>The popups of the onboarding's pause, registered by their makers' types.</summary>
public static class OnboardingPopupMakers
{
    public static void AddTo(PopupMakers popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Add<OnboardingTapToContinuePopupMaker>(static delay => new OnboardingTapToContinuePopup(delay));
    }
}
