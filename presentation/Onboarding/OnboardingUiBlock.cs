namespace Vantor.Services;

/// <summary>Whether a tutorial step holds the interface, so the lobby's own popups wait.</summary>
public interface IOnboardingUiBlock
{
    bool IsUiBlocked { get; }
}
