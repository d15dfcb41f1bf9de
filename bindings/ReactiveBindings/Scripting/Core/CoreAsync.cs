using Playhost;
using ReactiveBindings.Utils;

namespace ReactiveBindings.Scripting.Core;

/// <summary>
/// "delay": evaluates forms after some seconds on the synchronization context current at the call, unless the
/// evaluator was disposed meanwhile.
/// </summary>
public sealed class CoreAsync
{
    private readonly CancellationToken _token;

    private CoreAsync(CancellationToken token) => _token = token;

    public static void Expose(Evaluator evaluator)
    {
        var module = new CoreAsync(evaluator.CancellationToken);
        evaluator.Define("delay", module.Delay, null);
    }

    private Node Delay(Evaluator evaluator, ArraySlice<Node> tail, object? userData)
    {
        evaluator.ExpectMinArgsCount(1, tail.Length);
        var seconds = NodeConverter.ToFloat(evaluator.Evaluate(tail[0]));
        if (!float.IsFinite(seconds))
        {
            throw evaluator.MakeException($"Invalid delay {seconds} seconds", null);
        }

        _ = RunLater(evaluator, TimeSpan.FromSeconds(Math.Max(0, seconds)), tail.Take(1));
        return Node.Nil;
    }

    private async Task RunLater(Evaluator evaluator, TimeSpan delay, ArraySlice<Node> forms)
    {
        try
        {
            if (delay <= TimeSpan.Zero)
            {
                // A finished wait would continue inline, inside the call around "delay"; the forms run later.
                await Task.Yield();
            }
            else
            {
                await Task.Delay(delay, _token);
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (_token.IsCancellationRequested)
        {
            return;
        }

        try
        {
            for (var i = 0; i < forms.Length; i++)
            {
                evaluator.Evaluate(forms[i]);
            }
        }
        catch (Exception e)
        {
            // Nobody awaits the task: report as the engine reports an unhandled error.
            PlayhostLog.LogException(e);
        }
    }
}
