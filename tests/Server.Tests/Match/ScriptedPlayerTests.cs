/*
 * Drives two scripted players through a real headless battle and reads the resulting components
 * from its world. The constructor seats, spawns and connects them; each test then queues commands
 * on a player, calls Submit, and steps the driver so that the battle takes them in. xUnit creates
 * a new instance for each test, so the driver and its tick count start afresh every time.
 */
using Lattix;
using Lattix.Network;
using QorPlay.Catalog;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Hosting;
using Vantor.Server.Scripting;
using static Server.Tests.Support.Battle;

namespace Server.Tests.Match;

public sealed class ScriptedPlayerTests : IDisposable
{
    private readonly HeadlessDriver _driver;
    private readonly ScriptedPlayer[] _players;

    /// <summary>
    /// The order matters: tickets come from AddPlayer, SpawnPlayers puts the players in the world,
    /// and only then does each ticket connect and get its script.
    /// </summary>
    public ScriptedPlayerTests()
    {
        var catalog = SampleCatalog.Load();
        _driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = "satchel-duel", MatchSeed = 7 });
        var owned = Vantor.Server.Match.MatchRunner.OwnedEquipment(catalog);
        var tickets = new[] { ("alder", "knight"), ("birch", "ranger") }.Select((p, i) =>
        {
            catalog.TryGetBlueprint(p.Item2, out CharacterBlueprint character);
            var setup = new CharacterSetupData(character, 1, new ReadOnlyArray<EquipmentData>(owned));
            return _driver.Room!.AddPlayer(p.Item1, new PlayerParameters(p.Item1, new SatchelPlayerParameters(p.Item1, 1000, 1, setup)), i);
        }).ToArray();
        _driver.State.SpawnPlayers();
        _players = tickets.Select(t => new ScriptedPlayer(_driver, _driver.Connect(t))).ToArray();
    }

    private World World => _driver.World;

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void Action_ids_grow_with_each_command_and_every_sample_repeats_the_latest()
    {
        var player = _players[0];
        _driver.Step();
        player.Reroll();
        player.Submit();
        _driver.Step();
        Assert.Equal(1, Get<LastInputActionSampledId>(World, player.Entity).Id);

        // Nothing was queued since the last submit, so this sample carries the old id again. It
        // must stay 1, or a repeated sample would look like a new command.
        player.Submit();
        _driver.Step();
        Assert.Equal(1, Get<LastInputActionSampledId>(World, player.Entity).Id);

        player.Lock(true);
        player.Submit();
        _driver.Step();
        // The lock is the second command, so the id goes from 1 to 2 although three samples were
        // submitted.
        Assert.Equal(2, Get<LastInputActionSampledId>(World, player.Entity).Id);
        Assert.True(Get<ShopLockState>(World, player.Entity).Lock);
    }

    [Fact]
    public void The_default_script_buys_places_and_readies_and_each_fighter_enters_the_round_with_its_items()
    {
        // The round timer appears once both players are ready. The cap of 200 ticks turns a script
        // that never readies into a failed assertion instead of an endless loop.
        for (var i = 0; i < 200 && !World.HasComponent<RoundBattleTimer>(_driver.State.BattleEntity); i++)
        {
            foreach (var p in _players)
            {
                p.PlayDefault();
                p.Submit();
            }

            _driver.Step();
        }

        var battle = _driver.State.BattleEntity;
        Assert.True(World.HasComponent<RoundBattleTimer>(battle));

        // Owner links of items created at the round start are made by the identity systems of the next tick.
        _driver.Step();
        foreach (var p in _players)
        {
            // An entity without an owner link yields the default value, which does not equal a
            // player's entity, so it is simply not counted.
            bool Owned(Entity e) => World.GetComponentOrDefault<OwnerEntity>(e).LocalEntity == p.Entity;
            // Having a bag position is what separates placed items from those the player owns but
            // has not laid out.
            var placed = Keys<Equipment>(World).Count(e => Owned(e) && World.HasComponent<BagPosition>(e));
            var battleItems = Keys<BattleEquipment>(World).Count(Owned);

            // The bought item beside the preset one, plus the character's passive item.
            Assert.Equal(2, placed);
            Assert.Equal(placed + 1, battleItems);
            Assert.True(Get<PlayerGold>(World, p.Entity).Value < 10);
            // Health and stamina are read one tick into the round and must still be at their
            // maximum.
            Assert.Equal(Get<HealthMax>(World, p.Entity).Value, Get<Health>(World, p.Entity).Value);
            Assert.Equal(Get<StaminaMax>(World, p.Entity).Value, Get<Stamina>(World, p.Entity).Value);
        }
    }
}
