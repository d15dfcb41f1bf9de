/*
 * Writes the id of one division into a view model once, during construction; a definition without
 * an id yields an empty string, and no subscription follows later changes.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Model;

namespace Vantor.Presentation.Divisions;

/// <summary>Shows which division (tavern) a view is about.</summary>
public class DivisionChangePresenter : ReactivePresenter
{
    public static readonly NameId IdKey = NameId.Intern("id");

    public DivisionChangePresenter(TavernData division, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(division);
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.Set(IdKey, division.Definition.Id ?? string.Empty);
    }
}
