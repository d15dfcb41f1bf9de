using Vantor.Definitions;
using Vantor.Services;

namespace Vantor.Popups.Satchel;

/// <summary>The comics a new player sees before the first lobby; here it closes on the frame it opens.</summary>
public sealed class OnboardingComicsPopup : IPopup
{
    public static int Shown { get; private set; }

    public PopupId Id => PopupId.OnboardingComics;

    public Task Show(ReactiveBindings.IViewModel viewModel, CancellationToken token)
    {
        Shown++;
        return Task.CompletedTask;
    }
}
