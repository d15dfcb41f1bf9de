/*
 * Follows an emoji from a spawn request on a player to the entity's timed destruction. The catalog
 * is built with an optional duration override, two players connect, and the requests are added by
 * hand just before tick 500. From there the test counts ticks exactly, so an added or removed Step
 * shifts the later expectations.
 */
using Lattix;
using Lattix.Network;
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.Satchel.Emoji;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

public class EmojiTests
{
    [Theory]
    [InlineData(null, 100)]
    [InlineData(2.61f, 52)]
    [InlineData(0.125f, 2)]
    public void Requests_become_owned_emojis_that_live_their_rounded_duration(float? seconds, int lifetime)
    {
        var catalog = TestCatalog.Create(c =>
        {
            c.Emojis = [new EmojiDefinition { Id = "wave" }, new EmojiDefinition { Id = "laugh" }];
            if (seconds is { } s)
            {
                c.GlobalValues = [.. c.GlobalValues, new VariantValue<float>("emoji/duration", s)];
            }
        });
        using var driver = Create(catalog);
        var tickets = Seat(driver, Player(catalog, "ann"), Player(catalog, "bob"));
        driver.Connect(tickets[0]);
        driver.Connect(tickets[1]);
        // Leaves the driver at tick 499, so the Step after the requests is tick 500, the base of
        // the expected deadline.
        driver.Run(499);
        var world = driver.World;
        catalog.TryGetBlueprint("wave", out EmojiBlueprint wave);
        catalog.TryGetBlueprint("laugh", out EmojiBlueprint laugh);
        world.AddComponent(PlayerOf(world, 1), new EmojiSpawnRequest(wave));
        world.AddComponent(PlayerOf(world, 2), new EmojiSpawnRequest(laugh));
        driver.Step();

        var emojis = Keys<EmojiUsage>(world);
        Assert.Equal(2, emojis.Length);
        Assert.Equal(
            [(PlayerOf(world, 1), wave), (PlayerOf(world, 2), laugh)],
            emojis.Select(e => (Get<OwnerEntity>(world, e).LocalEntity, Get<EmojiUsage>(world, e).Blueprint)));
        Assert.All(emojis, e => Assert.Equal(500 + lifetime, (ushort)Get<DestroyByTimeRequest>(world, e).DestroyInTick));
        // A request left on the player would spawn another emoji in the next tick.
        Assert.Empty(Keys<EmojiSpawnRequest>(world));

        // The prediction request is served by the identity systems of the next tick.
        driver.Step();
        Assert.All(emojis, e => Assert.True(Get<NetworkEntity>(world, e).IsValid));

        // Two ticks of the lifetime are held back: one was spent on the identity step above, the
        // other is the Step below that reaches the deadline. For a lifetime of 52 this ends at
        // tick 501 + 50 = 551, one short of 552.
        driver.Run(lifetime - 2);
        Assert.All(emojis, e => Assert.True(world.EntityManager.IsAlive(e)));
        driver.Step();
        Assert.All(emojis, e => Assert.False(world.EntityManager.IsAlive(e)));
    }
}
