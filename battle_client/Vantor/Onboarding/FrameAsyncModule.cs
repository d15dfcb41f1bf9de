using Playhost;
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Core;
using ReactiveBindings.Scripting.Extensions;
using ReactiveBindings.Utils;
using TQ.Common.Playhost;

namespace Vantor.Onboarding;

/// <summary>
/// "delay" on the frame loop: ["delay", seconds, form...] waits that many seconds of scaled game time, frame by frame,
/// then evaluates the forms in order, unless the evaluator was disposed meanwhile. With no form it schedules
/// nothing. The call itself yields nil at once; the forms run on what the calling evaluation left of its budget.
/// </summary>
public static class FrameAsyncModule
{
    public const string DelayName = "delay";

    private static readonly ActionDelegate Delay = static (evaluator, tail, _) =>
    {
        evaluator.ExpectMinArgsCount(1, tail.Length);
        var seconds = NodeConverter.ToFloat(evaluator.Evaluate(tail[0]));
        if (!float.IsFinite(seconds) || seconds > CoreAsync.MaxDelaySeconds)
        {
            throw evaluator.MakeException($"Invalid delay {seconds} seconds", null);
        }

        if (tail.Length > 1)
        {
            var budget = evaluator.DeferWithin();
            _ = RunLater(evaluator, budget, Math.Max(0, seconds), tail.Take(1), evaluator.CancellationToken);
        }

        return Node.Nil;
    };

    /// <summary>Defines "delay" in the evaluator's current frame; gives the evaluator back.</summary>
    public static Evaluator WithFrameAsyncModule(this Evaluator evaluator)
    {
        ArgumentNullException.ThrowIfNull(evaluator);
        evaluator.Define(DelayName, Delay, null);
        return evaluator;
    }

    private static async Task RunLater(Evaluator evaluator, EvaluationBudget budget, float seconds, ArraySlice<Node> forms, CancellationToken token)
    {
        try
        {
            var start = Time.GameTime;
            do
            {
                await FrameSynchronizationContext.NextFrame();
                token.ThrowIfCancellationRequested();
            }
            while (Time.GameTime - start < seconds);
        }
        catch (OperationCanceledException)
        {
            Evaluator.DropDeferred(budget);
            return;
        }

        CoreAsync.RunDeferred(evaluator, budget, forms, token);
    }
}

/// <summary>What both tutorial runners set up on their evaluators before their own names.</summary>
public static class OnboardingEvaluator
{
    public const string StepName = "step";

    /// <summary>The core modules of a tutorial: not the asynchronous or reactive ones.</summary>
    public const CoreModules Modules = CoreModules.Base | CoreModules.Comparison | CoreModules.Conversion | CoreModules.Logic
        | CoreModules.Branching | CoreModules.Loops | CoreModules.Math;

    /// <summary>
    /// A new evaluator with the tutorial's core modules (undefined names without arguments read as their own text),
    /// "delay", the script's own counter "step" from 0, and "log/info", "log/warning" and "log/error".
    /// </summary>
    public static Evaluator Create(Action<string> info, Action<string> warning, Action<string> error, out IVariable<int> step)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(warning);
        ArgumentNullException.ThrowIfNull(error);
        var evaluator = new Evaluator(new EvaluationSettings(Modules, evaluateUnboundAtomAsString: true)).WithFrameAsyncModule();
        step = evaluator.DefineMutable(StepName, 0);
        evaluator.DefineAction("log/info", info);
        evaluator.DefineAction("log/warning", warning);
        evaluator.DefineAction("log/error", error);
        return evaluator;
    }
}
