using System.Collections;

namespace QorFrame.Input;

/// <summary>A fixed ring of values indexed by tick; writes older than the ring can hold are ignored.</summary>
public sealed class History<T> : IHistory<T>, IEnumerable<T>
{
    private readonly T[] _entries;

    public History(int size)
    {
        if (size < 1)
        {
            throw new ArgumentException("Size can't be less than 1", nameof(size));
        }

        _entries = new T[size];
    }

    internal T[] Entries => _entries;

    /// <summary>Highest tick put; 0 at the start.</summary>
    public int LastTick { get; private set; }

    public int Size => _entries.Length;

    /// <summary>The oldest tick that can still be written.</summary>
    public int MinLeftElementIndex => Math.Max(0, LastTick - _entries.Length + 1);

    /// <summary>The value in the tick's slot, whatever tick it belongs to.</summary>
    public T Get(int tick) => _entries[SlotOf(tick)];

    public void Put(T element, int tick)
    {
        if (tick < MinLeftElementIndex)
        {
            return;
        }

        _entries[SlotOf(tick)] = element;
        if (tick > LastTick)
        {
            LastTick = tick;
        }
    }

    internal ref T SlotRef(int tick) => ref _entries[SlotOf(tick)];

    private int SlotOf(int tick)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tick);
        return tick % _entries.Length;
    }

    /// <summary>Yields the slots in slot order, not in tick order.</summary>
    public Enumerator GetEnumerator() => new(_entries);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly T[] _entries;
        private int _index;

        internal Enumerator(T[] entries)
        {
            _entries = entries;
            _index = -1;
        }

        public readonly T Current => _entries[_index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _entries.Length;

        public readonly void Reset() => throw new NotSupportedException();

        public readonly void Dispose()
        {
        }
    }
}
