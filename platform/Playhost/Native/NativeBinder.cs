/*
 * Finds members by reflection and runs them, keeping no state between calls. Call, GetField,
 * Construct and CallProxy each walk the public members of a type and take the first one that
 * matches by name, by arguments or by both, in the order reflection lists them. TryBind checks the
 * argument count and runs each argument through a converter, ToSide or ToProxy, before Fits
 * decides whether it suits the parameter. Invoke then makes the call and turns the member's
 * exceptions into NativeException. Results come back raw; a caller such as NativeClass passes them
 * through ToClient as a second step.
 */
using System.Globalization;
using System.Reflection;

namespace Playhost.Native;

/// <summary>
/// Calls members of the native side's classes by name. Only classes of the registry are reached: names never
/// resolve to other types. A native member name matches a C# member of that name or of that name with a capital
/// first letter ("getSessionInfo" is <c>GetSessionInfo</c>).
/// </summary>
internal static class NativeBinder
{
    /// <summary>
    /// A null target selects static methods, any other target instance methods. Overloads are not
    /// ranked: for an int argument, overloads taking long and double both bind, and the one listed
    /// first runs.
    /// </summary>
    public static object? Call(Type type, object? target, string className, string method, object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        // A lone null passed to a params parameter arrives as a null array, so it counts as no
        // arguments, not as one null argument.
        args ??= [];
        var flags = BindingFlags.Public | (target is null ? BindingFlags.Static : BindingFlags.Instance);
        foreach (var candidate in type.GetMethods(flags))
        {
            if (Matches(candidate.Name, method) && TryBind(candidate.GetParameters(), args, ToSide, out var bound))
            {
                return Invoke(() => candidate.Invoke(target, bound));
            }
        }

        throw new NativeException($"No method {method} with {args.Length} argument(s) in {className}");
    }

    public static object? GetField(Type type, object? target, string className, string field)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        var flags = BindingFlags.Public | (target is null ? BindingFlags.Static : BindingFlags.Instance);
        foreach (var member in type.GetMembers(flags))
        {
            if (!Matches(member.Name, field))
            {
                continue;
            }

            // GetMembers also returns methods and events; one whose name matches falls through
            // here and the search goes on.
            switch (member)
            {
                case FieldInfo info:
                    return info.GetValue(target);
                case PropertyInfo { CanRead: true } info when info.GetIndexParameters().Length == 0:
                    return Invoke(() => info.GetValue(target));
            }
        }

        throw new NativeException($"No field {field} in {className}");
    }

    /// <summary>
    /// Only public constructors are tried, and the first whose parameters accept the arguments is
    /// used.
    /// </summary>
    public static object Construct(Type type, string className, object?[]? args)
    {
        args ??= [];
        foreach (var constructor in type.GetConstructors())
        {
            if (TryBind(constructor.GetParameters(), args, ToSide, out var bound))
            {
                return Invoke(() => constructor.Invoke(bound))!;
            }
        }

        throw new NativeException($"No constructor with {args.Length} argument(s) in {className}");
    }

    public static object? CallProxy(NativeProxy proxy, string method, object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        foreach (var candidate in proxy.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // Methods declared by NativeProxy or object are left out, so the base plumbing cannot
            // be called by name; an override declared in the derived proxy still can.
            if (candidate.DeclaringType != typeof(NativeProxy) && candidate.DeclaringType != typeof(object)
                && Matches(candidate.Name, method) && TryBind(candidate.GetParameters(), args, ToProxy, out var bound))
            {
                return Invoke(() => candidate.Invoke(proxy, bound));
            }
        }

        throw new NativeException($"No method {method} with {args.Length} argument(s) in {proxy.InterfaceName}");
    }

    /// <summary>A side value as the client asked for it.</summary>
    public static T? ToClient<T>(object? value)
    {
        // Null becomes the default of T, so a void method or a null result asked for as int gives
        // 0.
        if (value is null)
        {
            return default;
        }

        var target = typeof(T);
        if (target == typeof(NativeObject))
        {
            // A value that is already a handle is returned as it is, not wrapped in a second one.
            return (T)(object)(value as NativeObject ?? new NativeObject(value));
        }

        if (target == typeof(NativeClass))
        {
            return value is NativeClassReference reference
                ? (T)(object)new NativeClass(reference.Name)
                : throw new NativeException($"A {value.GetType().Name} is not a class");
        }

        if (target == typeof(NativeObject[]))
        {
            if (value is not Array items)
            {
                throw new NativeException($"A {value.GetType().Name} is not an array");
            }

            var handles = new NativeObject[items.Length];
            for (var i = 0; i < handles.Length; i++)
            {
                handles[i] = items.GetValue(i) is { } item ? new NativeObject(item) : null!;
            }

            return (T)(object)handles;
        }

        // Tested before the plain type match, so that a value of another type, such as a number,
        // is turned into text instead of being refused.
        if (target == typeof(string))
        {
            return (T)(object)NativeObject.TextOf(value);
        }

        if (value is T same)
        {
            return same;
        }

        // Convert.ChangeType does not accept a nullable type, so int? is converted as int.
        var plain = Nullable.GetUnderlyingType(target) ?? target;
        // Results may narrow, unlike arguments: a double 2.5 asked for as int gives 2, while a
        // long of 3,000,000,000 overflows and ends as a NativeException.
        if (plain.IsPrimitive && value is IConvertible)
        {
            try
            {
                return (T)Convert.ChangeType(value, plain, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                throw new NativeException($"A {value.GetType().Name} does not convert to {plain.Name}: {e.Message}", e);
            }
        }

        throw new NativeException($"A {value.GetType().Name} is not a {target.Name}");
    }

    /// <summary>
    /// Only the first letter may differ, and only from the native name to a capital in the member;
    /// equal lengths make reading member[0] valid.
    /// </summary>
    private static bool Matches(string member, string native) =>
        member == native
        || (member.Length == native.Length && native.Length > 0 && char.ToUpperInvariant(native[0]) == member[0]
            && member.AsSpan(1).SequenceEqual(native.AsSpan(1)));

    /// <summary>
    /// Reflection wraps what the member throws in TargetInvocationException. A NativeException
    /// inside is rethrown itself; any other becomes the inner exception of a new one with the same
    /// message.
    /// </summary>
    private static object? Invoke(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            throw inner as NativeException ?? new NativeException(inner.Message, inner);
        }
    }

    private delegate bool Converter(object? arg, Type parameter, out object? value);

    /// <summary>
    /// Counts must be equal: optional parameters are not filled in and params arrays are not
    /// expanded. After false, bound may be partly filled and must not be used.
    /// </summary>
    private static bool TryBind(ParameterInfo[] parameters, object?[] args, Converter convert, out object?[] bound)
    {
        bound = new object?[parameters.Length];
        if (parameters.Length != args.Length)
        {
            return false;
        }

        for (var i = 0; i < args.Length; i++)
        {
            if (!convert(args[i], parameters[i].ParameterType, out bound[i]))
            {
                return false;
            }
        }

        return true;
    }

    // A client value as a side method takes it: handles give their objects, numbers widen.
    private static bool ToSide(object? arg, Type parameter, out object? value)
    {
        value = arg switch
        {
            NativeObject handle => handle.Target,
            NativeClass handle => new NativeClassReference(handle.Name),
            _ => arg,
        };
        return Fits(ref value, parameter);
    }

    /// <summary>
    /// Unlike ToSide, this does not unwrap handles: a proxy method receives the NativeObject
    /// itself.
    /// </summary>
    private static bool ToProxy(object? arg, Type parameter, out object? value)
    {
        value = arg;
        if (parameter == typeof(NativeObject) && arg is not null and not NativeObject)
        {
            return false;
        }

        return Fits(ref value, parameter);
    }

    private static bool Fits(ref object? value, Type parameter)
    {
        if (value is null)
        {
            // Null fits reference types and nullable value types only, so it rules out an overload
            // taking a plain int.
            return !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null;
        }

        if (parameter.IsInstanceOfType(value))
        {
            return true;
        }

        // Numbers only widen (int to long, float or double; long to float or double; float to double).
        var plain = Nullable.GetUnderlyingType(parameter) ?? parameter;
        var from = Rank(value.GetType());
        var to = Rank(plain);
        // Rank 0 marks a type that takes no part in widening. An int 5 for a double (1 to 4)
        // becomes 5.0; a long for an int (2 to 1) is refused.
        if (from == 0 || to == 0 || from >= to)
        {
            return false;
        }

        value = Convert.ChangeType(value, plain, CultureInfo.InvariantCulture);
        return true;
    }

    private static int Rank(Type type) =>
        type == typeof(int) ? 1 : type == typeof(long) ? 2 : type == typeof(float) ? 3 : type == typeof(double) ? 4 : 0;
}

/// <summary>A class of the native side as a value (what "getJavaClass" answers).</summary>
internal sealed record NativeClassReference(string Name);
