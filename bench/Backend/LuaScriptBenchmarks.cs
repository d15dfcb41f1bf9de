/*
 * Compares the cost of running Lua scripts in three ways: through a session, on an interpreter
 * created with guarding off, and, for the condition only, as a compiled lambda. The scripts are
 * created once with the class and run again and again against one shared context. Setup opens the
 * session and checks the results before anything is timed; Cleanup disposes the session.
 */
using Backend.Tests.Support;
using BenchmarkDotNet.Attributes;
using Vantor.Content;
using Veltrix.Lua;

namespace Bench.Backend;

/// <summary>
/// A one-line quest condition and a 20-line counter script through a held session on a guarded interpreter, the
/// same on an unguarded one, and the condition as a C# lambda; and the making of one interpreter.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class LuaScriptBenchmarks
{
    /// <summary>
    /// With 5 wins, 3 losses, 4500 damage and no tokens the score is 2 + 4 = 6. Damage of exactly
    /// 4000 adds nothing, and no battles played returns 0 before any scoring.
    /// </summary>
    private const string CounterText = """
        local wins = c.Wins
        local losses = c.Losses
        local played = c.BattlesPlayed
        local damage = c.DamageDealt
        local score = 0
        if played == 0 then
            return 0
        end
        if wins > losses then
            score = score + 2
        elseif wins == losses then
            score = score + 1
        end
        if damage > 4000 then
            score = score + math.floor(damage / 1000)
        end
        local tokens = c:Received('fair-token')
        if tokens > 0 then
            score = score + tokens
        end
        return score
        """;

    private static readonly TestQuestCounterContext Context = TestQuestContexts.Counter;

    /// <summary>
    /// The second argument is the name under which the script text reaches the context, so it must
    /// match the "c" used in both scripts.
    /// </summary>
    private readonly LuaScript<TestQuestCounterContext, bool> _condition = LuaScript<TestQuestCounterContext, bool>.Create("c.Wins >= 3 and c.Name == 'x'", "c");
    private readonly LuaScript<TestQuestCounterContext, int> _counter = LuaScript<TestQuestCounterContext, int>.Create(CounterText, "c");
    private readonly Func<TestQuestCounterContext, bool> _lambda = static c => c.Wins >= 3 && c.Name == "x";

    private LuaScriptSession _session;
    private InterpreterWrapper _unguarded = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = LuaScriptSession.Get();
        _unguarded = new InterpreterWrapper(guarded: false);
        // The condition must hold on both interpreters and the counter must give equal scores, so
        // a changed test context can stop the run here.
        if (!_session.Execute(_condition, Context) || !_unguarded.Execute(_condition, Context) || _session.Execute(_counter, Context) != _unguarded.Execute(_counter, Context))
            throw new InvalidOperationException("The guarded and unguarded interpreters disagree.");
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    /// <summary>
    /// The lambda repeats the condition script's test in C#; change both together or the baseline
    /// measures something else.
    /// </summary>
    [Benchmark(Baseline = true)]
    public bool ConditionLambda() => _lambda(Context);

    [Benchmark]
    public bool ConditionGuarded() => _session.Execute(_condition, Context);

    [Benchmark]
    public bool ConditionUnguarded() => _unguarded.Execute(_condition, Context);

    [Benchmark]
    public int CounterGuarded() => _session.Execute(_counter, Context);

    [Benchmark]
    public int CounterUnguarded() => _unguarded.Execute(_counter, Context);

    [Benchmark]
    public object CreateInterpreter() => new InterpreterWrapper();
}
