using System.Text.Json;
using Playhost.Native;

namespace TQ.NativeServices.Core;

/// <summary>A one-shot callback the native side invokes when an operation it was given the callback for has finished.</summary>
public class JavaCallback : NativeProxy
{
    public const string ActionInterface = "com.corvane.nativeservices.core.PlayhostAction";

    /// <summary>How callback payloads are read: fields and properties by their exact names.</summary>
    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true, MaxDepth = 64 };

    private readonly Action? _callback;

    protected JavaCallback() : base(ActionInterface)
    {
    }

    private JavaCallback(Action? callback) : this() => _callback = callback;

    public static JavaCallback FromAction(Action? action) => new(action);

    public static JavaCallback<T> FromAction<T>(Action<T?>? action) => new(action);

    /// <summary>Called by the side without a payload.</summary>
    public void Invoke() => _callback?.Invoke();

    /// <summary>Called by the side with a payload, which a callback without type does not read.</summary>
    public void Invoke(NativeObject? data) => _callback?.Invoke();
}

/// <summary>A callback whose payload, an object whose text form is JSON, is read into a <typeparamref name="T"/>.</summary>
public sealed class JavaCallback<T> : NativeProxy
{
    private readonly Action<T?>? _callback;

    internal JavaCallback(Action<T?>? callback) : base(JavaCallback.ActionInterface) => _callback = callback;

    /// <summary>Called by the side without a payload: the action gets the default value.</summary>
    public void Invoke() => _callback?.Invoke(default);

    /// <summary>Called by the side with a payload; a payload that is not JSON of the shape fails here and the action is not called.</summary>
    public void Invoke(NativeObject? data)
    {
        var value = ConvertObject(data);
        _callback?.Invoke(value);
    }

    /// <summary>The default value for a missing object; otherwise its text form read as JSON.</summary>
    public static T? ConvertObject(NativeObject? value) =>
        value is null ? default : JsonSerializer.Deserialize<T>(value.ToString(), JavaCallback.Json);
}
