/*
 * Converts the wallet's season points into reached levels and collectable rewards, and hands those
 * rewards out. BattleSeasonsManager builds the seasons and drives Update, which compares the
 * points with the level thresholds, raises the reached level and appends level indexes to the
 * uncollected lists. Collect takes one entry off a list and opens its loot box, GrantBattlePass
 * fills the premium list for levels already reached, and DoRebalance brings the stored state back
 * in line with changed thresholds. Levels are 0-based indexes here, while analytics reports them
 * from 1.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.BattlePass.Description;
using Keys = Veltrix.Receipts.BattlePass.Constants.SeasonItem;

namespace Veltrix.Receipts.BattlePass.Model;

/// <summary>
/// One player's progress in one season: the points are the wallet's season-point balance, the rest lives in the season
/// item's attributes. Holds no state of its own; it is rebuilt with every player model.
/// </summary>
public sealed class BattleSeason
{
    private const string ProgressionEvent = "battlepass_progression";
    /// <summary>
    /// Used with the invariant culture, so the separators stay the same on every machine; the text
    /// carries no time zone.
    /// </summary>
    private const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    private readonly InventoryUnion _inventory;
    /// <summary>
    /// The manager gives its seasons the same wallet, so the balance counts for one season at a
    /// time and is emptied when a new one starts.
    /// </summary>
    private readonly WalletUnion _wallet;
    private readonly BundleUnion _backedBundle;

    public BattleSeason(BattleSeasonDescription description, InventoryUnion inventory, WalletUnion wallet, BundleUnion backedBundle)
    {
        Description = Ensure.NotNull(description, nameof(description));
        _inventory = Ensure.NotNull(inventory, nameof(inventory));
        _wallet = Ensure.NotNull(wallet, nameof(wallet));
        _backedBundle = Ensure.NotNull(backedBundle, nameof(backedBundle));
    }

    public BattleSeasonDescription Description { get; }

    public BattleSeasonId Id => Description.Id;

    /// <summary>The highest reached level that is not repeated.</summary>
    public Option<int> ReachedLevel => _backedBundle.GetIntOptional(Keys.ReachedLevelAttr);

    /// <summary>One entry per collectable regular reward, in unlock order.</summary>
    public int[] UncollectedRegularLevels => _backedBundle.GetIntArray(Keys.UncollectedRegularLevelsAttr, []);

    /// <summary>
    /// Update and DoRebalance add entries here only while the pass is held; GrantBattlePass adds
    /// those of levels reached earlier.
    /// </summary>
    public int[] UncollectedPremiumLevels => _backedBundle.GetIntArray(Keys.UncollectedPremiumLevelsAttr, []);

    public bool HasBattlePass => _backedBundle.GetBool(Keys.HasBattlePassAttr, false);

    public bool HasUncollectedRewards => UncollectedRegularLevels.Length > 0 || UncollectedPremiumLevels.Length > 0;

    /// <summary>
    /// Level points are running totals from the season's start, not the cost of one level. The
    /// arithmetic here relies on them ascending and on a repeated level standing last.
    /// </summary>
    private IReadOnlyList<BattleSeasonLevelDescription> Levels => Description.Levels;

    private int Points => _wallet[Constants.BattleSeasonPoints];

    public bool IsActive(DateTime now) => Description.ActivityPeriod.Contains(now);

    public IReadOnlyList<LevelProgress> GetLevelsProgress()
    {
        // With nothing stored, -1 puts every index above the reached level, so none is shown as
        // completed by default.
        var reached = ReachedLevel.GetOrElse(-1);
        var points = Points;
        var regular = UncollectedRegularLevels;
        var premium = HasBattlePass ? UncollectedPremiumLevels : [];
        var progress = new LevelProgress[Levels.Count];
        var previous = 0;
        for (var index = 0; index < Levels.Count; index++)
        {
            var level = Levels[index];
            var target = level.Points - previous;
            // Converted levels show as full whatever the balance is now. With totals 100 and 250,
            // level 0 reached and 180 points, level 0 shows 100 of 100 and level 1 shows 80 of
            // 150; later levels are held at 0.
            var current = index <= reached ? target : Math.Max(points - previous, 0);
            progress[index] = new LevelProgress(current, target, Count(regular, index), Count(premium, index), level);
            previous = level.Points;
        }

        return progress;
    }

    /// <summary>Turns the points into reached levels and collectable rewards; writes nothing when no level is reached.</summary>
    public void Update(IAnalytics analytics, bool hasPaidPoints)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        var points = Points;
        var reached = ReachedLevel.GetOrElse(-1);
        // Starts just above the stored level. The repeated level is not counted in that value, so
        // later calls come back to it and can convert it again.
        var from = reached + 1;
        var added = 0;
        var repeats = 0;
        for (var index = from; index < Levels.Count; index++)
        {
            var level = Levels[index];
            if (points < level.Points)
                break;
            if (level.Repeated)
            {
                var previous = PreviousPoints(index);
                var size = level.Points - previous;
                // Only whole repetitions are paid for and the rest stays in the wallet. With a
                // previous total of 250, a level total of 300 and 420 points, the size is 50,
                // repeats is 170 / 50 = 3, and withdrawing 150 leaves 270, which is 20 into the
                // next repetition. A size of 0 is skipped to avoid dividing by zero.
                repeats = size == 0 ? 0 : (points - previous) / size;
                if (repeats > 0)
                    _wallet.Withdraw(repeats * size, Constants.BattleSeasonPoints);
                for (var repetition = 0; repetition < repeats; repetition++)
                    TrackReachedLevel(analytics, index, extraStep: true, hasPaidPoints);
            }
            else
            {
                added++;
                TrackReachedLevel(analytics, index, extraStep: false, hasPaidPoints);
            }
        }

        if (added == 0 && repeats == 0)
            return;
        UnlockRewards(from, added, repeats);
        // Repetitions do not raise this value. When the first level is itself the repeated one, -1
        // is stored, which differs from no value: it tells GrantBattlePass and DoRebalance that
        // something was reached.
        _backedBundle.Set(Keys.ReachedLevelAttr, reached + added);
    }

    /// <summary>Sets the pass once; every reached level's premium reward becomes collectable.</summary>
    public void GrantBattlePass()
    {
        if (HasBattlePass)
            return;
        _backedBundle.Set(Keys.HasBattlePassAttr, true);
        if (!ReachedLevel.TryGetValue(out var reached))
            return;
        var last = Levels.Count - 1;
        // Repetitions are not stored as a number, so they are taken from the last level's waiting
        // regular entries. With five levels, the last repeated, level 3 reached and regular
        // entries [3, 4, 4], counted is 4 and repeats is 2: premium entries 0 to 3 and then 4
        // twice are added, except where a level has no premium reward.
        var repeats = Levels[last].Repeated ? Count(UncollectedRegularLevels, last) : 0;
        // A reached level beyond the levels (the catalog dropped some, no rebalance yet) unlocks only what exists.
        var counted = Math.Min(reached + 1, Levels[last].Repeated ? last : last + 1);
        Unlock(Keys.UncollectedPremiumLevelsAttr, premium: true, 0, counted, repeats);
    }

    public LootBoxUnionOpeningResult CollectRegularReward(
        int level,
        IAnalytics analytics,
        ILootBoxOpenResolver resolver,
        CurrencySource currencySource,
        IResourceMovementAnalyticsAction? resourceMovement = null) =>
        Collect(level, premium: false, analytics, resolver, currencySource, resourceMovement);

    public LootBoxUnionOpeningResult CollectPremiumReward(
        int level,
        IAnalytics analytics,
        ILootBoxOpenResolver resolver,
        CurrencySource currencySource,
        IResourceMovementAnalyticsAction? resourceMovement = null) =>
        Collect(level, premium: true, analytics, resolver, currencySource, resourceMovement);

    /// <summary>Re-fits the reached level, the points and the rewards after the catalog changed the season's levels.</summary>
    public void DoRebalance()
    {
        // Without a stored level no points were converted yet, so the next Update simply works
        // with the new levels.
        if (!ReachedLevel.TryGetValue(out var reached))
            return;
        var count = Levels.Count;
        // Rewards of levels that are gone can never be collected, and would hold the season open for ever; a
        // repetition of a dropped repeated level lies beyond the reached level, so this is checked at every level.
        DropLevelsFrom(Keys.UncollectedRegularLevelsAttr, count);
        DropLevelsFrom(Keys.UncollectedPremiumLevelsAttr, count);
        if (reached > count - 1)
        {
            // The reached level no longer exists, so progress is cut back to the new last level.
            // If that one is not repeated, the balance is set to exactly its total; otherwise the
            // repeated case below takes over.
            reached = count - 1;
            if (!Levels[reached].Repeated)
            {
                _backedBundle.Set(Keys.ReachedLevelAttr, reached);
                SetPoints(Levels[reached].Points);
                return;
            }
        }

        var points = Points;
        // A stored -1 means only repetitions of a repeated first level were reached; before the first level stands 0.
        if (reached >= 0 && Levels[reached].Repeated)
        {
            // A repeated level may not be the stored one, so the level before it is stored and the
            // points are folded into a single repetition. With totals 250 and 300 and 420 points,
            // the balance becomes 250 + 120 % 50 = 270. No rewards are added on this path.
            _backedBundle.Set(Keys.ReachedLevelAttr, reached - 1);
            var previous = PreviousPoints(reached);
            var size = Levels[reached].Points - previous;
            SetPoints(previous + (size == 0 ? 0 : (points - Levels[reached].Points) % size));
            return;
        }

        if (points < PointsOf(reached))
        {
            // The thresholds went up: the player keeps the level and the balance is raised to
            // match. Level 2 now at 300 with 260 points grants 40.
            SetPoints(PointsOf(reached));
            return;
        }

        // The thresholds may have gone down, so the balance can now cover further levels. This
        // scan mirrors Update but sends no progression events, and it only collects results until
        // the checks after the loop.
        var level = reached;
        var repeats = 0;
        Option<int> basePoints = default;
        for (var index = reached + 1; index < count; index++)
        {
            if (points < Levels[index].Points)
                break;
            if (Levels[index].Repeated)
            {
                var previous = PreviousPoints(index);
                var size = Levels[index].Points - previous;
                repeats = size == 0 ? 0 : (points - previous) / size;
                basePoints = Option.Some(previous + (size == 0 ? 0 : (points - previous) % size));
            }
            else
            {
                level++;
            }
        }

        // Repetitions alone are left for the next Update, which still finds their points in the
        // wallet.
        if (level == reached)
            return;
        // basePoints has a value only if the repeated level was reached; otherwise the balance
        // stays as it is.
        basePoints.Just(SetPoints);
        _backedBundle.Set(Keys.ReachedLevelAttr, level);
        UnlockRewards(reached + 1, level - reached, repeats);
    }

    /// <summary>Reports a reached level; level -1 with no flag is the season's start.</summary>
    internal void TrackReachedLevel(IAnalytics analytics, int level, bool extraStep, bool? paid)
    {
        // The three states of paid choose the reason: null is the season's start, true is bought
        // points, false is earned ones. The is_paid property instead tells whether the player
        // holds the pass.
        var period = Description.ActivityPeriod;
        analytics.TrackPlayerEvent(ProgressionEvent).Properties
            .Set("season_id", Id.Value)
            .Set("start_date", period.Start.ToString(DateFormat, CultureInfo.InvariantCulture))
            .Set("end_date", period.End.ToString(DateFormat, CultureInfo.InvariantCulture))
            .Set("battlepass_level", level + 1)
            .Set("extra_step", extraStep)
            .Set("reason", paid switch { null => "start", true => "purchase", false => "exp" })
            .Set("is_paid", HasBattlePass);
    }

    private LootBoxUnionOpeningResult Collect(
        int level,
        bool premium,
        IAnalytics analytics,
        ILootBoxOpenResolver resolver,
        CurrencySource currencySource,
        IResourceMovementAnalyticsAction? resourceMovement)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        resourceMovement ??= analytics.TrackBattlePassResourceMovement(this, level, premium);
        if (level < 0 || level >= Levels.Count)
            throw new ArgumentException("Level value out of range: " + level.ToString(CultureInfo.InvariantCulture), nameof(level));
        var key = premium ? Keys.UncollectedPremiumLevelsAttr : Keys.UncollectedRegularLevelsAttr;
        var reward = premium ? Levels[level].PremiumReward : Option.Some(Levels[level].RegularReward);
        var entries = _backedBundle.GetIntArray(key, []);
        // A repeated level can be listed several times and one call takes only the first match:
        // collecting 4 from [3, 4, 4] leaves [3, 4]. With no entry, or no premium reward on the
        // level, the result is empty and the list is unchanged.
        var at = Array.IndexOf(entries, level);
        if (at < 0 || !reward.TryGetValue(out var lootBox))
            return LootBoxUnionOpeningResult.Empty;
        int[] rest = [.. entries.AsSpan(0, at), .. entries.AsSpan(at + 1)];
        _backedBundle.Set(key, rest);
        return _inventory.OpenLootBox(lootBox.Id, _wallet, currencySource, resolver, resourceMovement);
    }

    private void UnlockRewards(int from, int count, int repeats)
    {
        Unlock(Keys.UncollectedRegularLevelsAttr, premium: false, from, count, repeats);
        if (HasBattlePass)
            Unlock(Keys.UncollectedPremiumLevelsAttr, premium: true, from, count, repeats);
    }

    /// <summary>
    /// Appends to what is already waiting, one entry per reward. With from 2, count 2 and repeats 2
    /// it adds 2, 3, 4, 4; premium entries are left out for levels without a premium reward, so the
    /// list holds nothing uncollectable.
    /// </summary>
    private void Unlock(BundlePath key, bool premium, int from, int count, int repeats)
    {
        var entries = new List<int>(_backedBundle.GetIntArray(key, []));
        for (var offset = 0; offset < count; offset++)
        {
            if (!premium || Levels[from + offset].PremiumReward.IsExists)
                entries.Add(from + offset);
        }

        // Repetitions belong to the level after the counted ones: the repeated last level.
        for (var repetition = 0; repetition < repeats; repetition++)
        {
            if (!premium || Levels[from + count].PremiumReward.IsExists)
                entries.Add(from + count);
        }

        _backedBundle.Set(key, entries.ToArray());
    }

    /// <summary>
    /// Keeps the order of the remaining entries and writes only when something goes: with count 5,
    /// [3, 5, 5] becomes [3].
    /// </summary>
    private void DropLevelsFrom(BundlePath key, int count)
    {
        var entries = _backedBundle.GetIntArray(key, []);
        if (Array.Exists(entries, entry => entry >= count))
            _backedBundle.Set(key, Array.FindAll(entries, entry => entry < count));
    }

    // Balances the wallet to the target: a grant cannot be negative, so a lower target withdraws the difference.
    // A target below zero is taken as zero: points are never negative.
    private void SetPoints(int target)
    {
        var difference = Math.Max(target, 0) - Points;
        if (difference > 0)
            _wallet.Grant(difference, Constants.BattleSeasonPoints, CurrencySource.Free);
        else if (difference < 0)
            _wallet.Withdraw(-difference, Constants.BattleSeasonPoints);
    }

    private int PreviousPoints(int index) => index == 0 ? 0 : Levels[index - 1].Points;

    /// <summary>
    /// Takes -1 as the stretch before the first level, so DoRebalance needs no special case for it.
    /// </summary>
    private int PointsOf(int index) => index < 0 ? 0 : Levels[index].Points;

    private static int Count(int[] entries, int level)
    {
        var count = 0;
        foreach (var entry in entries)
        {
            if (entry == level)
                count++;
        }

        return count;
    }
}
