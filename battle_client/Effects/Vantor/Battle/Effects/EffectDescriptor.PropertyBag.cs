using Playhost;

namespace Vantor.Battle.Effects;

public sealed partial class EffectDescriptor
{
    /// <summary>
    /// Values and triggers buffered while the descriptor waits, kept typed (one pooled list per value type, so no
    /// value is boxed) with the latest entry per property id. Its containers come from the shared collection
    /// pools and exist only while it holds something.
    /// </summary>
    private struct PropertyBag
    {
        private static readonly Dictionary<Type, (ApplyFunc Apply, DisposeFunc Dispose)> TypeHandlers = new()
        {
            [typeof(TriggerPropertyValue)] = (ApplyTrigger, DisposeCollection<TriggerPropertyValue?>),
        };

        private List<object>? _values;
        private Dictionary<Type, int>? _typeIndices;
        private Dictionary<NameId, (int Index, Type Type)>? _valueIndices;

        public delegate void ApplyFunc(IEffectProperty property, object list, int index);

        public delegate void DisposeFunc(object list);

        public void AddValue<T>(NameId id, T value)
        {
            if (!TypeHandlers.ContainsKey(typeof(T)))
            {
                TypeHandlers.Add(typeof(T), (ApplyProperty<T>, DisposeCollection<T>));
            }

            Push(id, value);
        }

        public void AddTrigger(string id) => Push<TriggerPropertyValue?>(NameId.Intern(id), null);

        /// <summary>Applies every entry, in the order the ids were first buffered, then empties the bag; ids the instance lacks are skipped.</summary>
        public void Flush(Effect instance)
        {
            if (_valueIndices is null)
            {
                return;
            }

            foreach (var (id, (index, type)) in _valueIndices)
            {
                if (instance.GetProperty(id)?.propertyValue is { } target)
                {
                    TypeHandlers[type].Apply(target, _values![_typeIndices![type]], index);
                }
            }

            Dispose();
        }

        /// <summary>Empties the bag and gives its lists and maps back to their pools.</summary>
        public void Dispose()
        {
            if (_valueIndices is null)
            {
                return;
            }

            foreach (var (type, index) in _typeIndices!)
            {
                TypeHandlers[type].Dispose(_values![index]);
            }

            ListPool<object>.Release(_values);
            DictionaryPool<Type, int>.Release(_typeIndices);
            DictionaryPool<NameId, (int, Type)>.Release(_valueIndices);
            _values = null;
            _typeIndices = null;
            _valueIndices = null;
        }

        private static void ApplyProperty<T>(IEffectProperty property, object list, int index)
        {
            if (property is IMutableEffectPropertyValue<T> target)
            {
                target.SetValue(((List<T>)list)[index]);
            }
        }

        private static void ApplyTrigger(IEffectProperty property, object list, int index)
        {
            if (property is TriggerPropertyValue trigger)
            {
                trigger.isSet = true;
            }
        }

        private static void DisposeCollection<T>(object list) => ListPool<T>.Release((List<T>)list);

        // The latest entry of an id wins, whatever its type; earlier values stay in their lists unreferenced.
        private void Push<T>(NameId id, T value)
        {
            _values ??= ListPool<object>.Get();
            _typeIndices ??= DictionaryPool<Type, int>.Get();
            _valueIndices ??= DictionaryPool<NameId, (int, Type)>.Get();
            if (!_typeIndices.TryGetValue(typeof(T), out var typeIndex))
            {
                typeIndex = _values.Count;
                _values.Add(ListPool<T>.Get());
                _typeIndices.Add(typeof(T), typeIndex);
            }

            var list = (List<T>)_values[typeIndex];
            _valueIndices[id] = (list.Count, typeof(T));
            list.Add(value);
        }
    }
}
