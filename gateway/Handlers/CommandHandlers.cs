using System.Security.Cryptography;
using Google.Protobuf.WellKnownTypes;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Hosting;
using Veltrix.Common;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Infrastructure;
using Veltrix.Serialization;

namespace Vantor.Gateway.Handlers;

/// <summary>
/// <c>execute_command</c>: the custom command is resolved through the engine's command types, run by the engine for
/// the signed-in player and answered with its transaction. The seed and execution time a client sends are used only
/// when the peer trusts client seeds; otherwise the peer draws the seed and takes its clock. Cheat records run only on
/// a peer started with its cheat setting.
/// </summary>
public static class CommandHandlers
{
    /// <summary>The longest transaction id taken.</summary>
    public const int MaxTransactionIdLength = 128;

    public static void Register(HandlerTable table, PeerEngine engine, PeerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        table.Register(Request.PayloadOneofCase.ExecuteCommand, (request, context) => ExecuteAsync(request, context, engine, settings.TrustClientSeeds, settings.Cheats, settings.CommandSeeds));
    }

    private static async Task<Response.Types.Success> ExecuteAsync(Request request, HandlerContext context, PeerEngine engine, bool trustClientSeeds, bool cheats,
        Func<int>? seeds)
    {
        var playerId = context.PlayerId;
        var execute = request.ExecuteCommand;
        if (string.IsNullOrWhiteSpace(execute.TransactionId) || execute.TransactionId.Length > MaxTransactionIdLength)
            throw new InvalidRequestException("execute_command needs a transaction id of 1 to " + MaxTransactionIdLength + " characters");
        // A command planted under the id of a game's result or a receipt's grant would be found in its place, and the
        // result or purchase would never run.
        if (execute.TransactionId.StartsWith(GameResultHandlers.TransactionPrefix, StringComparison.Ordinal)
            || execute.TransactionId.StartsWith(ReceiptHandlers.TransactionPrefix, StringComparison.Ordinal))
            throw new InvalidRequestException("execute_command's transaction id is one the gateway keeps for its own transactions");
        if (execute.Command?.CommandCase != Command.CommandOneofCase.Custom)
            throw new InvalidRequestException("execute_command carries no custom command");
        var custom = execute.Command.Custom;
        var command = engine.CommandTypes.Read(custom.TypeFullName, custom.Json);
        if (command is Veltrix.Sandbox.ICheatCommand && !cheats)
        {
            context.Log.Warn("Player {player} sent the cheat {command}; this peer serves no cheats", [playerId, command.GetType().Name]);
            throw new InvalidRequestException("Cheat commands are not served by this gateway");
        }

        var seed = trustClientSeeds && custom.RandomSeed is { } chosen ? chosen : seeds?.Invoke() ?? RandomNumberGenerator.GetInt32(int.MaxValue);
        var executedAt = trustClientSeeds && custom.ExecutedAt is { } at ? at.ToDateTime() : context.Clock.GetUtcNow().UtcDateTime;
        var transaction = await Refusals.AnswerAsync(() => engine.ExecuteAsync(playerId, new TransactionId(execute.TransactionId), command, new SeededRandom(seed), executedAt))
            .ConfigureAwait(false);
        return new Response.Types.Success
        {
            ExecuteCommand = new ExecuteCommandResponse
            {
                BeforeExecution = new PlayerDataVersion { Value = transaction.VersionBeforeExecution.Value },
                AfterExecution = new PlayerDataVersion { Value = transaction.VersionAfterExecution.Value },
                Events = new Events { Data = Google.Protobuf.ByteString.CopyFrom(EventBatchWriter.Bytes(transaction.Events)) },
                ExecutedAt = Timestamp.FromDateTime(DateTime.SpecifyKind(transaction.CreatedAt, DateTimeKind.Utc)),
                Attributes = new Bundle { Data = Google.Protobuf.ByteString.CopyFrom(Serializer.BundleToBytes(transaction.Attributes).Span) },
                EventsCompacted = transaction.EventsCompacted,
            },
        };
    }
}
