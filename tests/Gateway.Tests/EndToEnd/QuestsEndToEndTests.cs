using System.Globalization;
using Gateway.Tests.Session;
using Microsoft.Extensions.Time.Testing;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Receipts.Quests;
using Veltrix.Sandbox;
using Veltrix.Serialization;
using Player = Vantor.Meta.Model.SatchelModel.Player;
using ScheduleUnion = Veltrix.Domain.Model.Schedule.ScheduleUnion;

namespace Gateway.Tests.EndToEnd;

/// <summary>Saved battles and sign-ins driving the quests through the session client against the in-process peer over TLS.</summary>
public sealed class QuestsEndToEndTests
{
    [Fact]
    public async Task After_every_battle_and_update_the_clients_replayed_quests_match_the_peers_stored_ones()
    {
        // The peer's clock starts now, as its certificates must be valid now and never before the authority's. In the
        // day's last half hour it starts just after midnight instead, so the walk's first quarter hour never crosses
        // the daily board's reset; certificates backdated an hour are still valid from there.
        var now = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        var start = now.TimeOfDay < TimeSpan.FromHours(23.5) ? now : new DateTimeOffset(now.UtcDateTime.Date.AddDays(1).AddMinutes(1), TimeSpan.Zero);
        var clock = new FakeTimeProvider(start);
        await using var peer = await TestPeer.StartAsync(clock: clock);
        using var session = await SessionHarness.ConnectAsync(peer);
        var player = Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(new Factors(), null, null)).PlayerId;
        var catalog = SatchelServerDefinitionCatalog.Create(await session.Sandbox.GetCatalog(true));
        // A step is a command, or a battle saved as a game of its own (won or lost).
        (TimeSpan Step, object Action)[] walk =
        [
            (TimeSpan.Zero, new ActualizePlayerCommand()),
            (TimeSpan.FromMinutes(5), true),
            (TimeSpan.FromMinutes(4), false),
            // Inside the cooldown, and no game: the quests stay as they are.
            (TimeSpan.FromSeconds(3), new ActualizePlayerCommand()),
            (TimeSpan.FromMinutes(3), true),
            (TimeSpan.FromDays(1), new ActualizePlayerCommand()),
            (TimeSpan.FromMinutes(1), true),
        ];

        var seen = new List<string>();
        foreach (var (step, action) in walk)
        {
            clock.Advance(step);
            PlayerSnapshot held;
            if (action is ICommand command)
            {
                held = (await session.Sandbox.Exec(command, null)).Player.Snapshot;
            }
            else
            {
                var before = (await session.Sandbox.GetPlayer(reloadFromServer: false)).Snapshot;
                await session.Sandbox.SaveGameResult(
                    new Veltrix.Domain.Model.GameId(peer.HandOut(Guid.NewGuid().ToString("N"), player.Value)), new Dictionary<PlayerId, PlayerSnapshot> { [player] = before }, Battle(player, (bool)action));
                held = (await session.Sandbox.GetPlayer(reloadFromServer: false)).Snapshot;
            }

            var stored = peer.Peer.Store.GetPlayer(player.Value)!;
            var client = Describe(ReadOnly(catalog, held));
            Assert.Equal(Describe(ReadOnly(catalog, Serializer.PlayerFromBytes(stored.Snapshot))), client);
            seen.Add(client);
        }

        // The walk did move the quests: groups generated on the first update and again the next day, counters rose.
        Assert.Contains(Groups(seen[0]), static g => g.EndsWith(":1", StringComparison.Ordinal));
        Assert.Contains(Groups(seen[5]), static g => g.EndsWith(":2", StringComparison.Ordinal));
        Assert.NotEqual(seen[0], seen[1]);
        Assert.Equal(seen[2], seen[3]);
        Assert.NotEqual(seen[4], seen[5]);
        Assert.Equal(0, session.Received(Veltrix.Gateway.Protocol.Request.PayloadOneofCase.GetPlayer));
    }

    private static Vantor.Meta.Model.SatchelGameStatistics Battle(PlayerId player, bool won) => new()
    {
        SatchelPlayers =
        [
            new Vantor.Foundation.SatchelPlayerStatistics { PlayerId = player.Value, PlayerName = "Me", IsWinner = won, CharacterBlueprint = -1 },
            new Vantor.Foundation.SatchelPlayerStatistics { PlayerId = "bot", PlayerName = "Bot", IsWinner = !won, CharacterBlueprint = -1, Team = 1 },
        ],
        BattleModeId = "satchel-duel",
        WinningTeam = won ? 0 : 1,
    };

    private static string[] Groups(string described) => described.Split(" | ")[1].Split(' ');

    private static Player ReadOnly(ISatchelServerCatalog catalog, PlayerSnapshot snapshot) =>
        new(catalog, new ProfileUnion(snapshot.Profile), new InventoryUnion(catalog.RawCatalog, snapshot.Inventory),
            new WalletUnion(snapshot.Wallet), new ScheduleUnion(snapshot.Schedule), snapshot.Experiments);

    private static string Describe(Player player)
    {
        var quests = player.Quests.Collection;
        return string.Join(" ", quests.Quests.OrderBy(static q => q.Id.Value, StringComparer.Ordinal).Select(static q => q.Id.Value + ":" + q.State + ":" + q.CounterValue + ":" + (q.GroupId.TryGetValue(out var g) ? g.Value : "-")))
            + " | "
            + string.Join(" ", quests.Groups.Select(static g => g.Id.Value + ":" + (g.GeneratedAt.TryGetValue(out var at) ? at.ToString("O", CultureInfo.InvariantCulture) : "-") + ":" + g.GeneratedCount));
    }
}
