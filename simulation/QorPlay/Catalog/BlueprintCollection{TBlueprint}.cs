/*
 * Presents the indexes 0 to Count - 1 as blueprints without storing any. The indexer and the
 * enumerator both call FromIndex on the default blueprint, so the count is the only state.
 */
using System.Collections;
using System.Globalization;

namespace QorPlay.Catalog;

/// <summary>All blueprints of one kind in catalog order, each made from its position on demand.</summary>
public readonly struct BlueprintCollection<TBlueprint>
    where TBlueprint : struct, IBlueprint<TBlueprint>
{
    public static readonly TBlueprint Default;

    public readonly int Count;

    public BlueprintCollection(int count) => Count = count;

    public TBlueprint this[int index]
    {
        get
        {
            // The unsigned comparison also rejects negative indexes, since -1 becomes 4294967295.
            if ((uint)index >= (uint)Count)
            {
                throw new IndexOutOfRangeException(string.Format(
                    CultureInfo.InvariantCulture, "Blueprint index {0} is out of range. Total values count: {1}", index, Count));
            }

            return Default.FromIndex(index);
        }
    }

    /// <summary>
    /// A foreach binds to this method by its shape and uses the struct enumerator without boxing
    /// it.
    /// </summary>
    public Enumerator GetEnumerator() => new(Count);

    public struct Enumerator : IEnumerator<TBlueprint>
    {
        private readonly int _count;
        private int _index;

        public Enumerator(int count)
        {
            _count = count;
            // Starts before the first item, so MoveNext must run before Current, which does no
            // range check of its own.
            _index = -1;
        }

        public readonly TBlueprint Current => Default.FromIndex(_index);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _count;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
