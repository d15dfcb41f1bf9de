using BenchmarkDotNet.Attributes;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.Catalog;

namespace Bench.Backend;

/// <summary>
/// One grade-dependent item value read as the battle reads it: a catalog script of one line in the sandboxed Lua
/// runner against the battle's level curve for the same value (base + 1.5 per level above 1), the script's first read
/// of a grade (a fresh value, so the interpreter runs) beside a read of a grade it has worked out before.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class ScriptedValueBenchmarks
{
    private readonly LevelScaledValue _curve = new(1.5f);
    private const string Script = "base + 1.5 * (level - 1)";

    private readonly LuaScriptedValue _script = new(Script);

    // Fields, so the JIT cannot fold the curve's arithmetic into a constant.
    private float _base = 10f;
    private Grade _grade = new(rank: 1, level: 3);

    [GlobalSetup]
    public void Setup()
    {
        // Both give 13 at level 3; the first evaluation also compiles the script on this thread.
        if (_script.Evaluate(_base, _grade) != _curve.Evaluate(_base, _grade))
            throw new InvalidOperationException("The script and the curve disagree.");
    }

    [Benchmark(Baseline = true)]
    public float LevelScaledValue() => _curve.Evaluate(_base, _grade);

    [Benchmark]
    public float LuaScriptedValue() => _script.Evaluate(_base, _grade);

    [Benchmark]
    public float LuaScriptedFirstRead() => new LuaScriptedValue(Script).Evaluate(_base, _grade);
}
