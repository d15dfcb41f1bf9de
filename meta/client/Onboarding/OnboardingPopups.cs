using Vantor.Services;

namespace Vantor.Popups;

/// <summary>The onboarding's pause: it takes a tap to close once its delay has passed.</summary>
public interface IOnboardingTapToContinuePopup : IPopup;

/// <summary>Makes the onboarding's tap-to-continue popup from the delay before a tap counts.</summary>
[PopupMaker]
public delegate IOnboardingTapToContinuePopup OnboardingTapToContinuePopupMaker(int millisecondsDelay);
