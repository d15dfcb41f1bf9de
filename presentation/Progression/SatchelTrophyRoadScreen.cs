using Deduz;
using Playhost;
using ReactiveBindings;
using Reactive;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Services;

namespace Vantor.Screens.Satchel;

/// <summary>
/// The trophy road: the ladder of player levels scrolled to the player's place, and the leaderboard block of the top
/// level, whose "see all" opens the leaderboard on a screen of its own.
/// </summary>
public sealed class SatchelTrophyRoadScreen : AbstractScreen
{
    public const float TimerRefreshPeriod = 0.3f;

    public static readonly NameId SeeAllKey = NameId.Intern("leaderboard/see-all");

    /// <summary>The style under which the leaderboards screen is the trophy road's own.</summary>
    public static readonly StyleId SatchelStyle = new("satchel");

    public ViewModelBase? viewModel;

    private ITimeService? _timeService;
    private SatchelLeaderboardAvailabilityPresenter? _availability;
    private DateTime _lastTimerUpdateTime = DateTime.MinValue;

    protected override void OnAttached(IScreenData? screenData)
    {
        var model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        var screens = Kernel.Locate<IScreenService>();
        var scenarios = Kernel.Locate<IScenarioService>();
        var timeService = _timeService = Kernel.Locate<ITimeService>();
        var progression = Kernel.RequireProperty<IProgressionModel>();
        var catalog = Kernel.RequireProperty<ISatchelServerCatalog>();
        var collection = Kernel.RequireProperty<ICollectionModel>();
        var leaderboards = Kernel.RequireProperty<ILeaderboardsModel>();

        var availability = _availability = new SatchelLeaderboardAvailabilityPresenter(model, leaderboards, progression, timeService);
        Lifetime.Retain((screens, model).ShowScreenOnEvent(ScreenId.Previous, ScreenProperties.BackId, StyleId.Default, true));
        Lifetime.Retain(new ProgressionPresenter(progression, collection, scenarios, catalog, model, 0));
        Lifetime.Retain(new SatchelLeaderboardMembersPresenter(leaderboards, model, catalog));
        Lifetime.Retain(availability);
        Lifetime.Retain((screens, model).ShowScreenOnEvent(ScreenId.Leaderboards, SeeAllKey, SatchelStyle, true));
    }

    protected override void Update()
    {
        if (_availability is not { } availability || _timeService is null)
        {
            return;
        }

        var now = _timeService.CurrentUtcTime;
        if ((float)(now - _lastTimerUpdateTime).TotalSeconds < TimerRefreshPeriod)
        {
            return;
        }

        _lastTimerUpdateTime = now;
        availability.RefreshTimer();
    }
}

/// <summary>What newly reached levels gave: the tavern reached and the characters and equipment won.</summary>
public sealed class SatchelRewardScreen : AbstractScreen
{
    public static readonly NameId CloseKey = NameId.Intern("screen/close");
    public static readonly NameId TavernIdKey = NameId.Intern("tavern/id");
    public static readonly NameId TavernViewIdKey = NameId.Intern("tavern/view-id");
    public static readonly NameId TavernIndexKey = NameId.Intern("tavern/index");

    public ViewModelBase? viewModel;

    protected override void OnAttached(IScreenData? screenData)
    {
        var model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        var player = Kernel.RequireProperty<IPlayerModel>();
        var screens = Kernel.Locate<IScreenService>();
        var data = screenData is LootBoxScreenData given ? given : default;
        model.GetString(TavernIdKey, required: true)!.Value = data.TavernId ?? string.Empty;
        model.GetString(TavernViewIdKey, required: true)!.Value = data.TavernViewId ?? string.Empty;
        model.GetString(TavernIndexKey, required: true)!.Value = data.TavernIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Lifetime.Retain((screens, model).ShowScreenOnEvent(ScreenId.Previous, CloseKey, StyleId.Default, true));
        var catalog = (player.Player ?? throw new InvalidOperationException("No player is loaded to show the reward of")).Catalog;
        Lifetime.Retain(new SatchelRewardPresenter(catalog, data, model));
    }
}

/// <summary>
/// The reward screen's lists: the characters and the equipment won, and every other good the levels gave (money,
/// shards, chests) as the chest and shop screens' reward entries name them. The entries do nothing when tapped.
/// </summary>
public sealed class SatchelRewardPresenter : Presenter
{
    public static readonly NameId CharactersKey = NameId.Intern("rewards/characters");
    public static readonly NameId EquipmentsKey = NameId.Intern("rewards/equipments");
    public static readonly NameId GoodsKey = NameId.Intern("rewards/goods");

    public SatchelRewardPresenter(ISatchelServerCatalog catalog, LootBoxScreenData screenData, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(viewModel);
        var entries = new ProgressionRewardItemPresenter(catalog);
        Lifetime.Retain(entries);
        if (screenData.Reward is not { } reward)
        {
            return;
        }

        ProgressionRewardItemPresenter.Fill(Lifetime, viewModel, CharactersKey, reward, RewardItemType.Character, entries);
        ProgressionRewardItemPresenter.Fill(Lifetime, viewModel, EquipmentsKey, reward, RewardItemType.Equipment, entries);
        FillGoods(viewModel, reward, catalog);
    }

    // Whatever else a level gives is shown too: a level that pays only shards, or a chest's content, is no empty screen.
    private void FillGoods(IViewModel viewModel, ReceivedReward reward, ISatchelServerCatalog catalog)
    {
        if (viewModel.GetMutableCollection(GoodsKey, required: false) is not { } collection)
        {
            return;
        }

        var goods = reward.Items.Where(static r => r.Type is not (RewardItemType.Character or RewardItemType.Equipment)).ToList();
        if (goods.Count == 0)
        {
            return;
        }

        collection.Clear().ClearWith(Lifetime, notify: true);
        LootBoxContentPresenter.Present(GoodsKey, new ReceivedReward(goods, []), catalog, viewModel);
    }
}
