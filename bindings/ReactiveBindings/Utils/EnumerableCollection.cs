/*
 * Lets foreach run over a collection of view models by asking it for the items at index 0, 1 and
 * so on. Nothing is copied: each item is fetched when Current is read, and reading it twice
 * fetches it twice.
 */
using System.Collections;

namespace ReactiveBindings.Utils;

/// <summary>Walks a view-model collection by index, reading its length afresh at every step.</summary>
public readonly struct EnumerableCollection : IEnumerable<IViewModel>
{
    private readonly ICollection _collection;

    public EnumerableCollection(ICollection collection) => _collection = collection ?? throw new ArgumentNullException(nameof(collection));

    public Enumerator GetEnumerator() => new(_collection);

    IEnumerator<IViewModel> IEnumerable<IViewModel>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<IViewModel>
    {
        private readonly ICollection _collection;
        private int _index;

        internal Enumerator(ICollection collection)
        {
            _collection = collection;
            _index = -1;
        }

        public readonly IViewModel Current => _collection.GetItem(_index);

        readonly object IEnumerator.Current => Current;

        /// <summary>
        /// Because the length is read each time, a collection that grows during the walk is walked
        /// further, and one that shrinks ends it sooner.
        /// </summary>
        public bool MoveNext() => ++_index < _collection.Length;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
