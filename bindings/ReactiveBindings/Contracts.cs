namespace ReactiveBindings;

/// <summary>Told when the reactive object it is attached to changes or fires.</summary>
public interface ISubscriber
{
    void OnChanged();
}

public interface IReactive
{
    /// <summary>Attaches a subscriber; the handle ends the subscription. Objects that never change return none.</summary>
    IDisposable? Subscribe(ISubscriber subscriber);
}

public interface IEvent : IReactive
{
    void Dispatch();
}

/// <summary>An event that stores its value and notifies on every dispatch, equal value or not.</summary>
public interface IParameterizedEvent<in T> : IReactive
{
    void Dispatch(T value);
}

public interface IProperty<out T> : IReactive
{
    T Value { get; }
}

public interface IMutableProperty<T> : IProperty<T>
{
    new T Value { get; set; }
}

public interface ICollection : IReactive
{
    int Length { get; }

    /// <summary>The schema shared by all items.</summary>
    ISchema Schema { get; }

    IViewModel GetItem(int index);
}

/// <summary>
/// Changed by any number of <see cref="Insert"/> and <see cref="Remove"/> calls, then one <see cref="Notify"/>;
/// neither of the first two notifies.
/// </summary>
public interface IMutableCollection : ICollection
{
    void Insert(int index, int count);

    void Remove(int index, int count);

    void Notify();
}

public interface ISchema
{
    /// <summary>Appends the keys of all properties, in declared order.</summary>
    void GetProperties(List<PropertyKey> keys);

    /// <summary>The item schema of a collection property, or none.</summary>
    ISchema? GetNestedSchema(PropertyKey key);
}

public interface IViewModel
{
    /// <summary>The property's reactive object, or none when the view model has no such property.</summary>
    IReactive? LookupProperty(PropertyKey key);
}

public interface ILockableViewModel : IViewModel
{
    /// <summary>While held, changes are recorded; disposing it notifies every changed property once.</summary>
    IDisposable Lock();
}
