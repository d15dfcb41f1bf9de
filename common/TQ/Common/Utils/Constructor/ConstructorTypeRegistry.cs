using System.Collections.Concurrent;
using System.Reflection;

namespace TQ.Common.Utils.Constructor;

/// <summary>
/// The types that a constructor description read from configuration may name. Configuration text never reaches
/// the process-wide type lookup: only registered types are created, and member types resolve to primitives,
/// text, enumerations and registered types.
/// </summary>
public static class ConstructorTypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> Types = new(StringComparer.Ordinal);

    public static void Register<T>() => Register(typeof(T));

    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
            throw new ArgumentException($"Type '{type.FullName}' can't be constructed.", nameof(type));
        foreach (var name in NamesOf(type))
            Types[name] = type;
    }

    public static bool IsRegistered(Type type) =>
        type.AssemblyQualifiedName is { } name && Types.TryGetValue(name, out var found) && found == type;

    /// <summary>A registered type by its assembly-qualified name, its "full name, assembly" form or its full name.</summary>
    public static Type? Resolve(string? typeName) =>
        typeName is not null && Types.TryGetValue(typeName.Trim(), out var type) ? type : null;

    /// <summary>The declared type of a constructor argument or property, as named in configuration.</summary>
    public static Type? ResolveMemberType(string? typeName)
    {
        if (string.IsNullOrWhiteSpace(typeName))
            return null;
        if (Resolve(typeName) is { } registered)
            return registered;
        // Only assemblies already loaded are searched, so a name can't make the process load code.
        var type = Type.GetType(typeName, LoadedAssembly, null, throwOnError: false);
        var element = type is null ? null : Nullable.GetUnderlyingType(type) ?? type;
        return element is not null && IsPlainMemberType(element) ? type : null;
    }

    private static bool IsPlainMemberType(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
        || type == typeof(DateTime) || type == typeof(TimeSpan) || IsRegistered(type);

    private static Assembly? LoadedAssembly(AssemblyName name) =>
        AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => AssemblyName.ReferenceMatchesDefinition(name, a.GetName()));

    private static IEnumerable<string> NamesOf(Type type)
    {
        yield return type.AssemblyQualifiedName!;
        yield return type.FullName + ", " + type.Assembly.GetName().Name;
        yield return type.FullName!;
    }
}
