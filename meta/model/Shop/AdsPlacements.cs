/*
 * Decides whether a rewarded-ad placement may be offered to a player, and keeps the per-placement
 * record that the decision rests on. CanBeShown looks the placement up in the catalog, runs a
 * chain of refusals over its settings and its history entry, and ends with the limit shared by
 * placements paid in the same ad currency. The history half stores one JSON map, keyed by
 * placement id, in the profile's attributes. Its writers read the whole map, change it and write
 * it back, and its lookups parse the stored text again, so a check sees the latest write.
 */
using System.Text.Json;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.Offers;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.Utils;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.StackableItems;
using Keys = Vantor.Meta.Model.PlayerAttributes;

namespace Vantor.Meta.Model;

/// <summary>The option keys a placement may set.</summary>
public enum OptionKeys
{
    /// <summary>
    /// Options are looked up by member name, not by number, so renaming a member also changes the
    /// key expected in the catalog.
    /// </summary>
    None = 0,
    MinLevel = 1,
    DailyLimit = 2,
    IgnoreBattle = 3,
    BattlesNumber = 4,
    LossesNumber = 5,
}

/// <summary>Whether a rewarded-ad placement may be offered now, from its settings and the player's ad history.</summary>
public readonly struct AdsPlacements
{
    /// <summary>
    /// This fixed id lets ScheduleRefresh recognise a refresh that is already booked.
    /// </summary>
    public static readonly TaskId RefreshTaskId = TaskId.ValueOf("ads/refresh");

    private readonly Player _player;

    public AdsPlacements(Player player) => _player = player ?? throw new ArgumentNullException(nameof(player));

    public int CurrentLevel => _player.Profile.ProgressionData.MaxReachedLevel;

    public bool CanBeShown(string placementId, DateTime now) => CanBeShown(_player.Catalog.AdsPlacementsConfig.FindAdsPlacement(placementId), now);

    public bool CanBeShown(AdsPlacementDefinition definition, DateTime now)
    {
        // A definition without an id has no history to look up, so it is refused before the entry
        // is read.
        if (string.IsNullOrEmpty(definition.Id))
            return false;
        var entry = _player.Profile.AdsPlacementsHistory.GetHistoryEntry(definition.Id);
        var options = definition.Options;
        if (!definition.IsAvailable)
            return false;
        if (Option(options, OptionKeys.MinLevel) is { } minLevel && CurrentLevel < minLevel)
            return false;
        // Needs a game played since the last view or decline: with 7 games recorded then, the
        // placement returns at 8. Having the IgnoreBattle key at all lifts the rule, whatever its
        // value. Without it, a player with no games is refused, because 0 >= 0.
        if (Option(options, OptionKeys.IgnoreBattle) is null && entry.BattleCount >= _player.Profile.BattleStatistics.GamesCount)
            return false;
        // A limit of 3 allows views 1 to 3 and refuses once the count is 3; a limit of 0 refuses
        // from the start, unlike the currency limit in CanAfford.
        if (Option(options, OptionKeys.DailyLimit) is { } limit && entry.ViewCount >= limit)
            return false;
        // MinValue marks a placement not viewed yet, which has no cooldown to wait for. The bound
        // is exclusive: with 30 minutes and a view at 12:00, 12:29 is refused and 12:30 passes.
        if (entry.LastView != DateTime.MinValue && now - entry.LastView < definition.Cooldown)
            return false;
        if (definition.CooldownDecline is { } declineCooldown && entry.LastDecline != DateTime.MinValue && now - entry.LastDecline < declineCooldown)
            return false;
        // Applies only when both options are set. It looks at the tail of the results, where a
        // negative value is a loss: with 5 battles, 3 losses and only 4 results held, n is 4 and 3
        // of those 4 must be losses. No results at all means refusal.
        if (Option(options, OptionKeys.BattlesNumber) is { } battles && Option(options, OptionKeys.LossesNumber) is { } losses)
        {
            var results = _player.Profile.BattleStatistics.GetBattleHistory().Results;
            var n = Math.Min(battles, results.Count);
            if (n < 1 || results.Skip(results.Count - n).Count(static r => r < 0) < losses)
                return false;
        }

        return CanAfford(definition.AdsCurrency);
    }

    /// <summary>
    /// Whether the ad currency allows another view today: its "DailyLimit" is 0 (or it has none), or the views
    /// counted today over the placements paid in it are below the limit.
    /// </summary>
    public bool CanAfford(StackableItemId? currencyId)
    {
        if (currencyId is null)
            return true;
        var stackable = _player.Catalog.RawCatalog.FindStackableItem(currencyId).TryGetValue(out var found) ? found : null;
        var limit = StackableExtensions.GetAdsCurrencyDailyLimit(stackable);
        if (limit == 0)
            return true;
        var history = _player.Profile.AdsPlacementsHistory;
        var views = 0;
        var placements = _player.Catalog.AdsPlacementsConfig.AdsPlacements;
        for (var i = 0; i < placements.Length; i++)
        {
            // Placements share the currency's limit: with a limit of 5, views of 2 and 3 on two
            // placements make 5, and both are then refused.
            if (currencyId.Equals(placements[i].AdsCurrency))
                views += history.GetHistoryEntry(placements[i].Id).ViewCount;
        }

        return views < limit;
    }

    [BackendOnly]
    public void MarkAdsAsShown(string placementId, DateTime now, IAnalytics? analytics)
    {
        // This call only checks and throws; the view itself is written by AddViewToHistory.
        if (!CanBeShown(placementId, now))
            throw new VeltrixException("Ads for placement " + placementId + " can't be shown", untracked: false);
    }

    [BackendOnly]
    public void MarkOfferAsShown(CustomOffer offer, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(offer);
        MarkAdsAsShown(offer.Description.VideoAdPlacement, now, null);
    }

    /// <summary>View counts start again at the local midnight after <paramref name="now"/> (the clock's when not given).</summary>
    [BackendOnly]
    public void ScheduleRefresh(DateTimeOffset? now = null)
    {
        // A refresh already booked keeps its time, so repeated calls do not move it.
        if (_player.Schedule.FindById(RefreshTaskId).IsExists)
            return;
        _player.Schedule.ScheduleTask(RefreshTaskId, ReadonlyBundle.Empty, LocalTime.NextMidnight(now ?? DateTimeOffset.Now));
    }

    /// <summary>The daily limit is counted from the views themselves, so nothing is spent.</summary>
    [BackendOnly]
    public void WithdrawAdsCurrency(AdsPlacementDefinition definition, DateTime now)
    {
    }

    [BackendOnly]
    public void MarkAsDeclined(string placementId, DateTime now)
    {
    }

    [BackendOnly]
    public void RefreshAds()
    {
    }

    [BackendOnly]
    public void InitPlayer()
    {
    }

    [BackendOnly]
    public void DoMigration()
    {
    }

    /// <summary>
    /// Null means the option is absent, which callers must tell apart from a value of 0.
    /// </summary>
    private static int? Option(IReadOnlyDictionary<string, int> options, OptionKeys key) =>
        options.TryGetValue(key.ToString(), out var value) ? value : null;
}

/// <summary>One placement's record: the last view and decline, the views counted today and ever, and the games count then.</summary>
public readonly record struct AdsPlacementHistoryEntry(DateTime LastView, DateTime LastDecline, int ViewCount, int TotalViewCount, int BattleCount);

/// <summary>The player's ad history per placement, kept in "ads/history" and rewritten whole.</summary>
public readonly struct AdsPlacementsHistory
{
    private readonly ProfileUnion _profile;

    public AdsPlacementsHistory(ProfileUnion profile) => _profile = profile ?? throw new ArgumentNullException(nameof(profile));

    private int GamesCount => _profile.Attributes.GetInt(Keys.GamesCount, 0);

    public AdsPlacementHistoryEntry GetHistoryEntry(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        // The default entry has MinValue dates and zero counts, which CanBeShown reads as never
        // viewed and never declined.
        return Read().TryGetValue(id, out var entry) ? entry : default;
    }

    public int GetTotalViewCount(string id) => GetHistoryEntry(id).TotalViewCount;

    [BackendOnly]
    public void AddViewToHistory(string id, DateTime viewTime)
    {
        // Read into a local first because a lambda inside a struct cannot use the struct's
        // instance members.
        var games = GamesCount;
        Update(id, entry => entry is { } held
            ? held with { LastView = viewTime, BattleCount = games, ViewCount = held.ViewCount + 1, TotalViewCount = held.TotalViewCount + 1 }
            : new AdsPlacementHistoryEntry(viewTime, DateTime.MinValue, 1, 1, games));
    }

    /// <summary>A decline counts against the daily limit like a view.</summary>
    [BackendOnly]
    public void AddDeclineToHistory(string id, DateTime declineTime)
    {
        var games = GamesCount;
        Update(id, entry => entry is { } held
            ? held with { LastDecline = declineTime, BattleCount = games, ViewCount = held.ViewCount + 1, TotalViewCount = held.TotalViewCount + 1 }
            : new AdsPlacementHistoryEntry(DateTime.MinValue, declineTime, 1, 1, games));
    }

    [BackendOnly]
    public void ClearViewHistory()
    {
        // Only the day's count goes to 0. The dates, the games count and the total stay, so
        // cooldowns run on across the reset.
        var map = Read();
        // The ids are copied to a list so the loop does not enumerate the map it writes to.
        foreach (var id in map.Keys.ToList())
            map[id] = map[id] with { ViewCount = 0 };
        Write(map);
    }

    [BackendOnly]
    public void SetTotalViewCount(string id, int count) =>
        Update(id, entry => entry is { } held ? held with { TotalViewCount = count } : new AdsPlacementHistoryEntry(DateTime.MinValue, DateTime.MinValue, 0, count, 0));

    private void Update(string id, Func<AdsPlacementHistoryEntry?, AdsPlacementHistoryEntry> change)
    {
        ArgumentNullException.ThrowIfNull(id);
        var map = Read();
        // The callback gets null when there is no record, so it can build a first entry instead of
        // changing a default one.
        map[id] = change(map.TryGetValue(id, out var held) ? held : null);
        Write(map);
    }

    /// <summary>An empty map for an absent, empty or unreadable text.</summary>
    private Dictionary<string, AdsPlacementHistoryEntry> Read()
    {
        var text = _profile.Attributes.GetString(Keys.AddPlacementsPath, string.Empty);
        if (string.IsNullOrEmpty(text))
            return [];
        try
        {
            // Values are matched by the entry's property names, so renaming one leaves its stored
            // values unread. The JSON text "null" gives an empty map.
            return JsonSerializer.Deserialize<Dictionary<string, AdsPlacementHistoryEntry>>(text) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    private void Write(Dictionary<string, AdsPlacementHistoryEntry> map) => _profile.Attributes.Set(Keys.AddPlacementsPath, JsonSerializer.Serialize(map));
}
