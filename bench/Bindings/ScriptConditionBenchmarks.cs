/*
 * Compares a parsed script condition with a C# lambda that reads the same variables. Setup defines
 * the variables in one evaluator, parses the condition once and lets the lambda capture the
 * returned variables, so the benchmarks measure evaluation without parsing.
 */
using BenchmarkDotNet.Attributes;
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Extensions;
using ReactiveBindings.Scripting.Json;

namespace Bench.Bindings;

/// <summary>
/// A tutorial step condition of 30 nodes evaluated with warm frames, against the same condition as a C# lambda over
/// the same script variables. Every clause is true, so nothing stops early.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class ScriptConditionBenchmarks
{
    /// <summary>
    /// With the values from Setup the clauses become 3 == 3, 2 + 1 &gt; 2, not false, 5 &lt; 10, 1
    /// &gt;= 0 after a false "done", "battle" against "shop", and 2 * 2 &lt;= 5. Changing one of
    /// them means changing the lambda too.
    /// </summary>
    private const string Condition = """
        ["all", ["==", "step", 3], [">", ["+", "a", 1], 2], ["not", "done"], ["<", "b", 10],
                ["any", "done", [">=", "c", 0]], ["!=", "name", ":shop"], ["<=", ["*", "a", 2], "b"]]
        """;

    private Evaluator _evaluator = null!;
    private Node _condition;
    private Func<bool> _lambda = null!;

    [GlobalSetup]
    public void Setup()
    {
        _evaluator = new Evaluator(new EvaluationSettings((CoreModules)127, true));
        var step = _evaluator.DefineMutable("step", 3);
        var a = _evaluator.DefineMutable("a", 2);
        var b = _evaluator.DefineMutable("b", 5);
        var c = _evaluator.DefineMutable("c", 1);
        var done = _evaluator.DefineMutable("done", false);
        var name = _evaluator.DefineMutable<string>("name", "battle");
        JsonExtensions.Parse(Condition, out _condition);
        _lambda = () => step.Value == 3 && a.Value + 1 > 2 && !done.Value && b.Value < 10 && (done.Value || c.Value >= 0)
            && name.Value != "shop" && a.Value * 2 <= b.Value;
        // A false clause would end the lambda early and shorten its work, so setup stops unless
        // both forms yield true.
        if (!Script() || !Lambda())
        {
            throw new InvalidOperationException("The condition must hold");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _evaluator.Dispose();

    [Benchmark(Baseline = true)]
    public bool Lambda() => _lambda();

    [Benchmark]
    public bool Script() => NodeConverter.ToBoolean(_evaluator.Evaluate(_condition));
}
