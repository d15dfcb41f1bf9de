using Playhost;
using ReactiveBindings.Utils;

namespace ReactiveBindings.Scripting.Core;

/// <summary>
/// "delay": evaluates forms after some seconds on the synchronization context current at the call, unless the
/// evaluator was disposed meanwhile. The forms run on what the calling evaluation left of its budget, and only so
/// many may wait at once.
/// </summary>
public sealed class CoreAsync
{
    /// <summary>The longest wait the timer takes, about 49 days.</summary>
    public const float MaxDelaySeconds = 4_294_967f;

    private readonly CancellationToken _token;
    private readonly TimeProvider _clock;

    private CoreAsync(CancellationToken token, TimeProvider clock)
    {
        _token = token;
        _clock = clock;
    }

    public static void Expose(Evaluator evaluator)
    {
        var module = new CoreAsync(evaluator.CancellationToken, evaluator.Settings.Clock);
        evaluator.Define("delay", module.Delay, null);
    }

    private Node Delay(Evaluator evaluator, ArraySlice<Node> tail, object? userData)
    {
        evaluator.ExpectMinArgsCount(1, tail.Length);
        var seconds = NodeConverter.ToFloat(evaluator.Evaluate(tail[0]));
        if (!float.IsFinite(seconds) || seconds > MaxDelaySeconds)
        {
            throw evaluator.MakeException($"Invalid delay {seconds} seconds", null);
        }

        var budget = evaluator.DeferWithin();
        _ = RunLater(evaluator, budget, TimeSpan.FromSeconds(Math.Max(0, seconds)), tail.Take(1));
        return Node.Nil;
    }

    private async Task RunLater(Evaluator evaluator, EvaluationBudget budget, TimeSpan delay, ArraySlice<Node> forms)
    {
        var context = SynchronizationContext.Current;
        try
        {
            if (delay > TimeSpan.Zero)
            {
                await Task.Delay(delay, _clock, _token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            Evaluator.DropDeferred(budget);
            return;
        }

        // Posted, never continued inline: a wait that is over before it is awaited (none, or a thread held up past
        // it on a busy machine) would otherwise run the forms inside the call around "delay", in its bindings.
        if (context is null)
        {
            ThreadPool.QueueUserWorkItem(_ => RunDeferred(evaluator, budget, forms, _token));
        }
        else
        {
            context.Post(_ => RunDeferred(evaluator, budget, forms, _token), null);
        }
    }

    /// <summary>
    /// The end of a deferred wait: the forms on what their call left of its budget, unless the evaluator was
    /// disposed meanwhile. Nobody awaits the task, so a failure is reported as the engine reports an unhandled one.
    /// </summary>
    public static void RunDeferred(Evaluator evaluator, EvaluationBudget budget, ArraySlice<Node> forms, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(evaluator);
        if (token.IsCancellationRequested)
        {
            Evaluator.DropDeferred(budget);
            return;
        }

        try
        {
            evaluator.EvaluateDeferred(forms, budget);
        }
        catch (Exception e)
        {
            PlayhostLog.LogException(e);
        }
    }
}
