using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Playhost.Native;

/// <summary>
/// A handle on an object of the native side. Its text form (<see cref="ToString"/>) is the object's JSON, or the
/// text itself for a text. Valid until released; objects handed to a callback are released after it returns.
/// </summary>
public sealed class NativeObject : NativeHandle
{
    private static readonly JsonSerializerOptions TextForm = new() { IncludeFields = true };

    internal NativeObject(object target) => Target = target;

    /// <summary>The native class name of the object: its registered name, or the platform's name of a boxed value.</summary>
    public string ClassName => NativeSide.NameOf(Target.GetType()) ?? BoxedName(Target) ?? Target.GetType().FullName!;

    internal object Target { get; }

    /// <summary>Makes a new object of a registered class with the constructor that takes the arguments.</summary>
    /// <exception cref="NativeException">The class is not found or has no such constructor.</exception>
    public static NativeObject Create(string className, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        var type = NativeSide.Find(className) ?? throw NativeClass.NotFound(className);
        return new NativeObject(NativeBinder.Construct(type, className, args));
    }

    public void Call(string method, params object?[] args)
    {
        ThrowIfReleased();
        NativeBinder.Call(Target.GetType(), Target, ClassName, method, args);
    }

    /// <summary>Calls an instance method; "toString" and the value methods of boxed values are always there.</summary>
    public T? Call<T>(string method, params object?[] args)
    {
        ThrowIfReleased();
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (args.Length == 0)
        {
            switch (method)
            {
                case "toString":
                    return NativeBinder.ToClient<T>(TextOf(Target));
                case "intValue" or "longValue" or "floatValue" or "doubleValue" or "booleanValue" when BoxedName(Target) is not null:
                    return NativeBinder.ToClient<T>(Target);
            }
        }

        return NativeBinder.ToClient<T>(NativeBinder.Call(Target.GetType(), Target, ClassName, method, args));
    }

    public T? Get<T>(string field)
    {
        ThrowIfReleased();
        return NativeBinder.ToClient<T>(NativeBinder.GetField(Target.GetType(), Target, ClassName, field));
    }

    public override string ToString() => TextOf(Target);

    internal static string TextOf(object target) => target switch
    {
        string text => text,
        JsonNode node => node.ToJsonString(),
        bool flag => flag ? "true" : "false",
        IFormattable value when BoxedName(value) is not null => value.ToString(null, CultureInfo.InvariantCulture),
        _ => JsonSerializer.Serialize(target, target.GetType(), TextForm),
    };

    private static string? BoxedName(object value) => value switch
    {
        int => "java.lang.Integer",
        long => "java.lang.Long",
        float => "java.lang.Float",
        double => "java.lang.Double",
        bool => "java.lang.Boolean",
        string => "java.lang.String",
        _ => null,
    };
}
