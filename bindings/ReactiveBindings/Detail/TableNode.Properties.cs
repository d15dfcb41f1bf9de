/*
 * Implements the property objects that a table node stores: plain events, typed values and
 * collections of items. The owning node binds each one to its dispatch handler under a dispatcher
 * index, and a change then travels through DispatchChanged to that handler, which notifies at once
 * or, while locked, marks the index dirty. A collection stores only indexes into the table's data
 * list and makes, clones and frees items through the table context. Binding has to come before
 * subscribing, inserting or reading items, whereas a plain value can be set unbound and simply
 * notifies nobody.
 */
using System.Text.Json.Serialization;
using ReactiveBindings.Utils;

namespace ReactiveBindings.Detail;

public sealed partial class TableNode
{
    /// <summary>The persisted key of a property: its name as text and its type.</summary>
    public struct PropertyKeyInternal
    {
        [JsonInclude] public string? Id;
        [JsonInclude] public PropertyType Type;

        public PropertyKeyInternal(string? id, PropertyType type)
        {
            Id = id;
            Type = type;
        }
    }

    /// <summary>A property of a node; notifies through the owning node's dispatch handler.</summary>
    public abstract class Reactive : IReactive, IChangedDispatcher
    {
        /// <summary>
        /// Null until the node is bound, and again null when it is bound as a schema; Subscribe
        /// then throws while DispatchChanged does nothing.
        /// </summary>
        internal DispatchHandler? _dispatchHandler;
        internal int _dispatcherIndex;

        internal void Bind(DispatchHandler? handler, int dispatcherIndex)
        {
            _dispatchHandler = handler;
            _dispatcherIndex = dispatcherIndex;
        }

        public virtual IDisposable? Subscribe(ISubscriber subscriber)
        {
            var handler = _dispatchHandler ?? throw new InvalidOperationException("Property is not bound to a view model");
            return handler.Subscribe(_dispatcherIndex, subscriber);
        }

        public virtual void DispatchChanged() => _dispatchHandler?.Dispatch(_dispatcherIndex);
    }

    public sealed class Event : Reactive, IEvent
    {
        public void Dispatch() => DispatchChanged();
    }

    /// <summary>
    /// Offers two ways to write: the setter stays silent for a value that Same accepts as equal,
    /// while Dispatch stores and notifies regardless.
    /// </summary>
    public abstract class ValueNode<T> : Reactive, IMutableProperty<T>, IParameterizedEvent<T>
    {
        [JsonInclude, JsonPropertyName("_value")] internal T _value = default!;

        private protected abstract bool Same(T a, T b);

        public virtual T Value
        {
            get => _value;
            set
            {
                // An equal value is not even stored, so the old instance or bit pattern stays in
                // place.
                if (Same(_value, value))
                {
                    return;
                }

                // Stored before notifying, because subscribers are told only that something
                // changed and must read the new value back.
                _value = value;
                DispatchChanged();
            }
        }

        /// <summary>Stores and notifies even when the value did not change.</summary>
        public virtual void Dispatch(T value)
        {
            _value = value;
            DispatchChanged();
        }
    }

    public sealed class BooleanValue : ValueNode<bool>
    {
        /// <summary>
        /// Copies the value alone; the copy has no handler or index until its own node is bound.
        /// </summary>
        internal static readonly Converter<BooleanValue, BooleanValue> Clone = v => new BooleanValue { _value = v._value };

        private protected override bool Same(bool a, bool b) => a == b;
    }

    public sealed class IntegerValue : ValueNode<int>
    {
        internal static readonly Converter<IntegerValue, IntegerValue> Clone = v => new IntegerValue { _value = v._value };

        private protected override bool Same(int a, int b) => a == b;
    }

    public sealed class FloatValue : ValueNode<float>
    {
        internal static readonly Converter<FloatValue, FloatValue> Clone = v => new FloatValue { _value = v._value };

        private protected override bool Same(float a, float b) => Comparison.Float.Equals(a, b);
    }

    public sealed class StringValue : ValueNode<string?>
    {
        internal static readonly Converter<StringValue, StringValue> Clone = v => new StringValue { _value = v._value };

        private protected override bool Same(string? a, string? b) => Comparison.String.Equals(a, b);
    }

    /// <summary>
    /// Items are data nodes of the table, listed by data index. Insert and Remove never notify; Notify notifies and
    /// then frees the removed items in removal order (after the unlock when the owning node is locked).
    /// </summary>
    public sealed class Collection : Reactive, IMutableCollection
    {
        [JsonInclude, JsonPropertyName("_schemaIndex")] internal int _schemaIndex;
        [JsonInclude, JsonPropertyName("_itemIndices")] internal List<int> _itemIndices = [];

        /// <summary>
        /// Indexes taken out of the list whose items still occupy the table's data; CollectGarbage
        /// frees them and empties this list.
        /// </summary>
        internal readonly List<int> _removedIndices = [];
        internal ITableContext? _context;
        internal ISchema? _schema;
        private Action? _collectGarbage;
        /// <summary>
        /// True from the moment CollectGarbage is queued on a locked handler until it runs, so
        /// several Notify calls under one lock queue it once.
        /// </summary>
        private bool _collectPending;

        public int Length => _itemIndices.Count;

        public ISchema Schema => _schema ?? throw new InvalidOperationException("Collection is not bound to a table");

        internal IReadOnlyList<int> ItemIndices => _itemIndices;

        internal IReadOnlyList<int> RemovedIndices => _removedIndices;

        private ITableContext Context => _context ?? throw new InvalidOperationException("Collection is not bound to a table");

        /// <summary>
        /// Goes from position to data index to node: with _itemIndices [5, 8], GetItem(1) returns
        /// data entry 8.
        /// </summary>
        public IViewModel GetItem(int index) => Context.GetData(_itemIndices[index]);

        public void Insert(int index, int count)
        {
            // Checked before any item is made, so a bad call leaves nothing half-inserted.
            if ((uint)index > (uint)_itemIndices.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), $"Insert at {index} in a collection of {_itemIndices.Count}");
            }

            ArgumentOutOfRangeException.ThrowIfNegative(count);
            var context = Context;
            for (var i = 0; i < count; i++)
            {
                // Each new item is a clone of the schema node, and its data index may be a reused
                // one. Insert(1, 2) on [5, 6] with new indexes 7 and 8 gives [5, 7, 8, 6].
                _itemIndices.Insert(index + i, context.AddData(_schemaIndex));
            }
        }

        public void Remove(int index, int count)
        {
            // Subtracting count instead of adding it to index avoids overflow for huge counts.
            // With 5 items, Remove(4, 2) fails because 4 > 3, while Remove(5, 0) passes and does
            // nothing.
            if (index < 0 || count < 0 || index > _itemIndices.Count - count)
            {
                throw new ArgumentOutOfRangeException(nameof(count),
                    $"Remove {count} at {index} from a collection of {_itemIndices.Count}");
            }

            // Walks backwards so that a removal does not shift the positions still to be visited.
            // Remove(1, 2) on [5, 6, 7, 8] records 7, then 6, and leaves [5, 8].
            for (var k = count - 1; k >= 0; k--)
            {
                _removedIndices.Add(_itemIndices[index + k]);
                _itemIndices.RemoveAt(index + k);
            }
        }

        public void Notify()
        {
            DispatchChanged();
            // The lock is tested after dispatching, since a subscriber may have locked or cleared
            // the handler meanwhile; a cleared handler would not run a queued action, so that case
            // collects directly.
            var handler = _dispatchHandler;
            if (handler is { IsLocked: true, IsCleared: false })
            {
                // Subscribers hear of the change only at the unlock; the removed items live until then.
                if (!_collectPending && _removedIndices.Count > 0)
                {
                    _collectPending = true;
                    handler.AfterUnlock(_collectGarbage ??= CollectGarbage);
                }

                return;
            }

            CollectGarbage();
        }

        /// <summary>Empties the collection, notifies, and frees every item at once.</summary>
        internal void Clear()
        {
            for (var i = _itemIndices.Count - 1; i >= 0; i--)
            {
                _removedIndices.Add(_itemIndices[i]);
            }

            _itemIndices.Clear();
            DispatchChanged();
            // Does not wait for an unlock: TableNode.Destroy clears the handler right after this,
            // which would drop any queued collection.
            CollectGarbage();
        }

        /// <summary>
        /// Clones every item into the table, so the copy lists new data indexes and shares no item
        /// with the source. Removed items awaiting collection are not carried over.
        /// </summary>
        internal Collection CloneFor(ITableContext context)
        {
            var copy = new Collection { _schemaIndex = _schemaIndex };
            copy._itemIndices.Capacity = _itemIndices.Count;
            foreach (var item in _itemIndices)
            {
                copy._itemIndices.Add(context.CloneData(item));
            }

            return copy;
        }

        internal void BindTo(ITableContext context)
        {
            _context = context;
            _schema = context.GetSchema(_schemaIndex);
        }

        private void CollectGarbage()
        {
            _collectPending = false;
            if (_removedIndices.Count == 0)
            {
                return;
            }

            var context = Context;
            // The count is read again on each pass because destroying an item clears its own
            // collections and notifies their subscribers, who may append here. The list is emptied
            // only after the whole walk.
            for (var i = 0; i < _removedIndices.Count; i++)
            {
                context.RemoveData(_removedIndices[i]);
            }

            _removedIndices.Clear();
        }
    }
}
