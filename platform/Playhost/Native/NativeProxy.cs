namespace Playhost.Native;

/// <summary>
/// A client object that the native side sees as an implementation of one of its interfaces. When the side calls
/// the interface's method, <see cref="InvokeFromNative"/> runs the public method of the same name (the first letter
/// in either case) whose parameters take the arguments; objects arrive as <see cref="NativeObject"/> handles.
/// </summary>
public abstract class NativeProxy
{
    protected NativeProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The full name of the native interface the object implements.</summary>
    public string InterfaceName { get; }

    /// <exception cref="NativeException">The object has no such method.</exception>
    public virtual object? InvokeFromNative(string method, object?[] args) =>
        NativeBinder.CallProxy(this, method, args ?? []);
}
