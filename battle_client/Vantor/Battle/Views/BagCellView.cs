using Playhost;
using ReactiveBindings;
using Reactive;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.PropertyDrawerAttributes;
using Vantor.Services;

namespace Vantor.Battle.Views;

/// <summary>
/// One cell of a bag grid on screen. It publishes the cell's state, highlight, grid position, price and
/// affordability to its view model, which its look binds to, and plays a purchase effect when the cell is bought.
/// </summary>
public sealed class BagCellView
{
    public enum CellViewState
    {
        NotAccessible = 0,
        Accessible = 1,
        Unlocked = 2,
    }

    public enum CellViewHighlight
    {
        None = 0,
        HighlightedFree = 1,
        HighlightedBlocked = 2,
        HighlightedSemiFree = 3,
        HighlightedOutside = 4,
    }

    /// <summary>Set by the template: the view model the cell's look binds to.</summary>
    public ViewModelBase? viewModel;

    /// <summary>Set by the template: the pool's effect id played when the cell is bought.</summary>
    [EffectId("Buy cell")]
    public string buyCellEffectId = string.Empty;

    private Transform? _transform;
    private VfxPoolService? _pool;
    private int _state;
    private CellState _previousState = CellState.Unlocked;
    private IMutableProperty<string?>? _stateProperty;
    private IMutableProperty<int>? _price;
    private IMutableProperty<int>? _x;
    private IMutableProperty<int>? _y;
    private IMutableProperty<string?>? _highlight;
    private IMutableProperty<bool>? _priceExperiment;
    private IMutableProperty<bool>? _notEnough;

    public int State => _state;

    public (int X, int Y) Pos => (_x?.Value ?? 0, _y?.Value ?? 0);

    public Transform? Transform => _transform;

    /// <summary>Whether the cell has been put on the grid, so <see cref="Pos"/> holds its place.</summary>
    public bool IsPlaced { get; private set; }

    public void Initialize(Transform transform, ISatchelDefinitionCatalog catalog, VfxPoolService? pool)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(catalog);
        _transform = transform;
        _pool = pool;
        if (viewModel is { } vm)
        {
            vm.Lookup("state", out _stateProperty)
                .Lookup("price", out _price)
                .Lookup("x", out _x)
                .Lookup("y", out _y)
                .Lookup("highlight", out _highlight)
                .Lookup("price-experiment", out _priceExperiment)
                .Lookup("not-enough", out _notEnough);
        }

        Write(_price, catalog.GlobalValues.GetValue("bag/cell-price", 1));
        Write(_priceExperiment, catalog.GlobalValues.GetValue("currency/bag-cell-buy-experiment", false));
    }

    public void SetPosition(Vector3 position, int x, int y)
    {
        if (_transform is not null)
        {
            _transform.Position = position;
        }

        Write(_x, x);
        Write(_y, y);
        IsPlaced = true;
    }

    /// <exception cref="KeyNotFoundException">The pool does not know the buy effect's id.</exception>
    public void UpdateState(CellState state)
    {
        _state = (int)state;
        var view = ((int)state & 2) != 0 ? CellViewState.Unlocked
            : ((int)state & 1) != 0 ? CellViewState.Accessible
            : CellViewState.NotAccessible;
        Write(_stateProperty, Name(view));
        if (((int)state & 2) != 0 && ((int)_previousState & 2) == 0 && _pool is not null && _transform is not null)
        {
            _pool.PopEffect(buyCellEffectId, _transform, true).Play();
        }

        _previousState = state;
    }

    public void UpdateHighlight(CellViewHighlight highlight) => Write(_highlight, Name(highlight));

    public void SetNotEnough(bool notEnough) => Write(_notEnough, notEnough);

    public void SetActive(bool active)
    {
        if (viewModel is { IsDestroyed: false } vm)
        {
            vm.SceneObject.SetActive(active);
        }
    }

    public void Destroy()
    {
        if (_transform is { } t && !t.SceneObject.IsDestroyed)
        {
            PlayhostObject.Destroy(t.SceneObject);
        }

        _transform = null;
    }

    private static void Write<T>(IMutableProperty<T>? property, T value)
    {
        if (property is not null)
        {
            property.Value = value;
        }
    }

    private static string Name(CellViewState state) => state switch
    {
        CellViewState.NotAccessible => "NotAccessible",
        CellViewState.Accessible => "Accessible",
        _ => "Unlocked",
    };

    private static string Name(CellViewHighlight highlight) => highlight switch
    {
        CellViewHighlight.None => "None",
        CellViewHighlight.HighlightedFree => "HighlightedFree",
        CellViewHighlight.HighlightedBlocked => "HighlightedBlocked",
        CellViewHighlight.HighlightedSemiFree => "HighlightedSemiFree",
        CellViewHighlight.HighlightedOutside => "HighlightedOutside",
        _ => ((int)highlight).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>The bag cell template's component: it holds the cell's view.</summary>
public sealed class BagCellViewBehaviour : Behaviour
{
    public BagCellView View { get; } = new();

    public Task<BagCellView> Initialize(ISatchelDefinitionCatalog catalog, VfxPoolService? pool, CancellationToken token)
    {
        View.Initialize(SceneObject.Transform, catalog, pool);
        return Task.FromResult(View);
    }
}
