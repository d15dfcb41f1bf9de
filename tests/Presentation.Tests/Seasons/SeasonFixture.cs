/*
 * Provides a season that tests shape by hand, in place of one filled from a catalog and profile.
 * The model holds one season or null, the season holds a list of levels, and the reward counts and
 * the active-season flag are computed from them on each read. Setting properties or calling Reach
 * notifies nobody: Changed has to be called before subscribed presenters look again. Collecting,
 * buying and refreshing throw, so a test that gets there fails.
 */
using ReactiveBindings;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Sandbox;
using Season = Veltrix.Receipts.BattlePass.Model.BattleSeason;
using LevelProgress = Veltrix.Receipts.BattlePass.Model.LevelProgress;

namespace Presentation.Tests.Seasons;

internal sealed class FakeLevel : IBattleSeasonLevelData
{
    public int LevelPoints { get; set; }

    public int TargetPoints { get; set; } = 100;

    public int TotalPoints { get; set; }

    public ReceivedReward? RegularReward { get; set; }

    public ReceivedReward? PremiumReward { get; set; }

    /// <summary>
    /// At most one per track, so the season's totals count levels and not amounts: a reward of 50
    /// coins is still one.
    /// </summary>
    public int UncollectedRegular => CanCollectRegular ? 1 : 0;

    public int UncollectedPremium => CanCollectPremium ? 1 : 0;

    public bool LevelReached { get; set; }

    public bool Repeated { get; set; }

    public bool CanCollectRegular { get; set; }

    public bool CanCollectPremium { get; set; }

    /// <summary>
    /// Looks only at the flag of the track. Whether the level is reached or the pass is owned is
    /// not checked, which leaves those rules to the presenter under test.
    /// </summary>
    public bool IsReadyToCollect(bool isPremium) => isPremium ? CanCollectPremium : CanCollectRegular;

    public void Refresh(LevelProgress progress) => throw new NotSupportedException();
}

internal sealed class FakeSeasonData(string id, int levels) : IBattleSeasonData
{
    public string Id { get; set; } = id;

    public DateTime FinishTime { get; set; } = new(2026, 4, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The totals run 100, 200, 300 and so on. Points within a level start at 0 and its target at
    /// 100, from the defaults of FakeLevel.
    /// </summary>
    public List<FakeLevel> LevelList { get; } = [.. Enumerable.Range(0, levels).Select(static i => new FakeLevel { TotalPoints = (i + 1) * 100 })];

    /// <summary>
    /// The same list under its interface type, so edits made through LevelList show here at once.
    /// </summary>
    public IReadOnlyList<IBattleSeasonLevelData> Levels => LevelList;

    public bool IsNew { get; set; }

    /// <summary>
    /// Zero-based index into LevelList; -1 means that no level is reached yet.
    /// </summary>
    public int CurrentLevelIndex { get; set; } = -1;

    public int SeasonPoints { get; set; }

    /// <summary>
    /// Counts premium rewards whether or not the pass is owned, as the season does not know about
    /// it: with 3 premium flags and no pass, TotalRewards is still 3.
    /// </summary>
    public int PremiumRewards => LevelList.Sum(static l => l.UncollectedPremium);

    public int RegularRewards => LevelList.Sum(static l => l.UncollectedRegular);

    public int TotalRewards => PremiumRewards + RegularRewards;

    public string RewardContentId => string.Empty;

    public IReward? FullContentReward { get; set; }

    public IReward? FullContentShardReward { get; set; }

    public int FullContentRewardIndex { get; set; } = -1;

    public bool FullContentRewardIsPremium { get; set; }

    public bool HasFullContent => FullContentRewardIndex >= 0 && FullContentRewardIndex < LevelList.Count && FullContentReward is not null;

    /// <summary>Reaches every level up to <paramref name="index"/>; <paramref name="collectable"/> of them hold an uncollected regular reward.</summary>
    public FakeSeasonData Reach(int index, bool collectable = true)
    {
        // Stored without clamping: pass -1 for no level, and otherwise an index inside the list.
        CurrentLevelIndex = index;
        // The first level is free; each further one takes its target.
        SeasonPoints = Math.Max(0, index) * 100;
        // Goes over the whole list, not just the reached part, so a lower index than before also
        // takes levels back. Premium flags and LevelPoints keep what the test gave them.
        for (var i = 0; i < LevelList.Count; i++)
        {
            LevelList[i].LevelReached = i <= index;
            LevelList[i].CanCollectRegular = collectable && i <= index;
        }

        return this;
    }

    public void FillLevels(Season season, ISatchelServerCatalog catalog) => throw new NotSupportedException();

    public void Refresh(Season season, ProfileBattleSeasonData.SeasonData data) => throw new NotSupportedException();
}

internal sealed class FakePassItem(string sku, int bonus) : IBattlePassItem
{
    public string Sku => sku;

    public int Bonus => bonus;

    public int Benefit => 0;

    public string? Price => null;

    public float DollarPrice => 0;

    /// <summary>
    /// Drops the price, so Price stays null and a price seen on a card has to come from the
    /// products model.
    /// </summary>
    public void ResolvePrice(string? price)
    {
    }
}

/// <summary>The season model over one season the test shapes; <see cref="Changed"/> tells the subscribers.</summary>
internal sealed class FakeSeasonModel : IBattleSeasonModel, IReactive
{
    private readonly List<ISubscriber> _subscribers = [];

    public FakeSeasonData? Season { get; set; } = new("spring", 4);

    public Price NextLevelPrice { get; set; } = new(30, Currency.ValueOf("hard"));

    public bool HasActiveSeason => Season is not null;

    public bool HasBattlePass { get; set; }

    public int UnlockLevel => 0;

    public bool IsUnlocked { get; set; } = true;

    public IBattleSeasonData? ActiveSeason => Season;

    /// <summary>
    /// One item without a bonus and one with 250 points, which the shop card turns into levels.
    /// </summary>
    public IReadOnlyList<IBattlePassItem> BattlePassItems { get; set; } = [new FakePassItem("pass", 0), new FakePassItem("bundle", 250)];

    public bool HasPreviousSeasonRewards { get; set; }

    public bool IsTimeToShowPopup => false;

    public TimeSpan TimeToRefresh { get; set; } = TimeSpan.FromHours(2);

    public StyleId ActiveSeasonStyleId { get; set; } = new("spring");

    public int MarkedRead { get; private set; }

    public bool IsBattlePassInApp(string sku) => false;

    /// <summary>
    /// Throws at once instead of returning a failed task, so a presenter that collects directly,
    /// and not through a scenario, stops the test here.
    /// </summary>
    public Task<SandboxCommandExecutionResult?> CollectLevel(int level, bool isPremium, CancellationToken token) => throw new NotSupportedException();

    public Task<SandboxCommandExecutionResult?> CollectAllLevels(CancellationToken token) => throw new NotSupportedException();

    public Task<SandboxCommandExecutionResult?> CollectSeasonQuestsRewards(CancellationToken token) => throw new NotSupportedException();

    public Task BuyNextLevel(CancellationToken token) => throw new NotSupportedException();

    public Task SaveBattleSeasonPopupShow(CancellationToken token) => throw new NotSupportedException();

    public Task MarkAsRead(CancellationToken token)
    {
        MarkedRead++;
        return Task.CompletedTask;
    }

    public IDisposable? Subscribe(ISubscriber subscriber)
    {
        _subscribers.Add(subscriber);
        // Disposing the handle takes the subscriber off the list, so Subscribers can show whether
        // a presenter has let go.
        return new Unsubscribe(() => _subscribers.Remove(subscriber));
    }

    public int Subscribers => _subscribers.Count;

    public void Changed()
    {
        // Walks a copy, because a subscriber may subscribe or unsubscribe while being told, and
        // changing the list during the loop would throw. One removed midway is still told in this
        // round.
        foreach (var subscriber in _subscribers.ToArray())
        {
            subscriber.OnChanged();
        }
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
