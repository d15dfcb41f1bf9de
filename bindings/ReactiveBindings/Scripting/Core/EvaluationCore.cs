namespace ReactiveBindings.Scripting.Core;

/// <summary>Exposes the core modules whose flags are set into the evaluator's current (global) frame.</summary>
public static class EvaluationCore
{
    public static void Expose(Evaluator evaluator, CoreModules modules)
    {
        if (modules.HasFlag(CoreModules.Base))
        {
            CoreBase.Expose(evaluator);
        }

        if (modules.HasFlag(CoreModules.Comparison))
        {
            CoreComparison.Expose(evaluator);
        }

        if (modules.HasFlag(CoreModules.Conversion))
        {
            CoreConversion.Expose(evaluator);
        }

        if (modules.HasFlag(CoreModules.Logic))
        {
            CoreLogic.Expose(evaluator);
        }

        if (modules.HasFlag(CoreModules.Branching))
        {
            CoreBranching.Expose(evaluator);
        }

        if (modules.HasFlag(CoreModules.Loops))
        {
            CoreLoops.Expose(evaluator);
        }

        if (modules.HasFlag(CoreModules.Math))
        {
            CoreMath.Expose(evaluator);
        }

        if (modules.HasFlag(CoreModules.Async))
        {
            CoreAsync.Expose(evaluator);
        }

        if (modules.HasFlag(CoreModules.Reactive))
        {
            CoreReactive.Expose(evaluator);
        }
    }
}
