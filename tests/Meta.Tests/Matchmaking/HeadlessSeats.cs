using Google.Protobuf;
using QorFrame.Client;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Gateway.Storage;
using Vantor.Meta.Model;
using Vantor.Server.Network;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using Dto = Veltrix.Serialization.Proto;
using Serializer = Veltrix.Serialization.Serializer;

namespace Meta.Tests.Matchmaking;

/// <summary>The searches and seats of players without a window: the backend layer's search, and a scripted join of a found server game.</summary>
internal static class HeadlessSeats
{
    /// <summary>The attributes of a search for the mode in the event; the lobby's search names the squad the player is in.</summary>
    public static IReadonlyBundle Wants(string mode, string gameEvent, string? squad = null)
    {
        var wants = new Dto.Bundle
        {
            Entries =
            {
                new Dto.Bundle.Types.Entry { PathString = "modeId", Value = new Dto.BundleValue { String = mode } },
                new Dto.Bundle.Types.Entry { PathString = "game_event_id", Value = new Dto.BundleValue { String = gameEvent } },
            },
        };
        if (squad is not null)
        {
            wants.Entries.Add(new Dto.Bundle.Types.Entry { PathString = MatchmakingAttributes.SquadIdAttr.ToString(), Value = new Dto.BundleValue { String = squad } });
        }

        return Serializer.BundleFromBytes(wants.ToByteArray());
    }

    /// <summary>Asks again after each in-progress answer, as a client does, until an answer of the kind expected.</summary>
    public static async Task<IFindGameResult> Search(Func<Task<IFindGameResult>> find, Func<IFindGameResult, bool> expected)
    {
        var end = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (true)
        {
            var answer = await find();
            if (expected(answer))
            {
                return answer;
            }

            Assert.IsType<InProgressResult>(answer);
            Assert.True(DateTime.UtcNow < end, "no game was found");
            await Task.Delay(200);
        }
    }

    /// <summary>
    /// The scripted predicting client of the battle server's join: readies at once and gives up in the first fight, or
    /// plays on to the match's end when <paramref name="surrenders"/> is false.
    /// </summary>
    public static (int Code, string Line) Play(int port, string gameId, string ticket, bool surrenders = true)
    {
        var address = "qorframe://127.0.0.1:" + port + "/battle?" + UrlParameters.GameIdToken + "=" + Uri.EscapeDataString(gameId) + "&"
                      + UrlParameters.AuthToken + "=" + Uri.EscapeDataString(ticket);
        using var output = new StringWriter();
        using var error = new StringWriter();
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        var code = NetworkCommands.Join(SampleCatalog.Load(), address, output, error, cancel.Token,
            new ScriptedLocalInput { ReadyOnly = true, SurrenderInFightOfRound = surrenders ? 0 : null }, new JoinOptions { ConnectionTimeout = 120_000 });
        return (code, code == 0 ? output.ToString().Trim() : "failed: " + error);
    }

    /// <summary>One game played in the peer's store: a player past the tutorial's first battle searches as any other.</summary>
    public static void PastTheTutorial(GatewayStore store, string player) => store.UpdatePlayer(player, stored =>
    {
        var snapshot = Dto.Player.Parser.ParseFrom(stored.Snapshot);
        snapshot.Profile.Attributes.Entries.Add(new Dto.Bundle.Types.Entry
        {
            PathString = PlayerAttributes.GamesCount.ToString(),
            Value = new Dto.BundleValue { Long = 1 },
        });
        return new StoredPlayer(stored.Version, snapshot.ToByteArray());
    });
}
