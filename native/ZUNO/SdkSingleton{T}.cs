namespace ZUNO;

/// <summary>One SDK instance, made on first use under a lock with a second test inside it.</summary>
internal sealed class SdkSingleton<T>(Func<T> create) where T : class
{
    private readonly object _gate = new();
    private T? _value;

    public T Value
    {
        get
        {
            if (Volatile.Read(ref _value) is { } made)
            {
                return made;
            }

            lock (_gate)
            {
                if (_value is null)
                {
                    Volatile.Write(ref _value, create());
                }

                return _value!;
            }
        }
    }

    /// <summary>Forgets the instance, for tests that start the native side afresh.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _value = null;
        }
    }
}
