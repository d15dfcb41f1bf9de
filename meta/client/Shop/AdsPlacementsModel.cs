using System.Collections.ObjectModel;
using System.Globalization;
using ReactiveBindings;
using Vantor.Meta.Model.Commands.Ads;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Services;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Sandbox;

namespace Vantor.Model;

public enum PlacementType
{
    None = 0,
    WinnerKit = 1,
    SupportKit = 2,
    LuckyWheel = 3,
    Quest = 4,
}

/// <summary>
/// The lobby's rewarded-ad placements by type with their next availability, the rewards of their next opening, and
/// the reports of a placement shown or declined. No placement type is mapped to a catalog placement here, since no
/// ad can be watched on this platform: the map and the timers stay empty.
/// </summary>
public class AdsPlacementsModel : ReactiveModel, ISubscriber
{
    private readonly IPlayerModel _playerModel;
    private readonly ITimeService _time;
    private readonly Dictionary<PlacementType, DateTime> _timers = [];
    private readonly Dictionary<PlacementType, AdsPlacementDefinition> _map = [];
    private readonly ReadOnlyDictionary<PlacementType, AdsPlacementDefinition> _readOnlyMap;
    private readonly Dictionary<LootBoxId, ReceivedReward> _rewards = [];
    private IDisposable? _playerSubscription;

    public AdsPlacementsModel(IPlayerModel playerModel, ITimeService timeService)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _time = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _readOnlyMap = new(_map);
        _playerSubscription = playerModel.Subscribe(this);
        FillPlacementsMap();
        RefreshTimers();
    }

    public IReadOnlyDictionary<PlacementType, AdsPlacementDefinition> Map => _readOnlyMap;

    /// <summary>The next time the type can be shown, in UTC; the minimum value when it has no timer.</summary>
    public DateTime GetTimer(PlacementType placementType) =>
        _timers.TryGetValue(placementType, out var at) ? DateTime.SpecifyKind(at, DateTimeKind.Utc) : DateTime.MinValue;

    public int GetRemainedViewCount(PlacementType placementType) => 0;

    /// <summary>The loot box the type's placement names; none when the type has no placement.</summary>
    public LootBox? GetLootBox(PlacementType placementType)
    {
        if (!_map.TryGetValue(placementType, out var definition))
        {
            return null;
        }

        return RequirePlayer().Catalog.RawCatalog.GetLootBox(LootBoxId.ValueOf(definition.LootBoxId));
    }

    /// <summary>Whether the player's ad rules allow the placement now, by the server's clock; false for no id.</summary>
    public bool CanBeShown(string? placementId)
    {
        if (string.IsNullOrEmpty(placementId) || _playerModel.Player is not { } player)
        {
            return false;
        }

        return player.AdsPlacements.CanBeShown(placementId, _time.CurrentUtcTime);
    }

    public bool IsPlacementCanBeShow(PlacementType placementType) =>
        _map.TryGetValue(placementType, out var definition) && CanBeShown(definition.Id);

    /// <summary>The chest-style preview of the placement's next opening.</summary>
    public ReceivedReward GetReward(AdsPlacementDefinition definition) => GetOrBuild(definition, wheel: false);

    /// <summary>The lucky-wheel sectors of the placement's next opening.</summary>
    public ReceivedReward GetWheelReward(AdsPlacementDefinition definition) => GetOrBuild(definition, wheel: true);

    /// <summary>The catalog's placement of the id; the default placement when none has it.</summary>
    public AdsPlacementDefinition GetDefinition(string id) => RequirePlayer().Catalog.AdsPlacementsConfig.FindAdsPlacement(id);

    public Task<SandboxCommandExecutionResult?> MarkAsShown(string placementId, CancellationToken token) =>
        _playerModel.ExecuteCommandWithResult(new MarkAdsAsShownCommand { PlacementId = placementId }, token);

    public Task MarkAsDeclined(string placementId, CancellationToken token) =>
        _playerModel.ExecuteCommand(new MarkAdsAsDeclinedCommand { PlacementId = placementId }, token);

    public virtual void OnChanged() => Dispatch();

    protected override void Dispose()
    {
        _playerSubscription?.Dispose();
        _playerSubscription = null;
    }

    private ReceivedReward GetOrBuild(AdsPlacementDefinition definition, bool wheel)
    {
        var player = RequirePlayer();
        var opening = player.Profile.AdsPlacementsHistory.GetTotalViewCount(definition.Id) + 1;
        var lootBoxId = LootBoxId.ValueOf(definition.GetLootBoxId(opening));
        if (_rewards.TryGetValue(lootBoxId, out var cached))
        {
            return cached;
        }

        LootBox? lootBox = null;
        foreach (var candidate in player.Catalog.RawCatalog.Data.LootBoxes)
        {
            if (string.Equals(candidate.Id.Value, lootBoxId.Value, StringComparison.Ordinal))
            {
                lootBox = candidate;
                break;
            }
        }

        // The wheel expects its loot box; a chest preview of a missing one is empty.
        var reward = wheel
            ? RewardBuilder.FromWheel(lootBox ?? throw new KeyNotFoundException(string.Format(CultureInfo.InvariantCulture,
                "No loot box {0} in the catalog for the lucky wheel", lootBoxId.Value)), _playerModel, player.Catalog)
            : RewardBuilder.FromChest(lootBox, player.Catalog);
        _rewards[lootBoxId] = reward;
        return reward;
    }

    private Vantor.Meta.Model.SatchelModel.Player RequirePlayer() =>
        _playerModel.Player ?? throw new InvalidOperationException("The ad placements need a loaded player.");

    // Which catalog placement serves which type is not settled, and no ad can be shown here: nothing is mapped.
    private void FillPlacementsMap()
    {
    }

    private void RefreshTimers()
    {
    }
}
