using Reactive;
using ReactiveBindings;
using Vantor.Context.Model;
using Vantor.Services;

namespace Vantor.Screens.Satchel;

/// <summary>
/// The equipment list of the collection, all items or one character's. Only its construction is here; the list is
/// filled by the collection screens' side.
/// </summary>
public sealed class EquipmentCollectionPresenter : ReactivePresenter
{
    private readonly IViewModel _viewModel;
    private readonly ICollectionModel _collectionModel;
    private readonly IScenarioService _scenarioService;
    private readonly string? _characterId;

    public EquipmentCollectionPresenter(IViewModel viewModel, ICollectionModel collectionModel, IScenarioService scenarioService, string? characterId)
    {
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        _collectionModel = collectionModel ?? throw new ArgumentNullException(nameof(collectionModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _characterId = characterId;
    }
}
