/*
 * Holds a single value and notifies subscribers through its own dispatcher when a write changes
 * it. The base class does the comparing, storing and dispatching; the sealed classes only fix the
 * type and choose a default comparer.
 */
using ReactiveBindings.Utils;

namespace ReactiveBindings;

/// <summary>One observable variable outside any view model; a write its comparer finds equal notifies nobody.</summary>
public abstract class ReactiveValue<T> : IMutableProperty<T>
{
    /// <summary>
    /// Null means no comparison at all: every write is stored and notified, even of the same value.
    /// </summary>
    private readonly IEqualityComparer<T>? _comparer;
    private readonly bool _defaultComparer;
    private T _value = default!;

    protected ReactiveValue(IEqualityComparer<T>? comparer)
    {
        _comparer = comparer;

        // The default comparer called through its static instance is devirtualised for value types.
        _defaultComparer = ReferenceEquals(comparer, EqualityComparer<T>.Default);
        Dispatcher = new Dispatcher();
    }

    /// <summary>Owners that drop all subscribers at once release it directly.</summary>
    public Dispatcher Dispatcher { get; }

    public virtual T Value
    {
        get => _value;
        // The value is stored before the dispatch, so handlers read the new one. A handler that
        // writes a different value back gets InvalidOperationException, because a dispatcher does
        // not nest passes. The starting value is default(T), so a first write of 0 to a
        // ReactiveInteger with its default comparer is silent.
        set
        {
            if (_defaultComparer ? EqualityComparer<T>.Default.Equals(_value, value)
                : _comparer is not null && _comparer.Equals(_value, value))
            {
                return;
            }

            _value = value;
            Dispatcher.Dispatch();
        }
    }

    public virtual IDisposable? Subscribe(ISubscriber subscriber) => Dispatcher.Subscribe(subscriber);
}

public sealed class ReactiveBoolean : ReactiveValue<bool>
{
    public ReactiveBoolean()
        : base(EqualityComparer<bool>.Default)
    {
    }

    public ReactiveBoolean(IEqualityComparer<bool>? comparer)
        : base(comparer)
    {
    }
}

public sealed class ReactiveInteger : ReactiveValue<int>
{
    public ReactiveInteger()
        : base(EqualityComparer<int>.Default)
    {
    }

    public ReactiveInteger(IEqualityComparer<int>? comparer)
        : base(comparer)
    {
    }
}

public sealed class ReactiveFloat : ReactiveValue<float>
{
    /// <summary>
    /// A write the comparer finds equal is dropped, not stored, so later writes are still compared
    /// with the last stored value and small steps can add up to a change.
    /// </summary>
    public ReactiveFloat()
        : base(Comparison.Float)
    {
    }

    public ReactiveFloat(IEqualityComparer<float>? comparer)
        : base(comparer)
    {
    }
}

public sealed class ReactiveString : ReactiveValue<string?>
{
    public ReactiveString()
        : base(Comparison.String)
    {
    }

    public ReactiveString(IEqualityComparer<string?>? comparer)
        : base(comparer)
    {
    }
}
