using ReactiveBindings;
using Vantor.Definitions;

namespace Vantor.Popups.Satchel;

/// <summary>The opening comics before the first battle; its view pages through them and closes on the last.</summary>
public sealed class OnboardingComicsPopup() : Popup(PopupId.OnboardingComics)
{
    public override Task Show(IViewModel viewModel, CancellationToken token) => WaitForClose(viewModel, token);
}
