/*
 * Copies the battle's world state into the overlay's view model, one presentation system per part
 * of the screen: player panels, local player, packing currencies and final result. Each looks up
 * its properties and entity groups ahead of time, then writes current values on every Execute.
 * Optional properties may be null and their writes are skipped, whereas the panel system insists
 * on its collections. The systems share no fields, but the local player's lives key is written by
 * two of them, and the panels use the finish system's HasSurrendered so that both agree on who
 * gave up.
 */
using Lattix;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using Playhost;
using QorPlay.Catalog;
using Reactive;
using Reactive.Extensions;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.StatusEffects;

namespace Vantor.Battle.BattleModes;

/// <summary>
/// The two player panels: bars, lives, rating, buff and debuff chips, fatigue and idle. The local player always
/// fills element 0 of "battle/players" and the opponent element 1; in a squad battle the local player's first ally
/// is the teammate line's too. A teammate this client never saw connected, from the versus screen it watched to the
/// screen's end (when the battle stops waiting for its players), reads as one who never joined until he comes.
/// </summary>
public sealed class SatchelPlayerPresentationSystem : PresentationSystem
{
    /// <summary>
    /// The smallest positive float. Fatigue must be greater than it to count, so exactly zero
    /// damage leaves the fatigue flag off.
    /// </summary>
    private const float SmallestPositive = 1.4E-45f;

    private readonly NameId _playersCollectionAttr = SatchelOverlayTable.PlayersKey;
    private readonly NameId _playerNameAttr = OverlayKeys.PlayerNickname;
    private readonly NameId _playerCharAttr = OverlayKeys.PlayerCharacterId;
    private readonly NameId _playerIsProtagonistAttr = OverlayKeys.PlayerIsProtagonist;
    private readonly NameId _playerHealthAttr = OverlayKeys.PlayerHealth;
    private readonly NameId _playerMaxHealthAttr = OverlayKeys.PlayerMaxHealth;
    private readonly NameId _playerStaminaAttr = OverlayKeys.PlayerStamina;
    private readonly NameId _playerMaxStaminaAttr = OverlayKeys.PlayerMaxStamina;
    private readonly NameId _playerArmorAttr = OverlayKeys.PlayerArmor;
    private readonly NameId _playerLivesAttr = OverlayKeys.PlayerLives;
    private readonly NameId _playerMaxLivesAttr = OverlayKeys.PlayerMaxLives;
    private readonly NameId _playerRatingAttr = OverlayKeys.PlayerRating;
    private readonly NameId _playerBuffsAttr = OverlayKeys.PlayerBuffs;
    private readonly NameId _playerDebuffsAttr = OverlayKeys.PlayerDebuffs;
    private readonly NameId _playerShowFatigueAttr = OverlayKeys.PlayerShowFatigue;
    private readonly NameId _playerIsFatigueAttr = OverlayKeys.PlayerIsFatigue;
    private readonly NameId _playerFatigueDamageAttr = OverlayKeys.PlayerFatigueValue;
    private readonly NameId _playerIsAfk = OverlayKeys.PlayerIsAfk;
    private readonly NameId _playerEffectViewIdAttr = OverlayKeys.EffectViewId;
    private readonly NameId _playerEffectAmountAttr = OverlayKeys.EffectAmount;
    public static readonly NameId OpponentIsSurrended = OverlayKeys.OpponentIsSurrendered;
    public static readonly NameId TeammateNicknameId = OverlayKeys.TeammateNickname;
    public static readonly NameId TeammateLivesId = OverlayKeys.TeammateLives;
    public static readonly NameId TeammateNeverJoinedId = OverlayKeys.TeammateNeverJoined;

    /// <summary>
    /// A view model given here takes precedence over the loop's; Initialize throws when neither
    /// exists.
    /// </summary>
    private readonly IViewModel? _overlay;
    /// <summary>
    /// Both lists are scratch space, refilled by CollectEffects for each player, so they hold only
    /// the player handled last.
    /// </summary>
    private readonly List<(string ViewId, int Amount)> _buffs = [];
    private readonly List<(string ViewId, int Amount)> _debuffs = [];
    /// <summary>
    /// Stays Invalid when the catalog names no fatigue effect; CollectEffects tests for that, so
    /// fatigue then reads 0 for everyone.
    /// </summary>
    private StatusEffectBlueprint _fatigueEffectBlueprint = StatusEffectBlueprint.Invalid;
    private Group _group = null!;
    private IMutableCollection _playersCollection = null!;
    /// <summary>
    /// These optional properties are null when the overlay lacks them, and the rest of the panel
    /// still works.
    /// </summary>
    private IMutableProperty<bool>? _opponentIsSurrended;
    private IMutableProperty<string?>? _teammateNickname;
    private IMutableProperty<int>? _teammateLives;
    private IMutableProperty<bool>? _teammateNeverJoined;
    /// <summary>
    /// The ally of the previous pass. Execute compares against it to see a change and updates it
    /// only after the player loop.
    /// </summary>
    private Entity _teammate;
    // Whether this client watched the battle wait for its players, and saw the shown teammate connected since.
    private bool _sawVersus;
    /// <summary>
    /// Once true it stays true for the same teammate, so one who connects and later drops out is
    /// not taken for one who never joined.
    /// </summary>
    private bool _teammateCame;
    // The entity each element was last written for: a squad battle's order may settle after the first pass.
    private Entity[] _shown = [];

    public SatchelPlayerPresentationSystem(IViewModel? overlayViewModel) => _overlay = overlayViewModel;

    protected override void Initialize()
    {
        var overlay = _overlay ?? Loop.OverlayViewModel ?? throw new InvalidOperationException("The player panels need the overlay's view model.");
        // The collection is resized and notified here, so one that cannot be changed is refused at
        // once rather than on the first pass.
        _playersCollection = overlay.GetCollection(_playersCollectionAttr, required: true) as IMutableCollection
            ?? throw new InvalidOperationException("Unable to resolve property battle/players of type IMutableCollection");
        _opponentIsSurrended = overlay.GetBoolean(OpponentIsSurrended, required: false);
        _teammateNickname = overlay.GetString(TeammateNicknameId, required: false);
        _teammateLives = overlay.GetInteger(TeammateLivesId, required: false);
        _teammateNeverJoined = overlay.GetBoolean(TeammateNeverJoinedId, required: false);
        var catalog = Loop.SatchelCatalog;
        // Both lookups must succeed: the global value gives the effect's id, and the id gives the
        // blueprint.
        if (catalog.GlobalValues.TryGetValue("battle/fatigue-status-effect", out string? fatigueId)
            && catalog.TryGetBlueprint(fatigueId, out StatusEffectBlueprint fatigue))
        {
            _fatigueEffectBlueprint = fatigue;
        }

        // A player missing any of these components is not in the group, gets no panel and is not
        // in the count that sizes the collection.
        _group = CreateGroup().Require<Character>(true).RequireBuffer<PlayerName>(true).Require<Health>(true).Require<HealthMax>(true)
            .Require<Stamina>(true).Require<StaminaMax>(true).Require<Armor>(true).Require<Lives>(true).Require<MaxLives>(true)
            .RequireBuffer<ActiveStatusEffectItem>(true).Require<PlayerConnectionState>(true).Require<PlayerRating>(true).EnsureNotEmpty();
        // Created for its condition alone and not kept: a local player must exist, since element 0
        // is reserved for him.
        CreateGroup().RequireTag<ProtagonistTag>().EnsureNotEmpty();
    }

    /// <summary>Health shows rounded up, every other bar value truncated.</summary>
    public static int HealthShown(float health) => (int)MathF.Ceiling(health);

    protected override void Execute()
    {
        var catalog = Loop.SatchelCatalog;
        // Position i in this copy is used together with _group.GetComponent(i), so both must stay
        // in the same order for the whole pass.
        var entities = Arena.TakeCopy(_group.Entities);
        var count = entities.Length;
        // The answer decides whether names are written again and whether Notify is called at the
        // end. WriteEffects treats the same answer as "changed", so a new player count repeats the
        // first-pass work.
        var firstPass = _playersCollection.Resize(count);
        var surrendered = false;
        // While packing, the last fight's health and stamina are past: every fight starts full.
        var packing = World.EntityManager.IsAlive(Loop.BattleEntity) && World.HasComponent<RoundPackingTimer>(Loop.BattleEntity);
        // IsAlive is tested first, so components are asked only of a living battle entity.
        var versus = World.EntityManager.IsAlive(Loop.BattleEntity) && World.HasComponent<VersusScreenDelay>(Loop.BattleEntity);
        // Latched: having seen the versus screen once is enough for the rest of this system's
        // life.
        _sawVersus |= versus;
        // The array only grows. New slots hold the default entity, which differs from a real
        // player, so their first write goes through.
        if (_shown.Length < count)
        {
            Array.Resize(ref _shown, count);
        }

        var localTeam = BattleSides.LocalTeam(World, entities);
        var ally = BattleSides.ShownAlly(World, entities, localTeam);
        // Must come before the loop, which sets the flag for the current ally; reset afterwards,
        // it would erase what this pass found.
        if (ally != _teammate)
        {
            _teammateCame = false;
        }

        for (var i = 0; i < count; i++)
        {
            var player = entities[i];
            var isProtagonist = World.HasTag<ProtagonistTag>(player);
            // The local player goes to 0 wherever he stands in the group; the others are ranked
            // from 1, so no two players share an element.
            var index = isProtagonist ? 0 : Rank(entities, player, localTeam);
            // Ranks can run past the end when the local player lacks a component the group
            // requires: two other players get ranks 1 and 2 in a collection of length 2, and the
            // second is skipped.
            if (index >= _playersCollection.Length)
            {
                continue;
            }

            var element = _playersCollection.GetItem(index);
            // Name, character and maximum lives are written only when the element gets another
            // player; the values below are written on every pass.
            if (firstPass || _shown[index] != player)
            {
                _shown[index] = player;
                element.Set(_playerNameAttr, StringBuffer.GetString<PlayerName>(World, player) ?? string.Empty);
                element.Set(_playerCharAttr, catalog.GetDefinition(_group.GetComponent<Character>(i).Blueprint).Id);
                element.Set(_playerMaxLivesAttr, (int)_group.GetComponent<MaxLives>(i).Value);
            }

            element.Set(_playerMaxHealthAttr, (int)_group.GetComponent<HealthMax>(i).Value);
            element.Set(_playerMaxStaminaAttr, (int)_group.GetComponent<StaminaMax>(i).Value);
            // In a fight, any health above zero shows as at least 1, so a player still standing
            // does not read 0. Stamina is truncated, so 0.9 shows as 0.
            element.Set(_playerHealthAttr, packing ? (int)_group.GetComponent<HealthMax>(i).Value : HealthShown(_group.GetComponent<Health>(i).Value));
            element.Set(_playerStaminaAttr, (int)(packing ? _group.GetComponent<StaminaMax>(i).Value : _group.GetComponent<Stamina>(i).Value));
            element.Set(_playerIsProtagonistAttr, isProtagonist);
            var connection = _group.GetComponent<PlayerConnectionState>(i);
            // A pending surrender request counts as well as a confirmed one. The teammate line
            // below takes this same number, so it cannot differ from the panel.
            var lives = SatchelBattleFinishPresentationSystem.HasSurrendered(World, player, connection) ? 0 : (int)_group.GetComponent<Lives>(i).Value;
            element.Set(_playerLivesAttr, lives);
            if (player == ally)
            {
                _teammateLives?.SetValue(lives);
                _teammateCame |= connection.IsConnected;
            }
            element.Set(_playerArmorAttr, (int)_group.GetComponent<Armor>(i).Value);
            // Once the result rated the battle, the local player's rating is the one it leaves him at, as the result says.
            element.Set(_playerRatingAttr, isProtagonist && BattleRewardsPresenter.TryRatingAfter(Loop.BattleResult, out var after) ? after : _group.GetComponent<PlayerRating>(i).Value);
            element.Set(_playerIsAfk, connection.IsAfk);

            // Fills _buffs and _debuffs for this player, so the two writes must follow before the
            // next player's call clears them.
            var fatigue = CollectEffects(player);
            WriteEffects(element.GetCollection(_playerBuffsAttr, required: true) as IMutableCollection, _buffs);
            WriteEffects(element.GetCollection(_playerDebuffsAttr, required: true) as IMutableCollection, _debuffs);
            var isFatigue = element.GetBoolean(_playerIsFatigueAttr, required: true)!;
            // Read before the new value is stored; otherwise the change from off to on could not
            // be seen.
            var wasFatigue = isFatigue.Value;
            isFatigue.Value = fatigue > SmallestPositive;
            element.Set(_playerFatigueDamageAttr, (int)fatigue);
            // Dispatched once when fatigue begins, not on each pass it lasts, and after the damage
            // is set, so a listener reads the current number.
            if (!wasFatigue && isFatigue.Value)
            {
                element.Dispatch(_playerShowFatigueAttr);
            }

            // The mark stands on the opponent's panel: a teammate who gave up is not the opponent giving up.
            surrendered |= index == 1 && connection.IsSurrended;
        }

        // Compares with last pass's ally, so the name is written on a change only; when there is
        // no valid ally any more, it is cleared to an empty string.
        if (ally != _teammate || firstPass)
        {
            _teammate = ally;
            _teammateNickname?.SetValue(ally.IsValid ? StringBuffer.GetString<PlayerName>(World, ally) ?? string.Empty : string.Empty);
        }

        // Comes after the loop so that whoever answers the notification finds the elements already
        // filled.
        if (firstPass)
        {
            _playersCollection.Notify();
        }

        // Judged once the wait for the players is over: a client that joined later cannot tell who never came.
        _teammateNeverJoined?.SetValue(ally.IsValid && _sawVersus && !versus && !_teammateCame);
        _opponentIsSurrended?.SetValue(surrendered);
    }

    /// <summary>
    /// Where a player other than the local one stands: from 1, opponents before allies, each by entity, so the
    /// opponent's panel is element 1 and every player of a squad battle has an element of their own.
    /// </summary>
    private int Rank(in Slice<Entity> players, Entity player, int? localTeam)
    {
        // With local player 5, ally 3 and opponents 8 and 9, opponent 8 gets 1, opponent 9 gets 2
        // because 8 is lower, and ally 3 gets 3 because both opponents go before him despite his
        // lower id.
        var ally = BattleSides.IsAlly(World, player, localTeam);
        var rank = 1;
        for (var i = 0; i < players.Length; i++)
        {
            var other = players[i];
            if (other == player || World.HasTag<ProtagonistTag>(other))
            {
                continue;
            }

            var otherAlly = BattleSides.IsAlly(World, other, localTeam);
            // Counts those who stand ahead: players of the same side with a lower id and, for an
            // ally, each opponent as well.
            if ((otherAlly == ally && other.Id < player.Id) || (!otherAlly && ally))
            {
                rank++;
            }
        }

        return rank;
    }

    /// <summary>Fills the buff and debuff lists in buffer order and answers the player's fatigue damage.</summary>
    private float CollectEffects(Entity player)
    {
        _buffs.Clear();
        _debuffs.Clear();
        var fatigue = 0f;
        var items = World.GetBuffer<ActiveStatusEffectItem>(player).Items;
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            var definition = Loop.SatchelCatalog.GetDefinition(item.Blueprint);
            // An effect whose entity has no stack component adds neither damage nor a chip.
            if (!World.TryGetComponent(item.Entity, out StatusEffectStack stack))
            {
                continue;
            }

            // Impact 2 with 3 stacks gives 6. The value is assigned, not added, so the last
            // matching item counts, and the test stands before the expired check, so an expired
            // tag removes the chip but not the damage.
            if (item.Blueprint == _fatigueEffectBlueprint && _fatigueEffectBlueprint.IsValid
                && definition.TryGetOption(OptionKey.Impact, Grade.Default, out var impact))
            {
                fatigue = impact * stack.Amount;
            }

            if (World.HasTag<StatusEffectExpiredTag>(item.Entity))
            {
                continue;
            }

            // A buff without a view id gets no chip, and an effect that is neither buff nor debuff
            // enters no list.
            if (definition.EffectType == StatusEffectType.Buff && definition.ViewId.Length > 0)
            {
                _buffs.Add((definition.ViewId, stack.Amount));
            }
            else if (definition.EffectType == StatusEffectType.Debuff)
            {
                _debuffs.Add((definition.ViewId, stack.Amount));
            }
        }

        return fatigue;
    }

    /// <summary>
    /// Makes the collection match the list: surplus elements go, and each remaining one is
    /// rewritten in list order. A null collection means the caller's cast failed, and it throws.
    /// </summary>
    private void WriteEffects(IMutableCollection? collection, List<(string ViewId, int Amount)> effects)
    {
        if (collection is null)
        {
            throw new InvalidOperationException("Unable to resolve property player/buffs or player/debuffs of type IMutableCollection");
        }

        var changed = collection.Resize(effects.Count);
        for (var k = 0; k < effects.Count; k++)
        {
            var element = collection.GetItem(k);
            element.Set(_playerEffectViewIdAttr, effects[k].ViewId);
            element.Set(_playerEffectAmountAttr, effects[k].Amount);
        }

        // Only a changed number of chips notifies the collection; a new stack amount travels
        // through the element's own property.
        if (changed)
        {
            collection.Notify();
        }
    }
}

/// <summary>The local player's lives every pass, and its name, character and the character's abilities once.</summary>
public sealed class ProtagonistPresentationSystem : PresentationSystem
{
    public static readonly NameId ProtagonistPlayerNameAttr = OverlayKeys.ProtagonistNickname;
    public static readonly NameId ProtagonistPlayerLivesAttr = OverlayKeys.ProtagonistLives;
    public static readonly NameId ProtagonistPlayerCharAttr = OverlayKeys.ProtagonistCharacterId;

    private Group _group = null!;
    private IMutableProperty<string?>? _nickname;
    private IMutableProperty<string?>? _character;
    private IMutableProperty<int>? _lives;
    /// <summary>
    /// Guards the character and the abilities as well as the nickname: they are written on the
    /// first pass only.
    /// </summary>
    private bool _nicknameIsSet;
    private readonly Dictionary<global::Utility.TriggerInfoTuple, List<global::Utility.ActionInfoTuple>> _data = [];
    /// <summary>
    /// Owned by this system: made in Initialize when there is an overlay, and disposed in
    /// Terminate.
    /// </summary>
    private Vantor.Screens.Satchel.CharacterAbilitiesPresenter? _abilitiesPresenter;

    protected override void Initialize()
    {
        var overlay = Loop.OverlayViewModel;
        _abilitiesPresenter = overlay is null ? null : new Vantor.Screens.Satchel.CharacterAbilitiesPresenter(overlay);
        _nickname = overlay?.GetString(ProtagonistPlayerNameAttr, required: false);
        _character = overlay?.GetString(ProtagonistPlayerCharAttr, required: false);
        _lives = overlay?.GetInteger(ProtagonistPlayerLivesAttr, required: false);
        // Execute reads index 0 without testing the length, so it relies on this group not being
        // empty.
        _group = CreateGroup().RequireTag<ProtagonistTag>().Require<Character>(true).Require<Lives>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        // Stands before the early return because lives change during a battle, while the rest does
        // not need a second write.
        _lives?.SetValue(_group.GetComponent<Lives>(0).Value);
        if (_nicknameIsSet)
        {
            return;
        }

        // Set before the writes, so if one of them throws, the next pass does not try again.
        _nicknameIsSet = true;
        var player = _group.Entities[0];
        _nickname?.SetValue(StringBuffer.GetString<PlayerName>(World, player) ?? string.Empty);
        var character = _group.GetComponent<Character>(0).Blueprint;
        _character?.SetValue(Loop.SatchelCatalog.GetDefinition(character).Id);
        if (_abilitiesPresenter is not null)
        {
            // CollectData puts the character's triggers and their actions into _data, which Fill
            // then shows, so the order matters.
            global::Utility.ActionInfoExtension.CollectData(_data, Loop.SatchelCatalog, character);
            _abilitiesPresenter.Fill(_data);
        }
    }

    protected override void Terminate()
    {
        _abilitiesPresenter?.Dispose();
        _abilitiesPresenter = null;
    }
}

/// <summary>The local player's gold, crystals and shop lock while packing, with pulses on every rise and fall.</summary>
public sealed class ProtagonistPackingPresentationSystem : PresentationSystem
{
    public static readonly NameId ProtagonistGoldAttr = OverlayKeys.BattlePlayerGold;
    public static readonly NameId ProtagonistCrystalAttr = OverlayKeys.BattlePlayerCrystal;
    public static readonly NameId ShopRerollPriceAttr = OverlayKeys.BattleRerollPrice;
    public static readonly NameId ShopRerollFreezeAttr = OverlayKeys.BattleShopIsFreeze;
    public static readonly NameId GoldIncreaseDeltaAttr = OverlayKeys.BattlePlayerGoldIncreaseDelta;
    public static readonly NameId GoldIncreaseAAttr = OverlayKeys.BattlePlayerGoldIncrease;
    public static readonly NameId GoldDecreaseAttr = OverlayKeys.BattlePlayerGoldDecrease;
    public static readonly NameId CrystalIncreaseDeltaAttr = OverlayKeys.BattlePlayerCrystalIncreaseDelta;
    public static readonly NameId CrystalIncreaseAttr = OverlayKeys.BattlePlayerCrystalIncrease;
    public static readonly NameId CrystalDecreaseAttr = OverlayKeys.BattlePlayerCrystalDecrease;

    /// <summary>
    /// Besides showing the amount, this property and the crystal one keep the previous pass's
    /// value, from which Execute works out the change.
    /// </summary>
    private IMutableProperty<int>? _gold;
    private IMutableProperty<int>? _crystal;
    private IMutableProperty<bool>? _rerollFreeze;
    private IMutableProperty<int>? _goldncreaseDelta;
    private IMutableProperty<int>? _crystalIncreaseDelta;
    private IEvent? _goldIncrease;
    private IEvent? _goldDecrease;
    private IEvent? _crystalIncrease;
    private IEvent? _crystalDecrease;
    private Group _group = null!;

    protected override void Initialize()
    {
        var overlay = Loop.OverlayViewModel;
        _gold = overlay?.GetInteger(ProtagonistGoldAttr, required: false);
        _crystal = overlay?.GetInteger(ProtagonistCrystalAttr, required: false);
        _rerollFreeze = overlay?.GetBoolean(ShopRerollFreezeAttr, required: false);
        _goldncreaseDelta = overlay?.GetInteger(GoldIncreaseDeltaAttr, required: false);
        _crystalIncreaseDelta = overlay?.GetInteger(CrystalIncreaseDeltaAttr, required: false);
        _goldIncrease = overlay?.GetEvent(GoldIncreaseAAttr, required: false);
        _goldDecrease = overlay?.GetEvent(GoldDecreaseAttr, required: false);
        _crystalIncrease = overlay?.GetEvent(CrystalIncreaseAttr, required: false);
        _crystalDecrease = overlay?.GetEvent(CrystalDecreaseAttr, required: false);
        // The price comes from the catalog and is not read again later, so one write here is
        // enough.
        overlay?.GetInteger(ShopRerollPriceAttr, required: false)?.SetValue(Loop.SatchelCatalog.GlobalValues.GetValue("shop/reroll-price", 0));
        _group = CreateGroup().RequireTag<ProtagonistTag>().Require<PlayerGold>(true).Require<PlayerCrystals>(true).Require<ShopLockState>(true).EnsureNotEmpty();
        // Kept only as a condition: the battle has started, a packing timer runs and the battle is
        // not finished.
        CreateGroup().Require<BattleStarted>(true).Require<RoundPackingTimer>(true).Exclude<BattleFinished>().EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var gold = _group.GetComponent<PlayerGold>(0).Value;
        var crystals = _group.GetComponent<PlayerCrystals>(0).Value;
        // The old amounts must be read before SetValue replaces them, or each difference would be
        // zero and no pulse would come.
        var oldGold = _gold?.Value ?? 0;
        var oldCrystals = _crystal?.Value ?? 0;
        _gold?.SetValue(gold);
        _crystal?.SetValue(crystals);
        _rerollFreeze?.SetValue(_group.GetComponent<ShopLockState>(0).Lock);
        // Pulses follow both writes, so a listener woken by an event already finds the new gold
        // and crystals.
        Pulse(gold - oldGold, _goldncreaseDelta, _goldIncrease, _goldDecrease);
        Pulse(crystals - oldCrystals, _crystalIncreaseDelta, _crystalIncrease, _crystalDecrease);
    }

    /// <summary>
    /// From 7 to 10 the delta is 3: it is stored first, then the increase event goes out. From 10
    /// to 8 only the decrease event goes out, and no change does nothing.
    /// </summary>
    private static void Pulse(int delta, IMutableProperty<int>? increaseDelta, IEvent? increase, IEvent? decrease)
    {
        if (delta > 0)
        {
            increaseDelta?.SetValue(delta);
            increase?.Dispatch();
        }
        else if (delta < 0)
        {
            decrease?.Dispatch();
        }
    }
}

/// <summary>
/// The outcome for a local player, chosen by ResultOf and turned into the overlay's word in
/// Execute. A spectator's "over" has no member here, because he neither wins nor loses.
/// </summary>
public enum BattleResultKind
{
    Victory = 0,
    Defeat = 1,
    Draw = 2,
}

/// <summary>The result screen's keys once the battle has finished: the outcome, lives, rewards and leaderboard.</summary>
public sealed class SatchelBattleFinishPresentationSystem : PresentationSystem
{
    private readonly IViewModel? _overlayViewModel;
    private readonly NameId _battleResultAttr = OverlayKeys.BattleResult;
    private readonly NameId _playerLivesAttr = OverlayKeys.ProtagonistLives;
    private readonly IMutableProperty<string?>? _result;
    private readonly IMutableProperty<int>? _lives;
    private Group _group = null!;
    private Group _protagonist = null!;
    private Group _anyProtagonist = null!;
    /// <summary>
    /// Show runs on every pass after the finish; this flag keeps the log to one line, with the
    /// first result shown.
    /// </summary>
    private bool _logged;

    public SatchelBattleFinishPresentationSystem(IViewModel? overlayViewModel)
    {
        _overlayViewModel = overlayViewModel;
        _result = overlayViewModel?.GetString(_battleResultAttr, required: false);
        _lives = overlayViewModel?.GetInteger(_playerLivesAttr, required: false);
    }

    /// <summary>A player who surrendered, or asked to, gave up every life the match left him.</summary>
    public static bool HasSurrendered(World world, Entity player, in PlayerConnectionState connection)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The request tag counts on its own, so lives drop to 0 without waiting for the connection
        // state to report the surrender.
        return connection.IsSurrended || world.HasTag<InputSurrenderRequest>(player);
    }

    /// <summary>A draw wins over the local player's own winner flag.</summary>
    public static BattleResultKind ResultOf(bool isDraw, bool isWinner) =>
        isDraw ? BattleResultKind.Draw : isWinner ? BattleResultKind.Victory : BattleResultKind.Defeat;

    protected override void Initialize()
    {
        _group = CreateGroup().Require<TeamVictory>(true).Require<BattleFinished>(true).EnsureNotEmpty();
        // Unlike the group above, this one and the next may be empty, and Execute tests their
        // length. Together they tell a spectator, with no local player at all, from a player whose
        // final result is still to come.
        _protagonist = CreateGroup().RequireTag<ProtagonistTag>().Require<Lives>(true).Require<SatchelFinalResult>(true);
        _anyProtagonist = CreateGroup().RequireTag<ProtagonistTag>();
    }

    protected override void Execute()
    {
        var isDraw = _group.GetComponent<TeamVictory>(0).IsDraw;
        if (_anyProtagonist.Length == 0)
        {
            // A spectator has no player of its own: the battle is over, or drawn, never won or lost by it.
            Show(isDraw ? "draw" : "over");
            return;
        }

        // The player's own result has not come yet.
        if (_protagonist.Length == 0)
            return;

        // A draw is decided by the team component and a win by the player's own result, so both
        // must be present before anything is shown.
        Show(ResultOf(isDraw, _protagonist.GetComponent<SatchelFinalResult>(0).IsWinner) switch
        {
            BattleResultKind.Victory => "victory",
            BattleResultKind.Defeat => "defeat",
            _ => "draw",
        });
        var player = _protagonist.Entities[0];
        // A player without a connection state can still have surrendered by request, so the tag is
        // then tested alone.
        var surrendered = World.TryGetComponent<PlayerConnectionState>(player, out var connection) ? HasSurrendered(World, player, connection)
            : World.HasTag<InputSurrenderRequest>(player);
        // ProtagonistPresentationSystem writes the same key with the plain count; if both run in
        // one pass, the later write stands.
        _lives?.SetValue(surrendered ? 0 : _protagonist.GetComponent<Lives>(0).Value);

        var overlay = _overlayViewModel ?? Loop.OverlayViewModel;
        // Rewards and leaderboard need a battle result that knows the local player's index; until
        // then the outcome and lives already stand, and a later pass adds the rest.
        if (overlay is not null && Loop.BattleResult is { } model && model.TryGetLocalPlayerIndex(out var index))
        {
            BattleRewardsPresenter.Present(model.GetEarnings(index), overlay, BattleRewardsPresenter.PlayerLevels());
            overlay.Set(OverlayKeys.BattleNotRated, model.NotRatedText);
            BattleLeaderboardProgressPresenter.Present(model.GetLeaderboardProgress(), overlay);
        }
    }

    private void Show(string result)
    {
        _result?.SetValue(result);
        if (!_logged)
        {
            _logged = true;
            LogInfo("battle result: " + result);
        }
    }
}
