namespace Playhost.Native;

/// <summary>A handle on a class of the native side, found by its full name; its static members are called by name.</summary>
public sealed class NativeClass : NativeHandle
{
    private readonly Type _type;

    /// <exception cref="NativeException">No class of the native side has the name.</exception>
    public NativeClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        _type = NativeSide.Find(className) ?? throw NotFound(className);
        Name = className;
    }

    public string Name { get; }

    public void CallStatic(string method, params object?[] args)
    {
        ThrowIfReleased();
        NativeBinder.Call(_type, null, Name, method, args);
    }

    /// <summary>
    /// Calls a static method and converts its result: text, numbers and flags as they are, objects as new
    /// <see cref="NativeObject"/> handles (arrays of them too), classes as new <see cref="NativeClass"/> handles.
    /// </summary>
    public T? CallStatic<T>(string method, params object?[] args)
    {
        ThrowIfReleased();
        return NativeBinder.ToClient<T>(NativeBinder.Call(_type, null, Name, method, args));
    }

    public T? GetStatic<T>(string field)
    {
        ThrowIfReleased();
        return NativeBinder.ToClient<T>(NativeBinder.GetField(_type, null, Name, field));
    }

    public override string ToString() => Name;

    internal static NativeException NotFound(string className) => new($"Class not found: {className}");
}
