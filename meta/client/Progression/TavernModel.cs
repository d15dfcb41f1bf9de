using ReactiveBindings;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel;

namespace Vantor.Model;

/// <summary>A catalog tavern with the ratings it holds, both bounds inclusive.</summary>
public class TavernData
{
    public TavernDefinition Definition { get; set; }

    public int RatingMin { get; set; }

    public int RatingMax { get; set; }
}

/// <summary>
/// The taverns with their rating ranges, the player's current tavern and the ratings the tavern panel shows. The
/// taverns are read from the catalog once, at construction; the rest follows every rebuild of the player.
/// </summary>
public sealed class TavernModel : ReactiveModel, ISubscriber
{
    private readonly IPlayerModel _playerModel;
    private readonly IDisposable? _playerSubscription;
    private readonly Dictionary<string, TavernData> _taverns = new(StringComparer.Ordinal);
    private readonly int _maxRating;

    public TavernModel(IPlayerModel playerModel)
        : this(playerModel, null)
    {
    }

    /// <param name="config">The taverns and rating scale to use; the player's catalog's when none.</param>
    internal TavernModel(IPlayerModel playerModel, TavernConfig? config)
    {
        ViewData = new TavernViewData();
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        var taverns = config ?? Player.Catalog.TavernConfig;
        _maxRating = taverns.Max;
        _playerSubscription = playerModel.Subscribe(this);
        try
        {
            FillTaverns(taverns, _taverns);
            RefreshCurrentTavern();
            ViewData.Refresh(this);
        }
        catch
        {
            _playerSubscription?.Dispose();
            throw;
        }
    }

    public TavernViewData ViewData { get; }

    public TavernData? CurrentTavern { get; private set; }

    public IReadOnlyDictionary<string, TavernData> Taverns => _taverns;

    public int Rating => Player.Profile.RatingData.Rating;

    public int ShownRating => Player.Profile.ShownRating;

    /// <summary>
    /// The first rating of the next tavern while the shown rating is below the scale's top; the shown rating at the
    /// top, and also without a current tavern (an id the catalog lacks), where there is no next tavern to head for.
    /// </summary>
    public int TargetRating
    {
        get
        {
            var shown = ShownRating;
            return shown < _maxRating && CurrentTavern is { } tavern ? tavern.RatingMax + 1 : shown;
        }
    }

    public bool HasMaxRating => Rating >= _maxRating;

    public bool HasTransition => GetTransition().HasTransition;

    private Player Player => _playerModel.Player ?? throw new InvalidOperationException("The player model holds no player yet.");

    public TavernTransition GetTransition() => Player.Profile.TavernData.GetTransition();

    public void OnChanged()
    {
        RefreshCurrentTavern();
        ViewData.Refresh(this);
        Dispatch();
    }

    protected override void Dispose() => _playerSubscription?.Dispose();

    /// <summary>
    /// A tavern runs from its first band's start up to the next tavern's start less one; the last one, or one
    /// followed by a tavern without an id, up to the scale's top. The catalog lists taverns in rising rating.
    /// A repeated id fails as a duplicate key, a tavern without a band with the array's index error.
    /// </summary>
    internal static void FillTaverns(in TavernConfig config, Dictionary<string, TavernData> taverns)
    {
        taverns.Clear();
        var list = config.Taverns;
        for (var i = 0; i < list.Length; i++)
        {
            var min = list[i].RatingDefinitions[0].MinRating;
            var max = i + 1 < list.Length && !string.IsNullOrEmpty(list[i + 1].Id)
                ? list[i + 1].RatingDefinitions[0].MinRating - 1
                : config.Max;
            taverns.Add(list[i].Id, new TavernData { Definition = list[i], RatingMin = min, RatingMax = max });
        }
    }

    private void RefreshCurrentTavern()
    {
        var id = Player.Profile.TavernData.CurrentTavernId;
        CurrentTavern = !string.IsNullOrEmpty(id) && _taverns.TryGetValue(id, out var tavern) ? tavern : null;
    }
}

/// <summary>
/// What the tavern panel shows: the player's tavern, or while a transition is pending its origin, then its
/// destination once the panel has played the transition.
/// </summary>
public class TavernViewData : ReactiveModel
{
    private static readonly TavernTransition.TransitionEntry NoTransition = new(string.Empty, string.Empty, TavernTransition.TransitionType.None);

    public int Rating { get; private set; }

    public TavernData? CurrentTavern { get; private set; }

    public bool HasMaxRating { get; private set; }

    public TavernTransition.TransitionEntry TransitionEntry { get; private set; } = NoTransition;

    public bool HasTransition => TransitionEntry.Type != TavernTransition.TransitionType.None;

    public void Refresh(TavernModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        Rating = model.Rating;
        HasMaxRating = model.HasMaxRating;
        if (model.HasTransition)
        {
            TransitionEntry = model.GetTransition().Entries![0];
            CurrentTavern = Find(model, TransitionEntry.PreviousTavernId);
        }
        else
        {
            TransitionEntry = NoTransition;
            CurrentTavern = model.CurrentTavern;
        }

        Dispatch();
    }

    /// <summary>Moves the panel on to the pending transition's destination; the entry stays until the next refresh.</summary>
    public void ProcessTransition(TavernModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (!HasTransition)
        {
            return;
        }

        CurrentTavern = Find(model, TransitionEntry.TavernId);
        Dispatch();
    }

    private static TavernData? Find(TavernModel model, string? id) =>
        !string.IsNullOrEmpty(id) && model.Taverns.TryGetValue(id, out var tavern) ? tavern : model.CurrentTavern;
}
