/*
 * Answers the questions of quest counter scripts from two sources: facts handed in through the Set
 * methods, and the difference between the player's state now and a baseline taken in the
 * constructor. The context must therefore be built before the execution changes the wallet,
 * inventory or quests, and the setters must run before the counters. Differences are net and
 * floored at zero. Battle questions read the one held game and give zero or false without it.
 * QuestsUpdated records that the counters have run, until a game with a new id arrives.
 */
using Vantor.Foundation;
using Vantor.Foundation.BattleEventLog;
using Vantor.Meta.Model.BattleSeason;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.BattleSeasons;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.Quests;
using PlayerQuests = Veltrix.Receipts.Quests.QuestsCollection<
    Vantor.Meta.Model.Quests.QuestGroupDescription,
    Vantor.Meta.Model.Quests.QuestDescription,
    Vantor.Meta.Model.Quests.QuestCounterScriptContext,
    Vantor.Meta.Model.Quests.QuestLifecycleScriptContext>;

namespace Vantor.Meta.Model.Quests;

/// <summary>
/// What the catalog's quest counter scripts see as "c": what one execution did, told through the setters before the
/// counters run, and the player compared with the moment this context was built. Every public member is script
/// vocabulary; the names are the catalog's.
/// </summary>
public sealed class QuestCounterScriptContext : IQuestCounterScriptContext
{
    /// <summary>
    /// Keys into the catalog's global values; FinishGame picks one of the three and gives 0 points
    /// when the catalog has no such value.
    /// </summary>
    public const string DrawPointsKey = "leaderboard/duel/draw";
    public const string WinPointsKey = "leaderboard/duel/win";
    public const string LosePointsKey = "leaderboard/duel/lose";

    private readonly SatchelWallet _wallet;
    private readonly SatchelProfile _profile;
    private readonly SatchelInventory _inventory;
    private readonly ISatchelServerCatalog _catalog;
    private readonly PlayerQuests _quests;
    private readonly SatchelBattleSeasons _battleSeasons;
    /// <summary>
    /// The baseline starts here: these values are filled once in the constructor, while the wallet,
    /// inventory and quests fields keep following the live player.
    /// </summary>
    private readonly WalletSnapshot _walletBefore;
    private readonly int _shardsBefore;
    private readonly Dictionary<string, int> _stackablesBefore = new(StringComparer.Ordinal);

    private string? _gameId;
    private GameStatistics? _game;
    /// <summary>
    /// Has meaning just while _game is set; SetGameContext writes the two together.
    /// </summary>
    private SatchelPlayerStatistics _playerResult;
    private string? _playerId;

    private readonly List<int> _characterUpgrades = [];
    private readonly List<int> _equipmentUpgrades = [];
    /// <summary>
    /// Collected quests per group id at construction, which CompleteQuestInGroup subtracts from the
    /// present count.
    /// </summary>
    private readonly Dictionary<string, int> _collectedBefore = new(StringComparer.Ordinal);

    private string? _dailyDealId;
    private string? _chestId;
    private string? _adPlacementId;
    private bool _newDayLogin;

    public QuestCounterScriptContext(Player player, PlayerQuests quests)
    {
        ArgumentNullException.ThrowIfNull(player);
        _quests = quests ?? throw new ArgumentNullException(nameof(quests));
        _wallet = player.Wallet;
        _profile = player.Profile;
        _inventory = player.Inventory;
        _catalog = player.Catalog;
        _battleSeasons = player.BattleSeasons;
        // A snapshot is needed because _wallet is the live wallet; comparing it with itself would
        // show no change.
        _walletBefore = _wallet.RawWallet.CreateSnapshot();
        _shardsBefore = _inventory.TotalShardsAmount;
        // Holdings are found by a tag of their kind; one pass per first tag sees every holding an id can be asked for.
        var tags = new HashSet<Tag>();
        foreach (var kind in _catalog.RawCatalog.StackableItems)
        {
            // Add returns false for a tag already searched, so two kinds sharing a first tag cost
            // one inventory search. Kinds without tags are skipped, and ReceivedItem answers 0 for
            // them to match.
            if (kind.Tags.Count == 0 || !tags.Add(kind.Tags[0]))
                continue;
            // TryAdd keeps the first amount seen, so a holding that turns up under a second tag
            // neither throws nor counts twice.
            foreach (var holding in _inventory.RawInventory.FindStackableItemsByTag(kind.Tags[0]))
                _stackablesBefore.TryAdd(holding.Id.Value, holding.Amount);
        }

        foreach (var group in quests.Groups)
            _collectedBefore[group.Id.Value] = CountCollected(group.Quests);
    }

    /// <summary>Whether the counters have run since the last new game; only this context sets it.</summary>
    public bool QuestsUpdated { get; private set; }

    /// <summary>The daily deal bought in this execution; held for the record, no member reads it.</summary>
    internal string? DailyDealId => _dailyDealId;

    /// <summary>A game id other than the held one replaces the game and lets the counters run again.</summary>
    public void SetGameContext(string gameId, string playerId, GameStatistics statistics, SatchelPlayerStatistics playerResult)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        ArgumentNullException.ThrowIfNull(statistics);
        // Repeating the held id changes nothing: the statistics stay and QuestsUpdated is not
        // cleared, so the same game does not ask for a second counter run. The first call gets
        // through because the held id is still null.
        if (string.Equals(gameId, _gameId, StringComparison.Ordinal))
            return;
        _gameId = gameId;
        _playerId = playerId;
        _game = statistics;
        _playerResult = playerResult;
        QuestsUpdated = false;
    }

    /// <summary>
    /// Adds to what earlier calls reported, and duplicates count: ids 7 and 7 make two upgrades.
    /// Types other than equipment and character are ignored.
    /// </summary>
    public void SetUpgradeContext(IReadOnlyList<int> ids, SatchelContentType type)
    {
        ArgumentNullException.ThrowIfNull(ids);
        switch (type)
        {
            case SatchelContentType.Equipment:
                _equipmentUpgrades.AddRange(ids);
                break;
            case SatchelContentType.Character:
                _characterUpgrades.AddRange(ids);
                break;
        }
    }

    /// <summary>
    /// Unlike the upgrade lists, this and the next three setters keep only the latest value.
    /// </summary>
    public void SetDailyDealContext(string dailyDealId) => _dailyDealId = dailyDealId;

    public void SetChestContext(string chestId) => _chestId = chestId;

    public void SetAuthContext(bool isNewDayLogin) => _newDayLogin = isNewDayLogin;

    public void SetAdsContext(string placementId) => _adPlacementId = placementId;

    /// <summary>
    /// Sets the flag and nothing more; it is up to the caller to read QuestsUpdated before running
    /// the counters again.
    /// </summary>
    public void MarkQuestsUpdated() => QuestsUpdated = true;

    public int PlayerLevel() => _profile.ProgressionData.Level;

    public int CurrencyAmount(string currencyName) => _wallet.GetCurrencyAmount(Currency.ValueOf(currencyName));

    /// <summary>
    /// Net, not a sum of payments: going from 100 to 70 gives 30, but spending 30 and gaining 50
    /// ends at 120 and gives 0 here and 20 in ReceivedCurrency.
    /// </summary>
    public int SpentCurrency(string currencyName)
    {
        var currency = Currency.ValueOf(currencyName);
        return Math.Max(0, _walletBefore.GetAmountOf(currency) - _wallet.GetCurrencyAmount(currency));
    }

    public int ReceivedCurrency(string currencyName)
    {
        var currency = Currency.ValueOf(currencyName);
        return Math.Max(0, _wallet.GetCurrencyAmount(currency) - _walletBefore.GetAmountOf(currency));
    }

    /// <summary>max(0, the inventory's amount of the stackable item now − at construction); 0 for an id the catalog lacks.</summary>
    public int ReceivedItem(string itemId)
    {
        if (string.IsNullOrEmpty(itemId))
            return 0;
        var id = StackableItemId.ValueOf(itemId);
        // The first tag must be the same one the constructor searched by, or the two amounts would
        // not be comparable.
        if (!_catalog.RawCatalog.FindStackableItem(id).TryGetValue(out var kind) || kind.Tags.Count == 0)
            return 0;
        // An item not held at construction has no baseline entry and counts from 0, so 5 held now
        // means 5 received.
        return Math.Max(0, _inventory.GetStackableAmount(id, kind.Tags[0]) - _stackablesBefore.GetValueOrDefault(itemId));
    }

    public int RobotUpgrade() => _characterUpgrades.Count;

    public int WeaponUpgrade() => _equipmentUpgrades.Count;

    public int ContentUpgrade() => _characterUpgrades.Count + _equipmentUpgrades.Count;

    public int EarnShards() => Math.Max(0, _inventory.TotalShardsAmount - _shardsBefore);

    /// <summary>
    /// One game is held at a time, so the answer is 0 or 1 however many games were set.
    /// </summary>
    public int PlayBattles() => _game is null ? 0 : 1;

    public bool PlayBattle(string modeId) => _game is not null && IsMode(modeId);

    public bool PlayBattleInEvent(string eventId) => _game is not null && string.Equals(_game.GameEventId, eventId, StringComparison.Ordinal);

    /// <summary>
    /// Read live at the current UTC time and not compared with the baseline, so the answer can
    /// change when a season ends.
    /// </summary>
    public bool HasBattlePass() => _battleSeasons.GetActiveSeason(DateTime.UtcNow).HasBattlePass();

    /// <summary>A battle or victory chest was opened; a chest the configuration does not list (a temporary or guaranteed one) is neither.</summary>
    public bool OpenChest()
    {
        if (_chestId is null || !TryGetChestType(_catalog.ChestsConfig, _chestId, out var type))
            return false;
        // Ads and shop chests may be found in the configuration and still give false, because
        // their type decides.
        return type is ChestType.Battle or ChestType.Victory;
    }

    /// <summary>
    /// Compares the reported id alone, without the configuration, so a chest that OpenChest does
    /// not recognise can still match here.
    /// </summary>
    public bool OpenSpecificChest(string chestId) => _chestId is not null && string.Equals(_chestId, chestId, StringComparison.Ordinal);

    public bool Login() => _newDayLogin;

    public int KillsCount() => 0;

    public int KillsInMode(string modeId) => 0;

    public float Damage() => 0;

    public int CompleteQuestInGroup(string questGroupId)
    {
        foreach (var group in _quests.Groups)
        {
            if (!string.Equals(group.Id.Value, questGroupId, StringComparison.Ordinal))
                continue;
            var before = _collectedBefore.GetValueOrDefault(questGroupId);
            // With 2 collected at construction and 3 now this gives 1. The floor covers a group
            // whose collected quests were reset in between, where the difference would be
            // negative.
            return Math.Max(0, CountCollected(group.Quests) - before);
        }

        return 0;
    }

    /// <summary>
    /// The null check must come first, since IsMode reads the held game without checking it.
    /// </summary>
    public float DamageInMode(string modeId) => _game is not null && IsMode(modeId) ? SumDamage() : 0;

    public float DamageInEvent(string eventId) => IsEvent(eventId) ? SumDamage() : 0;

    public float HealInMode(string modeId) => _game is not null && IsMode(modeId) ? SumHeal() : 0;

    public float HealInEvent(string eventId) => IsEvent(eventId) ? SumHeal() : 0;

    public bool ViewAdsForPlacement(string placementId) => string.Equals(_adPlacementId, placementId, StringComparison.Ordinal);

    /// <summary>The duel points the held game gives: a draw when every player won, else a win or a loss.</summary>
    public int FinishGame()
    {
        if (_game is null)
            return 0;
        // Starts as a draw, and a single player who did not win disproves it. Two winners give a
        // draw, as does an empty player list; with one winner and one loser, the player's own
        // result picks the key.
        var draw = true;
        foreach (var result in _game.SatchelPlayers)
        {
            if (!result.IsWinner)
            {
                draw = false;
                break;
            }
        }

        var key = draw ? DrawPointsKey : _playerResult.IsWinner ? WinPointsKey : LosePointsKey;
        return _catalog.GlobalValues.TryGetValue<int>(key, out var points) ? points : 0;
    }

    // The held game's battle mode name; a mode id the catalog lacks fails in the lookup.
    private bool IsMode(string modeId) =>
        string.Equals(_catalog.GetBattleModeDefinition(_game!.BattleModeId).Mode.ToString(), modeId, StringComparison.Ordinal);

    /// <summary>
    /// Checks for a held game itself, so the event members can call it directly, unlike IsMode.
    /// </summary>
    private bool IsEvent(string eventId) => _game is not null && string.Equals(_game.GameEventId, eventId, StringComparison.Ordinal);

    /// <summary>
    /// Adds up the events stored under the held player id only; other players' damage in the same
    /// game is left out.
    /// </summary>
    private float SumDamage()
    {
        if (!TryGetPlayerEvents(out var events))
            return 0;
        var sum = 0f;
        foreach (var entry in events.DamageEvents)
            sum += entry.Amount;
        return sum;
    }

    private float SumHeal()
    {
        if (!TryGetPlayerEvents(out var events))
            return 0;
        var sum = 0f;
        foreach (var entry in events.HealEvents)
            sum += entry.Amount;
        return sum;
    }

    /// <summary>
    /// False without a game, an event map, a player id or an entry for that player. Both lists must
    /// be present, even though each caller sums just one, so a record with a null heal list gives
    /// no damage either.
    /// </summary>
    private bool TryGetPlayerEvents(out BattleEventsStorageDto events)
    {
        events = default;
        if (_game?.PlayerEvents is not { } all || _playerId is null || !all.TryGetValue(_playerId, out events))
            return false;
        return events.DamageEvents is not null && events.HealEvents is not null;
    }

    /// <summary>
    /// Used for the baseline and for the present count alike, so both sides of the subtraction
    /// follow the same rule: a quest completed but not yet collected does not count.
    /// </summary>
    private static int CountCollected(IReadOnlyList<Quest<QuestDescription, QuestCounterScriptContext, QuestLifecycleScriptContext>> quests)
    {
        var count = 0;
        foreach (var quest in quests)
        {
            if (quest.State == QuestState.Collected)
                count++;
        }

        return count;
    }

    // The chests configuration's own lookup order, without its failure for an unknown id.
    private static bool TryGetChestType(in ChestsConfig config, string id, out ChestType type)
    {
        type = ChestType.Undefined;
        if (string.IsNullOrEmpty(id))
            return false;
        // The || chain stops at the first match, so if two entries share an id, the earlier one
        // gives the type: battle, victory, ads, then shop, then common chests.
        if (Is(config.BattleChest, id, ref type) || Is(config.VictoryChest, id, ref type) || Is(config.AdsChest, id, ref type))
            return true;
        var shop = config.ShopChests;
        for (var i = 0; i < shop.Length; i++)
        {
            if (Is(shop[i], id, ref type))
                return true;
        }

        var common = config.CommonChests;
        for (var i = 0; i < common.Length; i++)
        {
            if (Is(common[i], id, ref type))
                return true;
        }

        return false;

        static bool Is(in ChestDefinition chest, string id, ref ChestType type)
        {
            // An entry of type Undefined is treated as an empty slot and cannot match, even if its
            // id equals the one sought. The type is written only on a match, so failed probes
            // leave the caller's Undefined in place.
            if (chest.Type == ChestType.Undefined || !string.Equals(chest.Id, id, StringComparison.Ordinal))
                return false;
            type = chest.Type;
            return true;
        }
    }
}
