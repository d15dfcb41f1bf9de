/*
 * Keeps the opening counts of all chests as one map in the profile's attributes, under a single
 * key. The struct holds only the profile reference, so its copies work on the same stored data.
 * Every change reads the map, alters one entry and writes the whole map back through
 * ProfileJsonMaps.
 */
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Profiles;
using Keys = Vantor.Meta.Model.PlayerAttributes;

namespace Vantor.Meta.Model;

/// <summary>How many times the player opened each chest; the count picks the loot box of the next opening.</summary>
public readonly struct PlayerChestHistory
{
    private readonly ProfileUnion _profile;

    public PlayerChestHistory(ProfileUnion profile) => _profile = profile ?? throw new ArgumentNullException(nameof(profile));

    private BundleUnion Attributes => _profile.Attributes;

    public Dictionary<string, int> GetChestHistory() => ProfileJsonMaps.ReadCounts(Attributes, Keys.OpenChestHistory);

    [BackendOnly]
    public void SetChestHistory(IReadOnlyDictionary<string, int> history) => ProfileJsonMaps.WriteCounts(Attributes, Keys.OpenChestHistory, history);

    public int GetChestOpenAmount(string chestId)
    {
        ArgumentNullException.ThrowIfNull(chestId);
        // A chest with no entry counts as opened 0 times, so a new player needs no prepared
        // history.
        return GetChestHistory().TryGetValue(chestId, out var count) ? count : 0;
    }

    [BackendOnly]
    public void IncreaseChestOpenAmount(string chestId)
    {
        ArgumentNullException.ThrowIfNull(chestId);
        var history = GetChestHistory();
        // A missing entry becomes 1 and a count of 4 becomes 5.
        history[chestId] = (history.TryGetValue(chestId, out var count) ? count : 0) + 1;
        SetChestHistory(history);
    }

    [BackendOnly]
    public void SetChestOpenAmount(string chestId, int amount)
    {
        ArgumentNullException.ThrowIfNull(chestId);
        var history = GetChestHistory();
        // Replaces the count instead of adding to it: 7 over a stored 3 gives 7, and the other
        // chests keep theirs.
        history[chestId] = amount;
        SetChestHistory(history);
    }
}
