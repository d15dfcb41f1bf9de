/*
 * Measures how a changed integer reaches a handler that tests whether it is above 500. One route
 * writes a table property watched by a condition expression, whose subscriber then reads the
 * condition; the other updates a dictionary entry and raises a plain event. Both values keep
 * growing from one invocation to the next, since they are set only in setup.
 */
using BenchmarkDotNet.Attributes;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Expressions;

namespace Bench.Components;

/// <summary>
/// One source write reaching a subscriber through a condition expression, which reads the condition's value; against
/// a plain event whose handler reads the same value from a dictionary and compares it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class ConditionChainBenchmarks
{
    private const int Updates = 1000;

    private IMutableProperty<int> _source = null!;
    private ConditionExpression _expression = null!;
    private Reader _reader = null!;
    private Dictionary<PropertyKey, int> _dictionary = null!;
    private PropertyKey _key;
    private event Action? Changed;
    private int _plainHits;

    private sealed class Reader(IProperty<bool> condition) : ISubscriber
    {
        public int Hits;

        public void OnChanged()
        {
            // Reads the condition back from the expression that sent the notification, so the
            // measured route includes evaluating it as well as delivering the change.
            if (condition.Value)
            {
                Hits++;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var screen = ComponentTables.Screen(16);
        // One key serves both routes: it finds the table property, supplies the binding's name and
        // indexes the dictionary.
        _key = new PropertyKey(NameId.Intern("p3"), PropertyType.Integer);
        _source = (IMutableProperty<int>)screen.LookupProperty(_key)!;
        _expression = new ConditionExpression
        {
            _source = new ValueBinding(screen, _key.Id, PropertyType.Integer),
            _condition = new Condition { condition = ConditionType.Greater, _int = 500 },
        };
        _reader = new Reader(_expression);
        _expression.Subscribe(_reader);
        // Starts at 0, while the table's "p3" starts at 3. The first plain invocation ends at 1000
        // and counts 500 hits, for the values 501 to 1000; later ones begin above the threshold.
        _dictionary = new Dictionary<PropertyKey, int> { [_key] = 0 };
        Changed += OnPlainChanged;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Updates)]
    public int PlainEvent()
    {
        for (var i = 1; i <= Updates; i++)
        {
            _dictionary[_key] = _dictionary[_key] + 1;
            Changed?.Invoke();
        }

        return _plainHits;
    }

    [Benchmark(OperationsPerInvoke = Updates)]
    public int ConditionExpression()
    {
        var source = _source;
        for (var i = 1; i <= Updates; i++)
        {
            // One read and one write of the property, matching the dictionary's read and write in
            // the baseline.
            source.Value++;
        }

        return _reader.Hits;
    }

    private void OnPlainChanged()
    {
        if (_dictionary[_key] > 500)
        {
            _plainHits++;
        }
    }
}
