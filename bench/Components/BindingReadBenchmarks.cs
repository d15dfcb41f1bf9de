/*
 * Reads 2,000 integers by three routes: a binding on a view-model component, a dictionary keyed by
 * property, and an array. Setup gives all three the same numbers, the value i at position i, so
 * each benchmark returns the same sum, 0 + 1 + ... + 1999 = 1,999,000. Returning the sum also
 * keeps the reads from being optimized away.
 */
using BenchmarkDotNet.Attributes;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;

namespace Bench.Components;

/// <summary>2,000 integer reads through authored bindings against the same reads from a dictionary by key and an array.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class BindingReadBenchmarks
{
    private const int Reads = 2000;

    private IntegerBinding[] _bindings = null!;
    private PropertyKey[] _keys = null!;
    private Dictionary<PropertyKey, int> _dictionary = null!;
    private int[] _array = null!;

    [GlobalSetup]
    public void Setup()
    {
        var screen = ComponentTables.Screen(Reads);
        _bindings = new IntegerBinding[Reads];
        _keys = new PropertyKey[Reads];
        _dictionary = new Dictionary<PropertyKey, int>(Reads);
        _array = new int[Reads];
        for (var i = 0; i < Reads; i++)
        {
            // Names are interned and keys built here, so the dictionary benchmark pays for hashing
            // and lookup but not for making its keys.
            var name = NameId.Intern("p" + i);
            _bindings[i] = new IntegerBinding(screen, name);
            _keys[i] = new PropertyKey(name, PropertyType.Integer);
            // Must equal what ComponentTables.Screen stores under the same name, which is the
            // property's index.
            _dictionary[_keys[i]] = i;
            _array[i] = i;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Reads)]
    public int DictionaryByKey()
    {
        var sum = 0;
        var keys = _keys;
        for (var i = 0; i < keys.Length; i++)
        {
            sum += _dictionary[keys[i]];
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public int Array()
    {
        var sum = 0;
        var array = _array;
        for (var i = 0; i < array.Length; i++)
        {
            sum += array[i];
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public int ValueBinding()
    {
        var sum = 0;
        var bindings = _bindings;
        for (var i = 0; i < bindings.Length; i++)
        {
            // The fallback of -1 lies outside the stored range of 0 to 1999, so a binding that
            // fell back to it would lower the sum.
            sum += bindings[i].GetValueOrDefault(-1);
        }

        return sum;
    }
}
