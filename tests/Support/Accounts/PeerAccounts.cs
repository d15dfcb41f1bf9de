using System.Security.Cryptography;
using Veltrix.Common;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;

namespace Vantor.Gateway.Testing;

/// <summary>
/// Accounts of the peer a game hosts in its process, made or changed from the test's own process while that game is
/// not running: the peer is started on the folder for the work and stopped again. Test and benchmark code only.
/// </summary>
internal static class PeerAccounts
{
    /// <summary>The client token's name in the credential store.</summary>
    public const string TokenKey = "vantor_client_token";

    /// <summary>
    /// An account past the lobby tutorial in the account folder's peer, as a player who has played before: its token
    /// in the folder's credential store; its player id.
    /// </summary>
    public static string CreatePastTutorial(string accountFolder)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var playerId = Run(accountFolder, peer => CreatePastTutorial(peer, token));
        WriteToken(accountFolder, token);
        return playerId;
    }

    /// <summary>
    /// The same account on a peer that runs apart from the game (a test's own, passed with "--gateway"): its token in
    /// the account folder's credential store; its player id.
    /// </summary>
    public static string CreatePastTutorialOn(GatewayPeer peer, string accountFolder)
    {
        ArgumentNullException.ThrowIfNull(peer);
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var playerId = Task.Run(() => CreatePastTutorial(peer, token)).GetAwaiter().GetResult();
        WriteToken(accountFolder, token);
        return playerId;
    }

    /// <summary>Runs a command for the player on a running peer, as its session would.</summary>
    public static void ExecuteOn(GatewayPeer peer, string playerId, ICommand command) =>
        Task.Run(() => Execute(peer, playerId, command)).GetAwaiter().GetResult();

    private static async Task<string> CreatePastTutorial(GatewayPeer peer, string token)
    {
        var now = DateTimeOffset.UtcNow;
        var account = peer.Store.CreateAccount(GatewayStore.HashToken(token), NewPlayer.Bytes(now), now);
        // The new player's state first, as its first sign-in brings it, then the steps behind it.
        await Execute(peer, account.PlayerId, new ActualizePlayerCommand());
        await Execute(peer, account.PlayerId, new SetOnboardingStepCommand { StepId = (int)Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard });
        return account.PlayerId;
    }

    private static void WriteToken(string accountFolder, string token)
    {
        Directory.CreateDirectory(accountFolder);
        var credentials = Path.Combine(accountFolder, Playhost.CredentialStore.FileName);
        File.WriteAllText(credentials, "{\"" + TokenKey + "\":\"" + token + "\"}");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(credentials, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>The one player of the account folder's peer and its stored snapshot.</summary>
    public static (string PlayerId, PlayerSnapshot Snapshot) OnlyPlayer(string accountFolder)
    {
        var ids = PlayerIds(accountFolder);
        var id = ids.Count == 1 ? ids[0] : throw new InvalidOperationException("The peer holds " + ids.Count + " players, not one.");
        return Run(accountFolder, peer =>
        {
            var stored = peer.Store.GetPlayer(id) ?? throw new InvalidOperationException("No snapshot for " + id);
            return Task.FromResult((id, Veltrix.Serialization.Serializer.PlayerFromBytes(stored.Snapshot)));
        });
    }

    /// <summary>Runs the cheat that adds the amount of the currency to the player.</summary>
    public static void AddCurrency(string accountFolder, string playerId, string currency, int amount) => Run(accountFolder, async peer =>
    {
        await Execute(peer, playerId, new CheatAddCurrencyCommand { Currency = currency, Amount = amount });
        return 0;
    });

    private static T Run<T>(string accountFolder, Func<GatewayPeer, Task<T>> work) => Task.Run(async () =>
    {
        var folder = Path.Combine(accountFolder, Vantor.Game.GameBackend.DataFolderName);
        // The peer makes its folder's authority on its first start, as the game's would.
        Directory.CreateDirectory(folder);

        var peer = await GatewayPeer.StartAsync(new GatewayPeerOptions { DataFolder = folder, GatewayPort = 0, WebPort = 0 });
        try
        {
            return await work(peer);
        }
        finally
        {
            await peer.StopAsync();
        }
    }).GetAwaiter().GetResult();

    private static Task<Transaction> Execute(GatewayPeer peer, string playerId, ICommand command) =>
        peer.Engine.ExecuteAsync(playerId, TransactionId.Generate(), command, new SeededRandom(7), DateTime.UtcNow);

    // The store answers by id or token only; read apart while no peer holds the file.
    private static List<string> PlayerIds(string accountFolder)
    {
        var path = Path.Combine(accountFolder, Vantor.Game.GameBackend.DataFolderName, GatewayStore.FileName);
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_id FROM accounts ORDER BY created_at";
        using var reader = command.ExecuteReader();
        var ids = new List<string>();
        while (reader.Read())
        {
            ids.Add(reader.GetString(0));
        }

        return ids;
    }
}
