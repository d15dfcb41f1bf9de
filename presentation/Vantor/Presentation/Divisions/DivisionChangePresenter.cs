/*
 * Copies the id of the given tavern's definition into the view model at construction and does not
 * follow later changes.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Model;

namespace Vantor.Presentation.Divisions;

/// <summary>Writes the tavern of a division change once.</summary>
public sealed class DivisionChangePresenter : ReactivePresenter
{
    public static readonly NameId IdId = NameId.Intern("id");

    public DivisionChangePresenter(TavernData tavern, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(tavern);
        ArgumentNullException.ThrowIfNull(viewModel);
        // The view model must already have a string property under this id.
        viewModel.GetString(IdId, required: true)!.Value = tavern.Definition.Id;
    }
}
