/*
 * Requires a tavern model and a view model, and throws ArgumentNullException on the first null,
 * tavern model first.
 */
using ReactiveBindings;
using Vantor.Model;

namespace Vantor.Presentation;

/// <summary>The player's rating and tavern panel.</summary>
public sealed class PlayerStagePanelPresenter : Presenter
{
    public PlayerStagePanelPresenter(TavernModel tavernModel, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(tavernModel);
        ArgumentNullException.ThrowIfNull(viewModel);
    }
}
