/*
 * Measures the cost of telling N subscribers about an integer write. Setup creates N counters and
 * attaches each one to the table property, the reactive value and the multicast delegate, so the
 * three benchmarks end in the same increment. Each benchmark performs 1,000 writes or calls per
 * invocation and is reported per single one.
 */
using BenchmarkDotNet.Attributes;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Utils;

namespace Bench.Bindings;

/// <summary>
/// One integer write that notifies N subscribers: through a table property and through a reactive value, against a
/// multicast delegate of N handlers calling the same kind of subscriber. Each write changes the value.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class ReactiveNotifyBenchmarks
{
    private const int Writes = 1000;

    private IMutableProperty<int> _tableProperty = null!;
    private ReactiveInteger _reactive = null!;
    private Action _multicast = null!;
    private Counter[] _counters = null!;

    [Params(1, 4, 16)]
    public int N { get; set; }

    private sealed class Counter : ISubscriber
    {
        /// <summary>
        /// Accumulates over the three sources and over repeated invocations, since nothing resets
        /// it.
        /// </summary>
        public int Count;

        public void OnChanged() => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _tableProperty = BindingTables.Make(1).GetInteger("p0", true)!;
        _reactive = new ReactiveInteger();
        _counters = new Counter[N];
        for (var i = 0; i < N; i++)
        {
            var counter = _counters[i] = new Counter();
            _tableProperty.Subscribe(counter);
            _reactive.Subscribe(counter);
            _multicast += counter.OnChanged;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Writes)]
    public int MulticastAction()
    {
        var value = 0;
        for (var i = 0; i < Writes; i++)
        {
            value = i;
            _multicast();
        }

        return value;
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public void TableProperty()
    {
        var property = _tableProperty;
        var start = property.Value;
        // Starting at 1 makes the first write differ from the held value. From 0 the first call
        // writes 1 to 1000 and the next 1001 to 2000.
        for (var i = 1; i <= Writes; i++)
        {
            property.Value = start + i;
        }
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public void ReactiveIntegerValue()
    {
        var reactive = _reactive;
        var start = reactive.Value;
        for (var i = 1; i <= Writes; i++)
        {
            reactive.Value = start + i;
        }
    }
}
