namespace Vantor.Model;

/// <summary>Marks a scenario record: a value type naming one user flow, run by the handler registered for its type.</summary>
public interface IScenario
{
}

/// <summary>A scenario whose handler writes the flow's answer into the record it hands back.</summary>
public interface IScenario<TResult> : IScenario
{
    /// <summary>The flow's answer; the default of <typeparamref name="TResult"/> until a handler has run.</summary>
    TResult Result { get; set; }
}

public interface IScenarioHandler<TScenario> where TScenario : IScenario
{
    Task<TScenario> RunScenario(TScenario scenario, CancellationToken token);
}

/// <summary>
/// A command the peer refused or did not answer in time: the player has been told in words and the line logged
/// where the command ran, so the flow that ran it ends here without more.
/// </summary>
public sealed class CommandNotDoneException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// A command the peer refused because what it asks holds already (done from another device, or before a restart):
/// nothing is told to the player; the caller reads the player again and goes on as if it had been done.
/// </summary>
public sealed class CommandDoneAlreadyException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// Base of the flows that answer nothing: the caller always gets its record back as sent. A cancelled flow ends
/// quietly, and so does one whose command was not done (told already); one a lost link, the session given up or its
/// knock-out ended is noted in a line, as each has its own warning; any other failure is logged and swallowed, the
/// flow shows the player what it must.
/// </summary>
public abstract class ScenarioHandler<TScenario> : IScenarioHandler<TScenario> where TScenario : struct, IScenario
{
    // One tag for every flow; the record type in the message tells them apart.
    private readonly Trace _trace;

    protected ScenarioHandler() => _trace = Trace.ForType(typeof(ScenarioHandler<TScenario>));

    async Task<TScenario> IScenarioHandler<TScenario>.RunScenario(TScenario scenario, CancellationToken token)
    {
        try
        {
            // A throw before the task exists is a failure even when it is a cancellation; only the task's own
            // cancellation ends the run quietly.
            var run = Run(scenario, token);
            try
            {
                await run;
            }
            catch (OperationCanceledException)
            {
            }
        }
        catch (CommandNotDoneException)
        {
        }
        catch (Exception exception) when (exception is Vantor.Meta.Core.ClientDisconnectedException or Veltrix.Exceptions.SessionKnockedOutException
                                              || Veltrix.Gateway.Client.ClientDisconnectedException.IsLinkLost(exception))
        {
            _trace.Exception(exception);
        }
        catch (Exception exception)
        {
            _trace.Error("Exception in " + scenario.GetType().FullName + " " + exception);
            _trace.Exception(exception);
        }

        return scenario;
    }

    /// <summary>The flow, on the handler's own copy of the record.</summary>
    protected abstract Task Run(TScenario scenario, CancellationToken token);
}

/// <summary>
/// Base of the flows that answer: the answer goes into the <c>Result</c> of the record handed back. Failures and
/// cancellation reach the caller; nothing is logged here.
/// </summary>
public abstract class ScenarioHandler<TScenario, TResult> : IScenarioHandler<TScenario> where TScenario : struct, IScenario<TResult>
{
    protected ScenarioHandler()
    {
    }

    async Task<TScenario> IScenarioHandler<TScenario>.RunScenario(TScenario scenario, CancellationToken token)
    {
        var result = await Run(scenario, token);
        scenario.Result = result;
        return scenario;
    }

    /// <summary>The flow, on the handler's own copy of the record.</summary>
    protected abstract Task<TResult> Run(TScenario scenario, CancellationToken token);
}
