/*
 * Builds the list of season levels with their regular and premium rewards and keeps the states up
 * to date. RowsOf turns the season into pairs of level and repetition; Fill makes a view row per
 * pair, writes rewards and taps, and announces the finished list. On a season change OnChanged
 * compares the wanted pairs with the built ones and either refreshes the rows in place or calls
 * Fill again. Rows and pairs match by position, so _levels and _rows have to change together.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Foundation;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation.BattleSeason;

/// <summary>
/// The season's level feed: a row per level with its regular and its premium reward and their states, and the taps
/// that collect them; a repeated level has a row more for each of its repetitions waiting beyond the first, so every
/// reward the season holds stands by a row of its own. The rows are built once per season and set of repetitions; a
/// change updates their states, and another season or another count of waiting repetitions rebuilds.
/// </summary>
public sealed class BattleSeasonRewardsFeedPresenter : Presenter, ISubscriber
{
    public const string PremiumPrefix = "premium";
    public const string RegularPrefix = "regular";
    public const string FullContentShardType = "FullContentShard";

    public static readonly NameId LevelsId = NameId.Intern("battle-pass/levels");
    public static readonly NameId CurrentLevelId = NameId.Intern("battle-pass/current-level");
    public static readonly NameId LevelIndexId = NameId.Intern("level/index");

    /// <summary>Which repetition of its level the row stands for: 0 for the level itself, 1 for its second time and on.</summary>
    public static readonly NameId RepetitionId = NameId.Intern("level/repetition");
    public static readonly NameId IsAchievedId = NameId.Intern("level/is-achieved");

    private static readonly Track Premium = new(PremiumPrefix);
    private static readonly Track Regular = new(RegularPrefix);

    private readonly IBattleSeasonModel _battleSeasonModel;
    private readonly IScenarioService _scenarioService;
    private readonly IPlayerModel _playerModel;
    private readonly IMutableCollection _levels;
    private readonly IMutableProperty<int> _currentLevel;
    /// <summary>
    /// Holds the tap subscriptions of the current rows. Fill releases them on a rebuild, while the
    /// presenter's Lifetime owns the collection itself and ends the last ones.
    /// </summary>
    private readonly DisposableCollection _rowsLifetime = new();
    /// <summary>
    /// The pairs the rows were built from, in row order: entry k describes item k of _levels. Fill
    /// alone changes it.
    /// </summary>
    private readonly List<(int Level, int Repetition)> _rows = [];
    /// <summary>
    /// Working list of OnChanged, refilled on each call and compared with _rows.
    /// </summary>
    private readonly List<(int Level, int Repetition)> _wanted = [];
    /// <summary>
    /// Read from the season in Fill and used by FillReward, so a change in the inventory shows in
    /// the rows at the next rebuild.
    /// </summary>
    private bool _hasFullContentInInventory;
    /// <summary>
    /// The season the rows were built for, or null when there was none; null differs from any
    /// season id, so the first season to arrive triggers a Fill.
    /// </summary>
    private string? _seasonId;

    public BattleSeasonRewardsFeedPresenter(IViewModel viewModel, IBattleSeasonModel battleSeasonModel, IScenarioService scenarioService,
        IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _levels = viewModel.GetMutableCollection(LevelsId, required: true)!;
        _currentLevel = viewModel.GetInteger(CurrentLevelId, required: true)!;
        Lifetime.Retain(_rowsLifetime);
        _levels.ClearWith(Lifetime, notify: false);
        Lifetime.Retain(battleSeasonModel as IReactive, this);
        // Fill and not OnChanged, because without a season OnChanged leaves the collection as it
        // is, while Fill empties it and notifies the view.
        Fill();
        WriteCurrentLevel();
    }

    /// <summary>
    /// This and the path methods below give both tracks the same layout under their own prefix:
    /// "premium" becomes "premium/reward/id".
    /// </summary>
    public static string RewardIdPath(string prefix) => prefix + "/reward/id";

    public static string RewardViewIdPath(string prefix) => prefix + "/reward/view-id";

    public static string RewardTypePath(string prefix) => prefix + "/reward/type";

    public static string RewardCountPath(string prefix) => prefix + "/reward/count";

    public static string RewardOnClickPath(string prefix) => prefix + "/reward/on-click";

    public static string RewardShowInfoPath(string prefix) => prefix + "/reward/on-show-info";

    public static string RewardIsReadyToCollectPath(string prefix) => prefix + "/reward/is-ready-to-collect";

    public static string RewardIsCollectedPath(string prefix) => prefix + "/reward/is-collected";

    public static string RewardIsLockedPath(string prefix) => prefix + "/reward/is-locked";

    public static string RewardRarityPath(string prefix) => prefix + "/reward/rarity";

    public void OnChanged()
    {
        // Without a season the existing rows stay as they are.
        if (_battleSeasonModel.ActiveSeason is not { } season)
        {
            return;
        }

        // Another season's levels, or another count of a repeated level's rows, would pair with the old rows by
        // position: build the feed again.
        RowsOf(season, _wanted);
        // Compares the pairs in order. When a repeated level goes from 3 waiting repetitions to 2,
        // its last pair disappears and the feed is rebuilt; from 1 to 0 it keeps its one row, and
        // a refresh is enough.
        if (!string.Equals(season.Id, _seasonId, StringComparison.Ordinal) || !_wanted.SequenceEqual(_rows))
        {
            Fill();
        }
        else
        {
            // Bounded by both lists, so a difference in their lengths cannot lead to an index
            // outside either.
            var count = Math.Min(_levels.Length, _rows.Count);
            for (var k = 0; k < count; k++)
            {
                // The level comes from the pair and not from k: once a repeated level has a second
                // row, the rows after it no longer match the level indices.
                var (level, repetition) = _rows[k];
                RefreshRow(_levels.GetItem(k), season.Levels[level], repetition);
            }
        }

        WriteCurrentLevel();
    }

    /// <summary>
    /// Writes the model's index unchanged, whereas the lobby widget and the season bar move on to
    /// the level after it.
    /// </summary>
    private void WriteCurrentLevel()
    {
        if (_battleSeasonModel.ActiveSeason is { } season)
        {
            _currentLevel.Value = season.CurrentLevelIndex;
        }
    }

    private void Fill()
    {
        // The old taps are released before their rows are cleared, so no handler of a removed row
        // stays subscribed.
        _rowsLifetime.Release();
        _levels.Clear();
        if (_battleSeasonModel.ActiveSeason is not { } season)
        {
            _seasonId = null;
            _levels.Notify();
            return;
        }

        _seasonId = season.Id;
        // Has to be set before the loop, since FillReward uses it to choose what the full content
        // slot shows.
        _hasFullContentInInventory = season.HasFullContentInInventory(_playerModel);
        var levels = season.Levels;
        RowsOf(season, _rows);
        // All rows are inserted at once and filled by position afterwards; the view is notified
        // after the loop, when rewards and states are complete.
        _levels.Insert(0, _rows.Count);
        for (var k = 0; k < _rows.Count; k++)
        {
            var row = _levels.GetItem(k);
            var (i, repetition) = _rows[k];
            var level = levels[i];
            row.Set(LevelIndexId, i).Set(RepetitionId, repetition);
            FillReward(row, Premium, season, i, level.PremiumReward, isPremium: true, level.TotalPoints);
            FillReward(row, Regular, season, i, level.RegularReward, isPremium: false, level.TotalPoints);
            RefreshRow(row, level, repetition);
        }

        _levels.Notify();
    }

    /// <summary>One row per level, and for a repeated level one per repetition waiting on either track.</summary>
    private void RowsOf(IBattleSeasonData season, List<(int Level, int Repetition)> rows)
    {
        // Fills the caller's list in place, so Fill can pass _rows and OnChanged its working list.
        rows.Clear();
        var levels = season.Levels;
        for (var i = 0; i < levels.Count; i++)
        {
            // A repeated level with 3 regular and 2 premium rewards waiting gets max(1, 3, 2) = 3
            // rows. With nothing waiting it still has 1, and without the pass the premium count is
            // taken as 0.
            var count = levels[i].Repeated ? Math.Max(1, Math.Max(levels[i].UncollectedRegular, Waiting(levels[i], isPremium: true))) : 1;
            for (var repetition = 0; repetition < count; repetition++)
            {
                rows.Add((i, repetition));
            }
        }
    }

    // The premium track's waiting rewards count only with the pass.
    private int Waiting(IBattleSeasonLevelData level, bool isPremium) =>
        isPremium ? (_battleSeasonModel.HasBattlePass ? level.UncollectedPremium : 0) : level.UncollectedRegular;

    /// <summary>
    /// Writes what stays fixed until the next rebuild, such as id, type, count and rarity, and
    /// connects the taps; RefreshRow handles the changing states. The price is the level's
    /// TotalPoints and goes to the info scenario.
    /// </summary>
    private void FillReward(IViewModel row, Track track, IBattleSeasonData season, int index, ReceivedReward? reward, bool isPremium, int price)
    {
        // A track without a reward gets neither reward fields nor taps in this row. RefreshRow
        // still writes its states.
        if (reward?.Items is not { Count: > 0 } items)
        {
            return;
        }

        IReward shown;
        string type;
        // The one slot, by level and track, that holds the season's full content.
        if (index == season.FullContentRewardIndex && isPremium == season.FullContentRewardIsPremium)
        {
            // When the player already has the content, or the season names none, the slot shows
            // the first item and is marked as a shard. Otherwise it shows the content with its own
            // type.
            if (_hasFullContentInInventory || season.FullContentReward is not { } content)
            {
                shown = items[0];
                type = FullContentShardType;
            }
            else
            {
                shown = content;
                type = content.Type.ToString();
            }
        }
        else
        {
            // The first item stands for the whole reward, even when the list holds more.
            shown = items[0];
            type = shown.Type.ToString();
        }

        // A chest has a view id of its own; other rewards use their id for both.
        var (id, viewId) = shown is ChestReward chest ? (chest.Id, chest.ViewId) : (shown.Id, shown.Id);
        row.Set(track.Id, id).Set(track.ViewId, viewId).Set(track.Type, type)
            .Set(track.Count, shown is IAmountableReward amountable ? amountable.Amount : 1)
            .Set(track.IsLocked, isPremium && !_battleSeasonModel.HasBattlePass)
            .Set(track.Rarity, RarityOf(shown).ToString());
        // The handler captures this call's index, so a tap collects the level of its own row. The
        // repetitions of one level all run the same request, as the scenario is given no
        // repetition.
        row.Subscribe(track.OnClick, () => _scenarioService.RunAndForget(new CollectBattleSeasonLevelScenario { Level = index, IsPremium = isPremium }),
            _rowsLifetime);
        row.Subscribe(track.ShowInfo, () => _scenarioService.RunAndForget(new ShowBattleSeasonItemInfoScenario { Reward = shown, Price = price }),
            _rowsLifetime);
    }

    /// <summary>
    /// Without a player there is no catalog to ask, so the rarity is None; it is worked out when
    /// the rows are built.
    /// </summary>
    private Rarity RarityOf(IReward reward) => _playerModel.Player is { } player ? reward.GetRarity(player.Catalog) : Rarity.None;

    /// <summary>
    /// A row's states. A repetition of a repeated level is reached while a reward of it waits on either track, and
    /// the track with nothing waiting for it was collected.
    /// </summary>
    private void RefreshRow(IViewModel row, IBattleSeasonLevelData level, int repetition)
    {
        // The lock is written again on each refresh, so buying the pass unlocks existing rows
        // without a rebuild.
        var hasPass = _battleSeasonModel.HasBattlePass;
        // Repetitions count from 0, hence the strict comparison: with 2 waiting, rows 0 and 1 are
        // ready and a row 2 is not.
        var premium = level.CanCollectPremium && Waiting(level, isPremium: true) > repetition;
        var regular = level.CanCollectRegular && Waiting(level, isPremium: false) > repetition;
        // A level not marked as reached still counts as reached for a repetition that has a reward
        // waiting, but only if the level is a repeated one.
        var reached = level.LevelReached || (level.Repeated && (premium || regular));
        // Ready and collected exclude each other, and both are false for a row not reached. For a
        // reached second row, repetition 1, with 2 regular and 1 premium waiting, both
        // collectable, and the pass owned, regular is ready and premium reads as collected.
        // Without the pass premium is neither, just locked.
        row.Set(IsAchievedId, reached)
            .Set(Premium.IsReadyToCollect, hasPass && reached && premium)
            .Set(Premium.IsCollected, hasPass && reached && !premium)
            .Set(Regular.IsReadyToCollect, reached && regular)
            .Set(Regular.IsCollected, reached && !regular)
            .Set(Premium.IsLocked, !hasPass);
    }

    /// <summary>
    /// The ids of one track, interned once for the two static instances, so filling and refreshing
    /// rows does not build the path strings again.
    /// </summary>
    private sealed class Track(string prefix)
    {
        public NameId Id { get; } = NameId.Intern(RewardIdPath(prefix));

        public NameId ViewId { get; } = NameId.Intern(RewardViewIdPath(prefix));

        public NameId Type { get; } = NameId.Intern(RewardTypePath(prefix));

        public NameId Count { get; } = NameId.Intern(RewardCountPath(prefix));

        public NameId OnClick { get; } = NameId.Intern(RewardOnClickPath(prefix));

        public NameId ShowInfo { get; } = NameId.Intern(RewardShowInfoPath(prefix));

        public NameId IsReadyToCollect { get; } = NameId.Intern(RewardIsReadyToCollectPath(prefix));

        public NameId IsCollected { get; } = NameId.Intern(RewardIsCollectedPath(prefix));

        public NameId IsLocked { get; } = NameId.Intern(RewardIsLockedPath(prefix));

        public NameId Rarity { get; } = NameId.Intern(RewardRarityPath(prefix));
    }
}
