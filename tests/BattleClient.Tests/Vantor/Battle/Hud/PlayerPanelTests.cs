/*
 * Checks what the battle screen's presentation systems write to the view models for given players
 * and battle states. A test puts components on entities of the world, hands the systems under test
 * to `Systems`, runs a pass with `Loop.Present` and reads keys back from `Overlay` or from one
 * player's panel. State that a system has to remember is tested by changing components between
 * passes, so the order of changes and passes is part of each test. `Fighter` comes before
 * `Effect`, since it makes sure of the buffer that `Effect` pushes into.
 */
using System.Text.Json.Nodes;
using Lattix;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.BattleModes;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.StatusEffects;
using Vantor.Testing;

namespace BattleClient.Tests.Vantor.Battle.Hud;

/// <summary>
/// xunit creates a new instance for each fact and each row of a theory, so the constructor runs
/// again per case, and the component and overlay changes of one case are made on that case's own
/// instance.
/// </summary>
public sealed class PlayerPanelTests : PresentationRig
{
    /// <summary>
    /// The catalog goes in through the base constructor, before this instance's body runs, which is
    /// why the method building it has to be static.
    /// </summary>
    public PlayerPanelTests()
        : base(FatigueOfTwoAndAHalf())
    {
        // Panels and events are looked up with `required: true`, so the table that declares their
        // keys is put in place before any test body runs.
        Overlay.Table = SatchelOverlayTable.Build();
    }

    // The sample's fatigue hits for 4; a fractional impact shows the truncation.
    private static ISatchelDefinitionCatalog FatigueOfTwoAndAHalf() => SampleCatalogVariant.Create(static part =>
    {
        // The attributes are edited in place: the indexer assignment below changes the catalog
        // part itself, not a result that would have to be returned.
        var impact = SampleCatalogVariant.Attributes(part, "fatigue-option-impact");
        // Guards the premise of the replacement: if the sample's impact stops being 4, this fails
        // here and the expected fatigue figure has to be thought through again.
        Assert.Equal(4.0, (double)impact["OptionValue"]!["Double"]!);
        // With 2.5 a fatigue of 3 stacks comes to 7.5 and must show as 7. A whole impact such as 4
        // would give 12 however the system rounds.
        impact["OptionValue"] = new JsonObject { ["Double"] = 2.5 };
    });

    /// <summary>
    /// Gives an entity the components a panel is filled from. The fixed maxima and armor are
    /// fractional on purpose: 40.9, 20.5 and 3.7 must read 40, 20 and 3, while rounding to nearest
    /// would give 41 and 4 for the first and last. Tests that need another value add the same
    /// component again afterwards, and the later value is the one they expect to see.
    /// </summary>
    private void Fighter(Entity player, string name, float health, float stamina)
    {
        Catalog.TryGetBlueprint("knight", out CharacterBlueprint knight);
        World.AddComponent(player, new Character { Blueprint = knight });
        StringBuffer.AddString<PlayerName>(World, player, name);
        World.AddComponent(player, new Health(health));
        World.AddComponent(player, new HealthMax(40.9f));
        World.AddComponent(player, new Stamina(stamina));
        World.AddComponent(player, new StaminaMax(20.5f));
        World.AddComponent(player, new Armor(3.7f));
        World.AddComponent(player, new Lives { Value = 2 });
        World.AddComponent(player, new MaxLives { Value = 3 });
        // `Effect` fetches this buffer without creating it, so a carrier has to pass through here
        // first.
        World.RequireBuffer<ActiveStatusEffectItem>(player);
        // The surrender and idle flags stay false by default, so a fresh fighter shows the 2 lives
        // set above.
        World.AddComponent(player, new PlayerConnectionState { IsConnected = true });
        World.AddComponent(player, new PlayerRating { Value = 1200 });
    }

    /// <summary>
    /// The index is a place on the screen, not a player: 0 is the local player, and who stands at
    /// the others can change between passes. The element is therefore looked up anew on each call.
    /// </summary>
    private IViewModel Panel(int index) => Overlay.GetCollection(NameId.Intern(SatchelOverlayTable.PlayersKey), required: true)!.GetItem(index);

    private static T Of<T>(IViewModel model, string key, PropertyType type) => Value<T>(model, key, type);

    /// <summary>
    /// Builds an effect the way the systems read it: the stack count and the expired tag sit on an
    /// entity of their own, and the carrier's buffer holds the blueprint with a reference to that
    /// entity.
    /// </summary>
    private Entity Effect(Entity carrier, string id, int stacks, bool expired = false)
    {
        Catalog.TryGetBlueprint(id, out StatusEffectBlueprint blueprint);
        var effect = World.CreateEntity();
        World.AddComponent(effect, new StatusEffectStack(stacks));
        // Expiry is a tag alone. The item is still pushed to the carrier's buffer, so it is up to
        // the system to leave an expired effect out.
        if (expired)
        {
            World.AddTag<StatusEffectExpiredTag>(effect);
        }

        World.GetBuffer<ActiveStatusEffectItem>(carrier).Push(new ActiveStatusEffectItem { Blueprint = blueprint, Entity = effect });
        return effect;
    }

    /// <summary>
    /// The second row moves the protagonist tag to the rig's other player, which proves that the
    /// first panel follows the tag and not the order of the entities.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_local_player_fills_the_first_panel_with_health_rounded_up_and_the_rest_truncated(bool protagonistSecond)
    {
        // The names swap along with the tag, so "me" is the tagged player in both rows and one set
        // of expected values serves both.
        var (local, other) = protagonistSecond ? (Opponent, Protagonist) : (Protagonist, Opponent);
        if (protagonistSecond)
        {
            // The tag is taken off before it is given to the other, leaving exactly one local
            // player for the pass.
            World.RemoveTag<ProtagonistTag>(Protagonist);
            World.AddTag<ProtagonistTag>(Opponent);
        }

        // Both fractions are chosen to expose the rounding: health 10.2 must go up to 11, while
        // stamina 10.8 must go down to 10.
        Fighter(local, "me", 10.2f, 10.8f);
        Fighter(other, "bot", 5f, 1f);
        Systems(new SatchelPlayerPresentationSystem(Overlay));
        Loop.Present(0, 0, 0.02f);

        var mine = Panel(0);
        Assert.Equal(("me", true, 11, 10, 40, 20, 3, 2, 3, 1200), (
            Of<string?>(mine, "player/nickname", PropertyType.String), Of<bool>(mine, "player/is-protagonist", PropertyType.Boolean),
            Of<int>(mine, "player/health", PropertyType.Integer), Of<int>(mine, "player/stamina", PropertyType.Integer),
            Of<int>(mine, "player/max-health", PropertyType.Integer), Of<int>(mine, "player/max-stamina", PropertyType.Integer),
            Of<int>(mine, "player/armor", PropertyType.Integer), Of<int>(mine, "player/lives", PropertyType.Integer),
            Of<int>(mine, "player/max-lives", PropertyType.Integer), Of<int>(mine, "player/rating", PropertyType.Integer)));
        Assert.Equal("knight", Of<string?>(mine, "player/character-id", PropertyType.String));
        // The second panel is checked too, so that a system writing the local player into every
        // panel would fail.
        Assert.Equal(("bot", false), (Of<string?>(Panel(1), "player/nickname", PropertyType.String), Of<bool>(Panel(1), "player/is-protagonist", PropertyType.Boolean)));
    }

    // The result's row read "★ 0" beside "Rating 30 (+30)": it kept the rating the battle began with.
    [Theory]
    [InlineData("no result yet", 1200)]
    [InlineData("rated", 1230)]
    [InlineData("not rated", 1200)]
    [InlineData("nothing reported for the player", 1200)]
    public void Once_the_result_rates_the_battle_the_local_players_rating_is_the_one_it_leaves_him_at(string result, int mine)
    {
        // Both rating components stay at 1200 in every row, so a 1230 on the panel can come from
        // nowhere but the battle result.
        Fighter(Protagonist, "me", 10, 10);
        Fighter(Opponent, "bot", 10, 10);
        Systems(new SatchelPlayerPresentationSystem(Overlay));
        // The "rated" and "not rated" rows carry the same earnings and differ in the text alone. A
        // system that looked at the earnings without the text would show 1230 for both. The last
        // arm leaves the result null, as it is while the battle still runs.
        Loop.BattleResult = result switch
        {
            "rated" => new RatedResult(new(true, 1200, 1500, 30, "cellar-tavern", 1, 0.5), string.Empty),
            "not rated" => new RatedResult(new(true, 1200, 1500, 30, "cellar-tavern", 1, 0.5), "Not rated"),
            "nothing reported for the player" => new RatedResult(default, string.Empty),
            _ => null,
        };
        Loop.Present(0, 0, 0.02f);

        // 1230 is the starting 1200 plus the 30 in the earnings. The opponent stays at 1200 in all
        // rows, since the result reports default earnings for him.
        Assert.Equal((mine, 1200), (Of<int>(Panel(0), "player/rating", PropertyType.Integer), Of<int>(Panel(1), "player/rating", PropertyType.Integer)));
        // The row and the result's rating line read one figure.
        if (result == "rated")
        {
            // Writes the result screen's own rating key from the same earnings, so the two places
            // are compared with each other as well as with the expected number.
            BattleRewardsPresenter.Present(Loop.BattleResult!.GetEarnings(0), Overlay);
            Assert.Equal(mine, Of<int>(Overlay, "battle/player/rating", PropertyType.Integer));
        }
    }

    /// <summary>
    /// A hand-made result in which player 0 is the local one and the rest is as empty as the
    /// interface allows. The `global::` prefixes are needed because this namespace itself contains
    /// a `Vantor` part, which a plain `Vantor.` inside it would find first. The usings at the top
    /// escape that by standing before the namespace.
    /// </summary>
    private sealed class RatedResult(global::Vantor.Foundation.Meta.Game.PlayerEarnings earnings, string notRated) : global::Vantor.Foundation.Meta.Game.IBattleResultModel
    {
        public BattleResultType Result => BattleResultType.Victory;

        public int PlayersCount => 2;

        public string NotRatedText => notRated;

        public bool IsProtagonist(int playerIndex) => playerIndex == 0;

        /// <summary>
        /// Throws instead of returning zeros, so a presentation that begins to read statistics from
        /// the result fails loudly in these tests.
        /// </summary>
        public SatchelPlayerStatistics GetStatistics(int playerIndex) => throw new NotSupportedException();

        public SatchelPlayerStatistics GetStatistics(string playerId) => throw new NotSupportedException();

        /// <summary>
        /// Earnings belong to index 0 alone. The default returned for the others is also what the
        /// "nothing reported" row passes for the local player.
        /// </summary>
        public global::Vantor.Foundation.Meta.Game.PlayerEarnings GetEarnings(int playerIndex) => playerIndex == 0 ? earnings : default;

        public global::Vantor.Foundation.Meta.Game.PlayerQuestsProgress GetQuests(int playerIndex) => global::Vantor.Foundation.Meta.Game.PlayerQuestsProgress.Empty;

        public global::Vantor.Foundation.PlayerLeaderboardProgress GetLeaderboardProgress() => default;

        public bool TryGetLocalPlayerIndex(out int playerIndex)
        {
            playerIndex = 0;
            return true;
        }
    }

    /// <summary>
    /// Covers both orders of the panels: before the teams are known the others follow in the order
    /// they were seated, afterwards opponents come before allies.
    /// </summary>
    [Fact]
    public void Each_player_of_a_squad_battle_fills_an_element_of_their_own_opponents_first_and_follows_the_teams_once_known()
    {
        var ally = World.CreateEntity();
        var second = World.CreateEntity();
        Fighter(Protagonist, "me", 10, 10);
        Fighter(Opponent, "bot", 10, 10);
        Fighter(ally, "friend", 10, 10);
        Fighter(second, "bot 2", 10, 10);
        // Replaces the 1200 that `Fighter` gave, so that "bot 2" can be told apart by rating once
        // the panels have moved.
        World.AddComponent(second, new PlayerRating { Value = 900 });
        Systems(new SatchelPlayerPresentationSystem(Overlay));

        // Reads the four places anew each time it is called. A missing nickname becomes an empty
        // string, so a panel left unfilled shows up in the comparison as a gap.
        string[] Names() => [.. Enumerable.Range(0, 4).Select(i => Of<string?>(Panel(i), "player/nickname", PropertyType.String) ?? string.Empty)];
        Loop.Present(0, 0, 0.02f);
        Assert.Equal(["me", "bot", "friend", "bot 2"], Names());

        // The teams arrive after the first pass: the ally moves behind both opponents.
        foreach (var (player, team) in new[] { (Protagonist, 0), (ally, 0), (Opponent, 1), (second, 1) })
        {
            // The protagonist and the ally share team 0, and the other two share team 1.
            World.AddComponent(player, new PlayerTeam { Value = (byte)team });
        }

        Loop.Present(0, 0, 0.02f);
        Assert.Equal(["me", "bot", "bot 2", "friend"], Names());
        // The 900 has to arrive at index 2 together with the name "bot 2". If the names alone were
        // reordered, it would still stand at index 3.
        Assert.Equal([1200, 1200, 900, 1200], Enumerable.Range(0, 4).Select(i => Of<int>(Panel(i), "player/rating", PropertyType.Integer)));
        Assert.Equal([2, 2, 2, 2], Enumerable.Range(0, 4).Select(i => Of<int>(Panel(i), "player/lives", PropertyType.Integer)));
    }

    // Who gives up in a squad battle whose teammate was seated before both opponents: what the opponent's panel and
    // the teammate line then read.
    [Theory]
    [InlineData(null, false, 2)]
    [InlineData("friend", false, 0)]
    [InlineData("rival", true, 2)]
    [InlineData("bot 2", false, 2)]
    public void A_squad_battles_teammate_has_a_line_of_their_own_and_only_the_shown_opponent_giving_up_marks_the_opponents_panel(
        string? gaveUp, bool marked, int teammateLives)
    {
        // The rig's second player acts as the teammate here and exists before both opponents. A
        // system that took the first other player for the opponent would put "friend" on the
        // opponent's panel.
        var foe = World.CreateEntity();
        var second = World.CreateEntity();
        var players = new[] { (Protagonist, "me", 0), (Opponent, "friend", 0), (foe, "rival", 1), (second, "bot 2", 1) };
        foreach (var (player, name, team) in players)
        {
            Fighter(player, name, 10, 10);
            World.AddComponent(player, new PlayerTeam { Value = (byte)team });
        }

        Systems(new SatchelPlayerPresentationSystem(Overlay));
        Loop.Present(0, 0, 0.02f);
        // The state before anyone gives up: the teammate's line is filled with the 2 lives from
        // `Fighter`, and the opponent's mark is off.
        Assert.Equal(("friend", 2, false), (Value<string?>(Overlay, "teammate/nickname", PropertyType.String), Value<int>(Overlay, "teammate/lives", PropertyType.Integer),
            Value<bool>(Overlay, "opponent/is-surrendered", PropertyType.Boolean)));

        foreach (var (player, name, _) in players)
        {
            // A null `gaveUp` matches nobody, so that row runs the second pass unchanged and
            // serves as the baseline.
            if (name == gaveUp)
            {
                World.AddComponent(player, new PlayerConnectionState { IsConnected = true, IsSurrended = true });
            }
        }

        Loop.Present(0, 0, 0.02f);
        // When "friend" gives up, his own line falls to 0 lives and the opponent's panel stays
        // unmarked. When "bot 2" does, nothing changes here, because the panel shows "rival".
        Assert.Equal(("rival", marked, teammateLives), (Of<string?>(Panel(1), "player/nickname", PropertyType.String),
            Value<bool>(Overlay, "opponent/is-surrendered", PropertyType.Boolean), Value<int>(Overlay, "teammate/lives", PropertyType.Integer)));
    }

    // A squad battle's teammate as this client saw him while the battle waited for its players (the versus screen):
    // whether he reads as never joined once the wait is over, and after he comes late.
    [Theory]
    [InlineData(true, false, true)]
    // He came during the wait and left: he joined.
    [InlineData(true, true, false)]
    // This client came after the wait and cannot tell.
    [InlineData(false, false, false)]
    public void A_teammate_never_seen_connected_over_the_wait_for_the_players_reads_as_never_joined_until_he_comes(bool watched, bool came, bool neverJoined)
    {
        // The answer depends on earlier passes. In the first two rows the world looks the same to
        // the last pass before the check, with the teammate disconnected and the wait over, yet
        // the expected values differ. The system has to remember whether it saw him connected
        // during the wait.
        var foe = World.CreateEntity();
        var second = World.CreateEntity();
        foreach (var (player, name, team) in new[] { (Protagonist, "me", 0), (Opponent, "friend", 0), (foe, "rival", 1), (second, "bot 2", 1) })
        {
            Fighter(player, name, 10, 10);
            World.AddComponent(player, new PlayerTeam { Value = (byte)team });
        }

        // Adds the whole component again, which replaces the connected state that `Fighter` left.
        void Connected(bool connected) => World.AddComponent(Opponent, new PlayerConnectionState { IsConnected = connected });
        bool NeverJoined() => Value<bool>(Overlay, "teammate/never-joined", PropertyType.Boolean);
        // Has to come before the first pass: `Fighter` connects everyone, and a pass run in that
        // state would count as having seen the teammate.
        Connected(false);
        Systems(new SatchelPlayerPresentationSystem(Overlay));
        if (watched)
        {
            // The component on the battle stands for the wait for players. While it is there he
            // may still come, so the flag must stay false.
            World.AddComponent(Battle, new VersusScreenDelay { EndTick = 100 });
            Loop.Present(0, 0, 0.02f);
            Assert.False(NeverJoined());
            if (came)
            {
                // A pass has to run while he is connected. Switching on and off between two passes
                // would leave the system nothing to observe.
                Connected(true);
                Loop.Present(0, 0, 0.02f);
                Connected(false);
            }

            // Removing the component ends the wait, and the next pass is the first that may call
            // him absent.
            World.RemoveComponent<VersusScreenDelay>(Battle);
        }

        Loop.Present(0, 0, 0.02f);
        Assert.Equal(("friend", neverJoined), (Value<string?>(Overlay, "teammate/nickname", PropertyType.String), NeverJoined()));

        // A late arrival clears the flag, whatever the wait had shown.
        Connected(true);
        Loop.Present(0, 0, 0.02f);
        Assert.False(NeverJoined());
    }

    /// <summary>
    /// With teams 0 and 1 nobody shares the local player's side. The teams are set explicitly, so
    /// the empty nickname does not come from their being unknown.
    /// </summary>
    [Fact]
    public void A_duel_has_no_teammate_line()
    {
        Fighter(Protagonist, "me", 10, 10);
        Fighter(Opponent, "bot", 10, 10);
        World.AddComponent(Protagonist, new PlayerTeam { Value = 0 });
        World.AddComponent(Opponent, new PlayerTeam { Value = 1 });
        Systems(new SatchelPlayerPresentationSystem(Overlay));
        Loop.Present(0, 0, 0.02f);
        Assert.Equal(string.Empty, Value<string?>(Overlay, "teammate/nickname", PropertyType.String));
    }

    /// <summary>
    /// In a fight the components show as they are: health 0 and stamina 3.5 cut to 3. During
    /// packing both bars take the truncated maxima instead, 40 from 40.9 and 20 from 20.5, although
    /// the components still hold the old values.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 3)]
    [InlineData(true, 40, 20)]
    public void While_packing_the_bars_show_full_not_the_last_fights_values(bool packing, int health, int stamina)
    {
        Fighter(Protagonist, "me", 0, 3.5f);
        Fighter(Opponent, "bot", 12, 1);
        Packing(packing);
        Systems(new SatchelPlayerPresentationSystem(Overlay));
        Loop.Present(0, 0, 0.02f);

        Assert.Equal((health, stamina, 40, 20), (Of<int>(Panel(0), "player/health", PropertyType.Integer), Of<int>(Panel(0), "player/stamina", PropertyType.Integer),
            Of<int>(Panel(0), "player/max-health", PropertyType.Integer), Of<int>(Panel(0), "player/max-stamina", PropertyType.Integer)));
        // The opponent's health of 12 gives way to the full 40 in the same way, so the rule is not
        // limited to the local player.
        Assert.Equal(packing ? 40 : 12, Of<int>(Panel(1), "player/health", PropertyType.Integer));
    }

    /// <summary>
    /// The surrender mark is one key for the whole overlay, while idle is a key on each panel.
    /// Giving the local player both flags first shows that his surrender does not set the
    /// opponent's mark.
    /// </summary>
    [Fact]
    public void Only_the_opponents_surrender_counts_and_idle_shows_per_panel()
    {
        Fighter(Protagonist, "me", 10, 10);
        Fighter(Opponent, "bot", 10, 10);
        Systems(new SatchelPlayerPresentationSystem(Overlay));

        World.AddComponent(Protagonist, new PlayerConnectionState { IsSurrended = true, IsAfk = true });
        Loop.Present(0, 0, 0.02f);
        Assert.False(Value<bool>(Overlay, "opponent/is-surrendered", PropertyType.Boolean));
        Assert.True(Of<bool>(Panel(0), "player/is-afk", PropertyType.Boolean));

        // Leaves `IsAfk` at its default of false, so the second panel must not pick up the idle
        // state of the first.
        World.AddComponent(Opponent, new PlayerConnectionState { IsSurrended = true });
        Loop.Present(0, 0, 0.02f);
        Assert.True(Value<bool>(Overlay, "opponent/is-surrendered", PropertyType.Boolean));
        Assert.False(Of<bool>(Panel(1), "player/is-afk", PropertyType.Boolean));
    }

    /// <summary>
    /// A surrender can be known in two ways, and either must hide the lives: here the local player
    /// has his request tag and the opponent has the flag in his connection state. The `Lives`
    /// components keep their 2 throughout, so the zeros come from the presentation.
    /// </summary>
    [Fact]
    public void A_panel_of_a_player_who_surrendered_shows_no_lives_as_the_result_does()
    {
        Fighter(Protagonist, "me", 10, 10);
        Fighter(Opponent, "bot", 10, 10);
        Systems(new SatchelPlayerPresentationSystem(Overlay));
        Loop.Present(0, 0, 0.02f);
        Assert.Equal((2, 2), (Of<int>(Panel(0), "player/lives", PropertyType.Integer), Of<int>(Panel(1), "player/lives", PropertyType.Integer)));

        World.AddTag<InputSurrenderRequest>(Protagonist);
        World.AddComponent(Opponent, new PlayerConnectionState { IsConnected = true, IsSurrended = true });
        Loop.Present(0, 0, 0.02f);

        Assert.Equal((0, 0), (Of<int>(Panel(0), "player/lives", PropertyType.Integer), Of<int>(Panel(1), "player/lives", PropertyType.Integer)));
    }

    [Fact]
    public void Chips_list_live_buffs_with_a_view_and_every_live_debuff_and_fatigue_shows_once_it_begins()
    {
        Fighter(Protagonist, "me", 10, 10);
        Fighter(Opponent, "bot", 10, 10);
        Systems(new SatchelPlayerPresentationSystem(Overlay));
        var shows = 0;
        Loop.Present(0, 0, 0.02f);
        // Subscribed after the pass that seats the players and before any effect exists, so the
        // count covers what the fatigue causes and nothing earlier.
        Panel(1).GetEvent(NameId.Intern("player/show-fatigue"), required: true)!.Subscribe(() => shows++);

        // Five effects for one carrier: mana and poison are live and must appear, regeneration and
        // burn are expired and must not. Fatigue is expired as well, yet still drives its own
        // value and flag while staying out of the debuff chips.
        Effect(Opponent, "mana", 2);
        Effect(Opponent, "regeneration", 1, expired: true);
        Effect(Opponent, "poison", 4);
        Effect(Opponent, "burn", 1, expired: true);
        Effect(Opponent, "fatigue", 3, expired: true);
        Loop.Present(0, 0, 0.02f);
        // A second pass with nothing changed: the fatigue event must not fire again, which is what
        // the count of 1 checks.
        Loop.Present(0, 0, 0.02f);

        var panel = Panel(1);
        Assert.Equal([("status/mana", 2)], Chips(panel, "player/buffs"));
        Assert.Equal([("status/poison", 4)], Chips(panel, "player/debuffs"));
        // The 7 is 3 stacks times the catalog's 2.5, which is 7.5, cut down.
        Assert.Equal((7, true, 1), (Of<int>(panel, "player/fatigue/value", PropertyType.Integer), Of<bool>(panel, "player/is-fatigue", PropertyType.Boolean), shows));
        Assert.Empty(Chips(Panel(0), "player/debuffs"));
    }

    /// <summary>
    /// Returns each chip as its view id and amount in list order, so one comparison covers the
    /// number of chips, their order and their contents.
    /// </summary>
    private static (string?, int)[] Chips(IViewModel panel, string key)
    {
        var list = panel.GetCollection(NameId.Intern(key), required: true)!;
        return [.. Enumerable.Range(0, list.Length).Select(i => (Of<string?>(list.GetItem(i), "effect/view-id", PropertyType.String), Of<int>(list.GetItem(i), "effect/amount", PropertyType.Integer)))];
    }

    /// <summary>
    /// Follows the gold through a rise, a fall and a change outside packing. The crystals are set
    /// to 0 and their event is watched too, to show that they do not pulse along with the gold.
    /// </summary>
    [Fact]
    public void Gold_pulses_up_with_its_delta_and_down_without_touching_it()
    {
        World.AddComponent(Protagonist, new PlayerCrystals(0));
        World.AddComponent(Battle, new BattleStarted());
        Packing(true);
        Systems(new ProtagonistPackingPresentationSystem());
        var seen = new List<string>();
        foreach (var key in new[] { "battle/player-gold-increase", "battle/player-gold-decrease", "battle/player-crystal-increase" })
        {
            // Each handler records its own key, since a foreach variable is fresh for every round
            // of the loop. The list therefore keeps the order of the pulses.
            Overlay.GetEvent(NameId.Intern(key), required: true)!.Subscribe(() => seen.Add(key));
        }

        Loop.Present(0, 0, 0.02f);
        World.AddComponent(Protagonist, new PlayerGold(15));
        Loop.Present(0, 0, 0.02f);
        // Reaching 15 with a delta of 5 means he stood at 10 after the first pass, which gave a
        // pulse of its own. That is why two increases are expected below.
        Assert.Equal(5, Value<int>(Overlay, "battle/player-gold-increase-delta", PropertyType.Integer));
        World.AddComponent(Protagonist, new PlayerGold(12));
        Loop.Present(0, 0, 0.02f);

        Assert.Equal(["battle/player-gold-increase", "battle/player-gold-increase", "battle/player-gold-decrease"], seen);
        // The fall from 15 to 12 updates the gold but leaves the delta at 5, the size of the last
        // rise.
        Assert.Equal((12, 5), (Value<int>(Overlay, "battle/player-gold", PropertyType.Integer), Value<int>(Overlay, "battle/player-gold-increase-delta", PropertyType.Integer)));

        // Outside packing the keys hold still.
        Packing(false);
        World.AddComponent(Protagonist, new PlayerGold(30));
        Loop.Present(0, 0, 0.02f);
        Assert.Equal(12, Value<int>(Overlay, "battle/player-gold", PropertyType.Integer));
    }

    /// <summary>
    /// Two passes with a change of lives between them tell the keys written once from the one
    /// written each time.
    /// </summary>
    [Fact]
    public void The_local_players_name_character_and_abilities_are_written_once_and_the_lives_every_pass()
    {
        Fighter(Protagonist, "me", 10, 10);
        Fighter(Opponent, "them", 10, 10);
        // Kept in a variable because the test disposes it at the end to check the cleanup.
        var system = new ProtagonistPresentationSystem();
        Systems(system);
        var abilities = Overlay.GetCollection(NameId.Intern("character-info/abilities"), required: true)!;
        var fills = 0;
        // Counts the list's change notifications. A system that refilled the list on every pass
        // would reach 2 and fail.
        using var subscription = abilities.Subscribe(() => fills++);

        Loop.Present(0, 0, 0.02f);
        // Replaces the 2 lives from `Fighter`, so the 1 read below must come from the second pass.
        World.AddComponent(Protagonist, new Lives { Value = 1 });
        Loop.Present(0, 0, 0.02f);

        Assert.Equal(("me", "knight", 1), (Value<string?>(Overlay, "protagonist/nickname", PropertyType.String),
            Value<string?>(Overlay, "protagonist/character-id", PropertyType.String), Value<int>(Overlay, "protagonist/lives", PropertyType.Integer)));
        // The knight's crest: armor at the start of every fight.
        Assert.Equal("WhenStartBattle", Value<string?>(Overlay, "character-info/trigger/type", PropertyType.String));
        Assert.Equal((1, 1), (abilities.Length, fills));
        var ability = abilities.GetItem(0);
        Assert.Equal(("ArmorGain", "4", "armor"), (Of<string?>(ability, "ability/type", PropertyType.String),
            Of<string?>(ability, "ability/value", PropertyType.String), Of<string?>(ability, "ability/stat-id", PropertyType.String)));

        // The presentation's end takes the list down with it.
        system.Dispose();
        // Reads the same list object obtained before the first pass, so it must be emptied in
        // place and not swapped for another.
        Assert.Equal(0, abilities.Length);
    }

    /// <summary>
    /// The first row sets the winner flag although the team value says draw, and the draw must win.
    /// In the other two rows the player's own flag decides.
    /// </summary>
    [Theory]
    [InlineData(TeamVictory.Draw, true, "draw")]
    [InlineData((byte)0, true, "victory")]
    [InlineData((byte)1, false, "defeat")]
    public void The_result_reads_from_the_finish_and_a_draw_wins_over_the_winner_flag(byte team, bool isWinner, string shown)
    {
        World.AddComponent(Protagonist, new Lives { Value = 1 });
        World.AddComponent(Protagonist, new SatchelFinalResult { IsWinner = isWinner });
        Systems(new SatchelBattleFinishPresentationSystem(Overlay));
        // The victory is known here but the battle has no finish component yet, so the pass must
        // leave the result empty.
        World.AddComponent(Battle, new TeamVictory { TeamIndex = team });
        Loop.Present(0, 0, 0.02f);
        Assert.Equal(string.Empty, Value<string?>(Overlay, "battle/result", PropertyType.String));

        var log = new List<string>();
        void Record(LogMessage message) => log.Add(message.Text);
        // The event is static and would keep calling this handler after the test, so it is removed
        // in the finally block even when an assertion fails.
        PlayhostLog.MessageReceived += Record;
        try
        {
            World.AddComponent(Battle, new BattleFinished());
            Loop.Present(0, 0, 0.02f);
            Assert.Equal((shown, 1), (Value<string?>(Overlay, "battle/result", PropertyType.String), Value<int>(Overlay, "protagonist/lives", PropertyType.Integer)));
            // Runs another pass over the finished battle, so that a system logging on every pass
            // would leave two lines and break the single match.
            Loop.Present(0, 0, 0.02f);
        }
        finally
        {
            PlayhostLog.MessageReceived -= Record;
        }

        // The window test waits for this line; later passes repeat the keys, not the line.
        var line = Assert.Single(log, static l => l.Contains("battle result", StringComparison.Ordinal));
        // Compares the end of the line, which leaves its beginning free but fixes the bracketed
        // name, the wording and the result word.
        Assert.EndsWith("[SatchelBattleFinishPresentationSystem] battle result: " + shown, line, StringComparison.Ordinal);
    }

    // A spectator has no player of its own: what it reads is true for it, never a victory of its own; a player whose
    // own result has not come yet reads nothing until it does.
    [Theory]
    [InlineData((byte)0, "over")]
    [InlineData((byte)1, "over")]
    [InlineData(TeamVictory.Draw, "draw")]
    public void A_spectator_reads_the_battle_over_or_drawn_and_a_player_waits_for_its_own_result(byte team, string shown)
    {
        // The player gets no `SatchelFinalResult`, so even with the battle finished he must read
        // nothing.
        World.AddComponent(Protagonist, new Lives { Value = 1 });
        Systems(new SatchelBattleFinishPresentationSystem(Overlay));
        World.AddComponent(Battle, new TeamVictory { TeamIndex = team });
        World.AddComponent(Battle, new BattleFinished());
        Loop.Present(0, 0, 0.02f);
        Assert.Equal(string.Empty, Value<string?>(Overlay, "battle/result", PropertyType.String));

        // Without the tag the client has no player of its own. The same finished battle now reads
        // as "over" for either winning team, or as "draw".
        World.RemoveTag<ProtagonistTag>(Protagonist);
        Loop.Present(0, 0, 0.02f);
        Assert.Equal(shown, Value<string?>(Overlay, "battle/result", PropertyType.String));
    }

    /// <summary>
    /// The request tag and the connection flag are tried one at a time, and each is enough to show
    /// 0. The first row has neither, though the battle's finish reason is a surrender as well, so
    /// that reason alone must not clear the local player's lives.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void A_player_who_surrendered_reads_no_lives_left_at_the_finish(bool requested, bool flagged, int shown)
    {
        World.AddComponent(Protagonist, new Lives { Value = 2 });
        World.AddComponent(Protagonist, new SatchelFinalResult { IsWinner = false });
        World.AddComponent(Protagonist, new PlayerConnectionState { IsConnected = true, IsSurrended = flagged });
        if (requested)
        {
            World.AddTag<InputSurrenderRequest>(Protagonist);
        }

        Systems(new SatchelBattleFinishPresentationSystem(Overlay));
        World.AddComponent(Battle, new TeamVictory { TeamIndex = 1 });
        World.AddComponent(Battle, new BattleFinished { Reason = BattleFinishReason.PlayerSurrender });
        Loop.Present(0, 0, 0.02f);

        Assert.Equal(shown, Value<int>(Overlay, "protagonist/lives", PropertyType.Integer));
    }
}
