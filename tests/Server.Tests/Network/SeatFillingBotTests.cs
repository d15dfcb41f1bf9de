/*
 * Starts a squad battle with one human seat, collects the names of the players tagged as bots, and
 * checks them against the catalog's name generator for three seeds.
 */
using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Network;

namespace Server.Tests.Network;

/// <summary>The bots that take the seats a hosted game's humans leave free.</summary>
public sealed class SeatFillingBotTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void Bots_filling_a_teammate_seat_and_the_opponents_are_named_as_the_catalog_names_bots(ulong seed)
    {
        var catalog = LoopbackMatch.Sample;
        var generator = catalog.NameGenerator;
        var context = new MainThreadContext();
        var names = context.Run(() =>
        {
            // The server is built, read and disposed within one call on the context; only the
            // copied strings leave it, so the checks below need no live world.
            using var server = new BattleServer(catalog, new ServeOptions
            {
                BattleModeId = "satchel-squads",
                Seed = seed,
                Humans = [new BattleSeat("ann", "ticket-ann", "Ann", 0)],
            });
            var world = server.World;
            var bots = new List<string>();
            var players = world.GetTableKeys<ClientId>();
            for (var i = 0; i < players.Length; i++)
            {
                if (world.HasComponent<SatchelBot>(players[i]))
                    bots.Add(StringBuffer.GetString<PlayerName>(world, players[i]) ?? string.Empty);
            }

            return bots;
        });

        // The teammate's seat and both opponents'.
        Assert.Equal(3, names.Count);
        // A name passes if the catalog lists it or if it starts with the prefix and a space; the
        // prefix alone, without the space, fails.
        foreach (var name in names)
            Assert.True(generator.BotNames.Contains(name) || name.StartsWith(generator.Prefix + " ", StringComparison.Ordinal), name);
    }
}
