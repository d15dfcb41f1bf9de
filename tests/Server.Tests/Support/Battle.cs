/*
 * Shared helpers that take a test from a catalog to a running battle and then read its world. The
 * usual path is Create for the driver, Player for the parameters and Seat to put them into the
 * room and spawn them; connecting with the returned tickets is left to the test. The remaining
 * helpers look up entities by client id and read their components, tags and buffers.
 */
using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;

namespace Server.Tests.Support;

/// <summary>Builds headless battles over a catalog and reads their world.</summary>
public static class Battle
{
    /// <summary>
    /// The change function gets the default options and returns the ones to use, usually a copy
    /// made with a with expression; null keeps the defaults. The fixed seed keeps runs repeatable.
    /// </summary>
    public static HeadlessDriver Create(ISatchelDefinitionCatalog catalog, string modeId = TestCatalog.Satchel, Func<HeadlessOptions, HeadlessOptions>? change = null)
    {
        var options = new HeadlessOptions { BattleModeId = modeId, MatchSeed = 7 };
        return new HeadlessDriver(catalog, change?.Invoke(options) ?? options);
    }

    public static PlayerParameters Player(ISatchelDefinitionCatalog catalog, string name, string character = "knight", int level = 3, params string[] items)
    {
        catalog.TryGetBlueprint(character, out CharacterBlueprint blueprint);
        var equipment = items.Select(id =>
        {
            catalog.TryGetBlueprint(id, out EquipmentBlueprint item);
            return new EquipmentData(item, 2);
        }).ToArray();
        var setup = new CharacterSetupData(blueprint, level, new ReadOnlyArray<EquipmentData>(equipment));
        return new PlayerParameters(name, new SatchelPlayerParameters(name, 1200, 4, setup));
    }

    /// <summary>Seats the players in the room (one team each), spawns them and returns their tickets.</summary>
    public static string[] Seat(HeadlessDriver driver, params PlayerParameters[] players)
    {
        // The index serves as the team, and players enter the room before SpawnPlayers runs. The
        // driver needs a room, so one created with WithRoom false does not fit here.
        var tickets = players.Select((p, i) => driver.Room!.AddPlayer("meta-" + p.Nickname, p, i)).ToArray();
        driver.State.SpawnPlayers();
        return tickets;
    }

    /// <summary>
    /// Finds spawned players by client id even before they connect, as the tests of an empty room
    /// do.
    /// </summary>
    public static Entity PlayerOf(World world, uint clientId) => world.GetEntityByComponent(new ClientId(clientId));

    public static bool HasTag<T>(World world, Entity entity)
        where T : unmanaged, ITagComponent => world.HasComponent(world.TableManager.GetTagComponentType<T>(), entity);

    public static T Get<T>(World world, Entity entity)
        where T : unmanaged, IComponentData
    {
        // A missing component fails the test here with its type name, instead of handing back a
        // default value that might pass a later comparison.
        Assert.True(world.TryGetComponent<T>(entity, out var value), typeof(T).Name + " missing on " + entity);
        return value;
    }

    public static T[] Items<T>(World world, Entity entity)
        where T : unmanaged, IBufferItemData => world.GetBuffer<T>(entity).Items.ToArray();

    public static Entity[] Keys<T>(World world)
        where T : unmanaged, IComponentData => world.GetTableKeys<T>().ToArray();
}
