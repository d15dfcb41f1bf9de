using System.Globalization;
using Vantor.Meta.Model;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;

namespace Vantor.Meta.Core;

/// <summary>Why a command the player asked for was not done, as the player is told.</summary>
public enum CommandNotDoneReason
{
    /// <summary>The backend refused it.</summary>
    Refused = 0,

    /// <summary>The backend did not answer in time.</summary>
    Unanswered = 1,

    /// <summary>The link went before the command reached the backend.</summary>
    LinkLost = 2,
}

/// <summary>
/// The session's command runner: each command waits for the session, runs on the backend under a fresh transaction
/// id and stores the player it answers with. The busy indicator is held while a command runs, but not for one run in
/// the background; a cancelled command is logged as a warning and ends quietly. A command run for its result that the
/// peer refuses or does not answer in time is told to the player and reaches the caller as
/// <see cref="CommandNotDoneException"/> (the request's one warning line is the gateway client's; here a line of Info
/// names the command). A refusal because what the command asks holds already is not told: it reaches the caller as
/// <see cref="CommandDoneAlreadyException"/> after a line of Info. One whose link went before its answer came waits
/// for the session to sign in again, which reloads the player: at the version it had before, the command never
/// reached the backend, and is told as not done; past it, the command is asked for again under its transaction id,
/// which the backend answers with the transaction it ran under it (or runs it now), so the caller shows what it gave.
/// Either way the request's warning is the one line of the lost link, with lines of Info here. Any other failure is
/// logged and reaches the caller.
/// </summary>
public sealed class MetaCommands
{
    private readonly Func<CancellationToken, Task> _connected;
    private readonly Func<ICommand, TransactionId, Task<SandboxCommandExecutionResult>> _exec;
    private readonly Func<ICommand, TransactionId, Task<SandboxCommandExecutionResult>> _execAgain;
    private readonly MetaPlayerStore _store;
    private readonly MetaBusynessModel _busy;
    private readonly Action<CommandNotDoneReason> _notDone;

    /// <param name="connected">Waits until the session is signed in (the reconnecting popup shown while it is not).</param>
    /// <param name="exec">Runs one command on the backend under the transaction id, timed.</param>
    /// <param name="execAgain">Asks the backend again for the transaction of the id, whose answer a lost link took; <paramref name="exec"/> unless given.</param>
    /// <param name="notDone">Tells the player that a command was not done, and why.</param>
    public MetaCommands(Func<CancellationToken, Task> connected, Func<ICommand, TransactionId, Task<SandboxCommandExecutionResult>> exec, MetaPlayerStore store,
        MetaBusynessModel busy, Action<CommandNotDoneReason>? notDone = null, Func<ICommand, TransactionId, Task<SandboxCommandExecutionResult>>? execAgain = null)
    {
        _notDone = notDone ?? (static _ => { });
        _connected = connected ?? throw new ArgumentNullException(nameof(connected));
        _exec = exec ?? throw new ArgumentNullException(nameof(exec));
        _execAgain = execAgain ?? exec;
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
            ArgumentNullException.ThrowIfNull(command);
            await Run(command, TransactionId.Generate(), again: false, token);
        }
        catch (OperationCanceledException e)
        {
            MetaService.Trace.Warning(string.Format(CultureInfo.InvariantCulture, "Command execution canceled: {0}", e));
        }
        catch (ClientDisconnectedException)
        {
            throw;
        }
        catch (Exception e) when (Veltrix.Gateway.Client.ClientDisconnectedException.IsLinkLost(e))
        {
            // The request's warning told the lost link; the sign-in that follows reloads the player.
            MetaService.Trace.Info("The link went while " + command.GetType().Name + " ran: " + e.Message);
            throw;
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
        ArgumentNullException.ThrowIfNull(command);
        var name = command.GetType().Name;
        var transaction = TransactionId.Generate();
        PlayerDataVersion? before = null;
        var again = false;
        using (_busy.Lock())
        {
            while (true)
            {
                try
                {
                    // The version the command leaves from, as the session stands once connected.
                    return await Run(command, transaction, again, token, again ? null : () => before = _store.Version);
                }
                catch (OperationCanceledException e)
                {
                    MetaService.Trace.Warning(string.Format(CultureInfo.InvariantCulture, "Command execution canceled: {0}", e));
                    return null;
                }
                catch (ClientDisconnectedException)
                {
                    // The session was given up, told in its own line; the reload under way ends the flow.
                    throw;
                }
                catch (InvalidRequestException e) when (DoneAlreadyRefusals.Names(e.TypeName))
                {
                    var line = "The backend finds " + name + " done already: " + e.Message;
                    MetaService.Trace.Info(line);
                    throw new CommandDoneAlreadyException(line, e);
                }
                catch (Exception e) when (PeerRefusal.IsRefusedOrUnanswered(e))
                {
                    var unanswered = PeerRefusal.IsUnanswered(e);
                    var line = (unanswered ? "No answer in time to " : "The backend refused ") + name + ": " + e.Message;
                    MetaService.Trace.Info(line);
                    _notDone(unanswered ? CommandNotDoneReason.Unanswered : CommandNotDoneReason.Refused);
                    throw new CommandNotDoneException(line, e);
                }
                catch (Exception e) when (Veltrix.Gateway.Client.ClientDisconnectedException.IsClosed(e))
                {
                    // The session ended under it (its unmount): nothing is left to show it to.
                    MetaService.Trace.Info("The session closed while " + name + " ran: " + e.Message);
                    return null;
                }
                catch (Exception e) when (Veltrix.Gateway.Client.ClientDisconnectedException.IsLinkLost(e))
                {
                    MetaService.Trace.Info("The link went while " + name + " ran: " + e.Message + "; it is looked for once the session is back");
                    // The sign-in that ends the wait loads the player as the backend holds it.
                    await _connected(token);
                    if (token.IsCancellationRequested)
                    {
                        return null;
                    }

                    if (_store.Version is { } now && before is { } was && now.Value == was.Value)
                    {
                        var line = name + " did not reach the backend: nothing was changed";
                        MetaService.Trace.Info(line);
                        _notDone(CommandNotDoneReason.LinkLost);
                        throw new CommandNotDoneException(line, e);
                    }

                    again = true;
                }
                catch (Exception e)
                {
                    MetaService.Trace.Error(string.Format(CultureInfo.InvariantCulture, "Command execution failed: {0}", e));
                    throw;
                }
            }
        }
    }

    private async Task<SandboxCommandExecutionResult> Run(ICommand command, TransactionId transaction, bool again, CancellationToken token,
        Action? connected = null)
    {
        await _connected(token);
        token.ThrowIfCancellationRequested();
        connected?.Invoke();
        var result = await (again ? _execAgain(command, transaction) : _exec(command, transaction));
        _store.Store(result.Player);
        token.ThrowIfCancellationRequested();
        return result;
    }
}
