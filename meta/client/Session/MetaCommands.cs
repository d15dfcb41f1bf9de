using System.Globalization;
using Vantor.Meta.Model;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;

namespace Vantor.Meta.Core;

/// <summary>
/// The session's command runner: each command waits for the session, runs on the backend under a fresh transaction
/// id and stores the player it answers with. The busy indicator is held while a command runs, but not for one run in
/// the background; a cancelled command is logged as a warning and ends quietly. A command run for its result that the
/// peer refuses or does not answer in time is told to the player and reaches the caller as
/// <see cref="CommandNotDoneException"/> (the request's one warning line is the gateway client's; here a line of Info
/// names the command). A refusal because what the command asks holds already is not told: it reaches the caller as
/// <see cref="CommandDoneAlreadyException"/> after a line of Info. Any other failure is logged and reaches the caller.
/// </summary>
public sealed class MetaCommands
{
    private readonly Func<CancellationToken, Task> _connected;
    private readonly Func<ICommand, TransactionId, Task<SandboxCommandExecutionResult>> _exec;
    private readonly MetaPlayerStore _store;
    private readonly MetaBusynessModel _busy;
    private readonly Action<bool> _notDone;

    /// <param name="connected">Waits until the session is signed in (the reconnecting popup shown while it is not).</param>
    /// <param name="exec">Runs one command on the backend, timed.</param>
    /// <param name="notDone">Tells the player that a command was not done: true when the peer did not answer in time, false when it refused.</param>
    public MetaCommands(Func<CancellationToken, Task> connected, Func<ICommand, TransactionId, Task<SandboxCommandExecutionResult>> exec, MetaPlayerStore store,
        MetaBusynessModel busy, Action<bool>? notDone = null)
    {
        _notDone = notDone ?? (static _ => { });
        _connected = connected ?? throw new ArgumentNullException(nameof(connected));
        _exec = exec ?? throw new ArgumentNullException(nameof(exec));
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _busy = busy ?? throw new ArgumentNullException(nameof(busy));
    }

    public async Task Execute(ICommand command, CancellationToken token)
    {
        using (_busy.Lock())
        {
            await ExecuteInBackground(command, token);
        }
    }

    public async Task ExecuteInBackground(ICommand command, CancellationToken token)
    {
        try
        {
            await Run(command, token);
        }
        catch (OperationCanceledException e)
        {
            MetaService.Trace.Warning(string.Format(CultureInfo.InvariantCulture, "Command execution canceled: {0}", e));
        }
        catch (Exception e)
        {
            MetaService.Trace.Error(string.Format(CultureInfo.InvariantCulture, "Command execution failed: {0}", e));
            throw;
        }
    }

    /// <summary>The executed command with its events; none when it was cancelled.</summary>
    public async Task<SandboxCommandExecutionResult?> ExecuteWithResult(ICommand command, CancellationToken token)
    {
        using (_busy.Lock())
        {
            try
            {
                return await Run(command, token);
            }
            catch (OperationCanceledException e)
            {
                MetaService.Trace.Warning(string.Format(CultureInfo.InvariantCulture, "Command execution canceled: {0}", e));
                return null;
            }
            catch (InvalidRequestException e) when (DoneAlreadyRefusals.Names(e.TypeName))
            {
                var line = "The backend finds " + command.GetType().Name + " done already: " + e.Message;
                MetaService.Trace.Info(line);
                throw new CommandDoneAlreadyException(line, e);
            }
            catch (Exception e) when (PeerRefusal.IsRefusedOrUnanswered(e))
            {
                var unanswered = PeerRefusal.IsUnanswered(e);
                var line = (unanswered ? "No answer in time to " : "The backend refused ") + command.GetType().Name + ": " + e.Message;
                MetaService.Trace.Info(line);
                _notDone(unanswered);
                throw new CommandNotDoneException(line, e);
            }
            catch (Exception e)
            {
                MetaService.Trace.Error(string.Format(CultureInfo.InvariantCulture, "Command execution failed: {0}", e));
                throw;
            }
        }
    }

    private async Task<SandboxCommandExecutionResult> Run(ICommand command, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(command);
        await _connected(token);
        token.ThrowIfCancellationRequested();
        var result = await _exec(command, TransactionId.Generate());
        _store.Store(result.Player);
        token.ThrowIfCancellationRequested();
        return result;
    }
}
