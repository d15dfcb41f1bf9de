using System.Text.Json;
using Vantor.Foundation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Profiles;
using Keys = Vantor.Meta.Model.PlayerAttributes;

namespace Vantor.Meta.Model;

/// <summary>
/// Games played in total and per battle mode, the per-mode statistics and the battle history; only battle mode
/// <see cref="BattleMode.SatChel"/> has per-mode keys, so the per-mode operations do nothing for any other.
/// </summary>
public readonly struct PlayerBattleStatistics
{
    private readonly ProfileUnion _profile;

    public PlayerBattleStatistics(ProfileUnion profile) => _profile = profile ?? throw new ArgumentNullException(nameof(profile));

    private BundleUnion Attributes => _profile.Attributes;

    public int GamesCount => Attributes.GetInt(Keys.GamesCount, 0);

    public int GetGamesCount(BattleMode mode) => Keys.ModeGamesCount.TryGetValue(mode, out var path) ? Attributes.GetInt(path, 0) : 0;

    [BackendOnly]
    public void IncGamesCount(BattleMode mode)
    {
        Attributes.Set(Keys.GamesCount, GamesCount + 1);
        if (Keys.ModeGamesCount.TryGetValue(mode, out var path))
            Attributes.Set(path, Attributes.GetInt(path, 0) + 1);
    }

    [BackendOnly]
    public void AddGamesCount(BattleMode mode, int additionalCount)
    {
        if (Keys.ModeGamesCount.TryGetValue(mode, out var path))
            Attributes.Set(path, Attributes.GetInt(path, 0) + additionalCount);
    }

    [BackendOnly]
    public void SaveLocalGame(BattleMode mode, string localGameId)
    {
        ArgumentNullException.ThrowIfNull(localGameId);
        if (Keys.ModeLocalGameId.TryGetValue(mode, out var path))
            Attributes.Set(path, localGameId);
    }

    public string GetLocalGame(BattleMode mode) =>
        Keys.ModeLocalGameId.TryGetValue(mode, out var path) ? Attributes.GetString(path, string.Empty) : string.Empty;

    public string BattleHistoryString => Attributes.GetString(Keys.BattlesHistory, string.Empty);

    /// <summary>An empty history for an absent or unreadable text.</summary>
    public BattlesHistory GetBattleHistory() => ProfileJson.ReadOrNew<BattlesHistory>(BattleHistoryString);

    /// <summary>Writes only a history whose text differs from the stored one.</summary>
    [BackendOnly]
    public void SetBattleHistory(BattlesHistory history)
    {
        var text = JsonSerializer.Serialize(history ?? throw new ArgumentNullException(nameof(history)));
        if (!string.Equals(text, BattleHistoryString, StringComparison.Ordinal))
            Attributes.Set(Keys.BattlesHistory, text);
    }

    /// <summary>Keeps the latest <paramref name="limit"/> results; the profile is not written.</summary>
    [BackendOnly]
    public void AddResultToHistory(BattlesHistory history, int result, int limit)
    {
        ArgumentNullException.ThrowIfNull(history);
        history.Results.Add(result);
        TrimFront(history.Results, limit);
    }

    [BackendOnly]
    public void WipeBattleStatistics() => Attributes.Set(Keys.BattlesHistory, string.Empty);

    /// <summary>Zeros for a mode without key and for an absent or unreadable text.</summary>
    public ModeStatistics GetModeStatistics(BattleMode mode) =>
        Keys.ModeGamesStat.TryGetValue(mode, out var path)
            ? ProfileJson.ReadOrNew<ModeStatistics>(Attributes.GetString(path, string.Empty))
            : new ModeStatistics();

    [BackendOnly]
    public void SetModeStatistics(BattleMode mode, ModeStatistics statistics)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        if (Keys.ModeGamesStat.TryGetValue(mode, out var path))
            Write(path, statistics);
    }

    /// <summary>The games of modes whose teams hold more than one player; zeros for an absent or unreadable text.</summary>
    public ModeStatistics GetSquadStatistics() => ProfileJson.ReadOrNew<ModeStatistics>(Attributes.GetString(Keys.SquadGamesStat, string.Empty));

    [BackendOnly]
    public void SetSquadStatistics(ModeStatistics statistics) => Write(Keys.SquadGamesStat, statistics ?? throw new ArgumentNullException(nameof(statistics)));

    private void Write(BundlePath path, ModeStatistics statistics)
    {
        var text = JsonSerializer.Serialize(statistics);
        if (!string.Equals(text, Attributes.GetString(path, string.Empty), StringComparison.Ordinal))
            Attributes.Set(path, text);
    }

    public bool HasBattlesInModes(IReadOnlyList<BattleMode> modes)
    {
        ArgumentNullException.ThrowIfNull(modes);
        foreach (var mode in modes)
        {
            if (GetModeStatistics(mode).TotalCount > 0)
                return true;
        }

        return false;
    }

    internal static void TrimFront<T>(List<T> list, int limit)
    {
        var excess = list.Count - Math.Max(limit, 0);
        if (excess > 0)
            list.RemoveRange(0, excess);
    }

    /// <summary>The maps played per battle mode and the latest results.</summary>
    public sealed class BattlesHistory
    {
        // A stored null reads as empty, so a hand-edited record cannot break the readers.
        public Dictionary<string, BattleHistoryItem> Items { get; set => field = value ?? new(StringComparer.Ordinal); } = new(StringComparer.Ordinal);

        public List<int> Results { get; set => field = value ?? []; } = [];

        /// <summary>The mode's item, added empty when missing.</summary>
        public BattleHistoryItem GetHistoryForMode(string modeId)
        {
            ArgumentNullException.ThrowIfNull(modeId);
            if (!Items.TryGetValue(modeId, out var item) || item is null)
            {
                item = new BattleHistoryItem();
                Items[modeId] = item;
            }

            return item;
        }

        /// <summary>Keeps the latest <paramref name="limit"/> maps of the mode.</summary>
        public void AddMap(string mapId, int limit, string modeId)
        {
            ArgumentNullException.ThrowIfNull(mapId);
            var maps = GetHistoryForMode(modeId).MapsHistory;
            maps.Add(mapId);
            TrimFront(maps, limit);
        }

        public sealed class BattleHistoryItem
        {
            /// <summary>Oldest first.</summary>
            public List<string> MapsHistory { get; set => field = value ?? []; } = [];
        }
    }

    public sealed class ModeStatistics
    {
        public int TotalCount { get; set; }

        public int Victories { get; set; }

        public int Kills { get; set; }

        public float MaxDamage { get; set; }

        public void ApplyResult(PlayerStatistics statistics, bool isWinner)
        {
            Count(isWinner);
            Kills += statistics.KillCounter;
            MaxDamage = Math.Max(MaxDamage, statistics.DamageCounter);
        }

        public void ApplyResult(SatchelPlayerStatistics statistics, bool isWinner) => Count(isWinner);

        /// <summary>As a bag battle's result, with the damage the player dealt in it.</summary>
        public void ApplyResult(SatchelPlayerStatistics statistics, bool isWinner, float damageDealt)
        {
            Count(isWinner);
            MaxDamage = Math.Max(MaxDamage, damageDealt);
        }

        private void Count(bool isWinner)
        {
            TotalCount++;
            if (isWinner)
                Victories++;
        }
    }
}

/// <summary>The JSON records kept in profile attributes: default options, member names as declared.</summary>
internal static class ProfileJson
{
    /// <summary>A new record for an empty or unreadable text.</summary>
    public static T ReadOrNew<T>(string text)
        where T : class, new()
    {
        if (text.Length == 0)
            return new T();
        try
        {
            return JsonSerializer.Deserialize<T>(text) ?? new T();
        }
        catch (JsonException)
        {
            return new T();
        }
    }
}
