using ReactiveBindings;
using Vantor.Definitions;

namespace Vantor.Popups.Satchel;

/// <summary>The game's rules page; what it says lies in its view.</summary>
public sealed class GameDetailsPopup : Popup
{
    public GameDetailsPopup()
        : base(PopupId.GameDetails)
    {
    }

    public override Task Show(IViewModel viewModel, CancellationToken token) => WaitForClose(viewModel, token);
}
