/*
 * Counts purchases per daily-deal slot in a map kept in the player's profile attributes under a
 * single key. The struct itself holds only the profile, so each read goes back to the attributes.
 * The two slot updates read the whole map, change one entry and hand the map to
 * SetDailyDealsHistory.
 */
using Veltrix.Domain.Model.Profiles;
using Keys = Vantor.Meta.Model.PlayerAttributes;

namespace Vantor.Meta.Model;

/// <summary>How many times each daily-deal slot was bought; the count picks the loot box of the slot's next draw.</summary>
public readonly struct DailyDealsData
{
    private readonly ProfileUnion _profile;

    public DailyDealsData(ProfileUnion profile) => _profile = profile ?? throw new ArgumentNullException(nameof(profile));

    public Dictionary<string, int> GetDailyDealsHistory() => ProfileJsonMaps.ReadCounts(_profile.Attributes, Keys.BuyDailyDealsHistory);

    public int GetDailyDealsBuyAmount(string slotId)
    {
        ArgumentNullException.ThrowIfNull(slotId);
        return GetDailyDealsHistory().TryGetValue(slotId, out var count) ? count : 0;
    }

    [BackendOnly]
    public void IncreaseDailyDealsBuyAmount(string slotId)
    {
        ArgumentNullException.ThrowIfNull(slotId);
        var history = GetDailyDealsHistory();
        // A slot missing from the map counts as 0: its first purchase stores 1, and a stored 2
        // becomes 3.
        history[slotId] = (history.TryGetValue(slotId, out var count) ? count : 0) + 1;
        SetDailyDealsHistory(history);
    }

    [BackendOnly]
    public void SetDailyDealBuyAmount(string slotId, int amount)
    {
        ArgumentNullException.ThrowIfNull(slotId);
        var history = GetDailyDealsHistory();
        // Replaces the old count instead of adding to it, and creates the entry when the slot is
        // new.
        history[slotId] = amount;
        SetDailyDealsHistory(history);
    }

    [BackendOnly]
    public void SetDailyDealsHistory(IReadOnlyDictionary<string, int> history) => ProfileJsonMaps.WriteCounts(_profile.Attributes, Keys.BuyDailyDealsHistory, history);
}
