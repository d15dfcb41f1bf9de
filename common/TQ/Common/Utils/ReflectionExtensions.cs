/*
 * Supplies constructor signatures and starting argument values for ConstructorInfo, which also
 * compares the signatures to decide whether existing arguments can be kept.
 */
using System.Reflection;

namespace TQ.Common.Utils;

public static class ReflectionExtensions
{
    /// <summary>A readable signature, such as FileTarget(String path, Int32 limit).</summary>
    public static string GetName(this ConstructorInfo constructor)
    {
        var parameters = constructor.GetParameters().Select(p => TypeName(p.ParameterType) + " " + p.Name);
        return constructor.DeclaringType!.Name + "(" + string.Join(", ", parameters) + ")";
    }

    /// <summary>
    /// Tries the declared default, then a value made from the type, and otherwise returns null. A
    /// string gets null because it has no parameterless constructor.
    /// </summary>
    public static object? GetDefaultValue(this ParameterInfo parameter)
    {
        if (parameter.IsOptional && parameter.HasDefaultValue)
            return parameter.DefaultValue;
        var type = parameter.ParameterType;
        // Enums are value types too, so they are handled first: they start at the first field
        // reflection returns, which need not be zero.
        if (type.IsEnum)
            return type.GetFields(BindingFlags.Public | BindingFlags.Static).FirstOrDefault()?.GetValue(null);
        if (type.IsValueType)
            return Activator.CreateInstance(type);
        if (type.IsAbstract || type.ContainsGenericParameters || type.GetConstructor(Type.EmptyTypes) is null)
            return null;
        try
        {
            return Activator.CreateInstance(type);
        }
        catch (TargetInvocationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Cuts the arity suffix and shows the first type argument only: List`1 of int becomes
    /// List&lt;Int32&gt;.
    /// </summary>
    private static string TypeName(Type type)
    {
        if (!type.IsGenericType)
            return type.Name;
        var name = type.Name;
        var tick = name.IndexOf('`');
        return (tick < 0 ? name : name[..tick]) + "<" + type.GetGenericArguments()[0].Name + ">";
    }
}
