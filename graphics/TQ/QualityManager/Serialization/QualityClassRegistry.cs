using System.Text.Json;

namespace TQ.QualityManager.Serialization;

/// <summary>
/// The classes a quality configuration may name: setting classes, custom-data classes and per-preset data classes.
/// A configuration or a saved preference never creates any other class. A class is named
/// "Namespace.Class, AssemblyName"; qualifiers after the assembly name are ignored when a name is read. Any thread.
/// </summary>
public static class QualityClassRegistry
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);

    public static void Register<T>() where T : class, new() => Register(typeof(T));

    /// <summary>Registers a concrete class with a public parameterless constructor; registering it again does nothing.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsClass || type.IsAbstract || type.ContainsGenericParameters || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException(type.FullName + " is not a concrete class with a public parameterless constructor.", nameof(type));
        }

        var name = NameOf(type);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var held) && held != type)
            {
                throw new ArgumentException("Another class is registered under the name '" + name + "'.", nameof(type));
            }

            ByName[name] = type;
        }
    }

    public static bool IsRegistered(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate)
        {
            return ByName.TryGetValue(NameOf(type), out var held) && held == type;
        }
    }

    /// <summary>The name a configuration gives the class: its full dotted name, a comma and its assembly's name.</summary>
    public static string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.FullName + ", " + type.Assembly.GetName().Name;
    }

    /// <summary>The name of a registered class, for writing; an unregistered class cannot be written.</summary>
    public static string NameOfRegistered(Type type) =>
        IsRegistered(type)
            ? NameOf(type)
            : throw new JsonException("The class " + type.FullName + " is not registered for quality configurations.");

    /// <summary>
    /// The registered class of that name which is a <paramref name="expected"/>; fails naming the name when there is
    /// none.
    /// </summary>
    public static Type Resolve(string? name, Type expected)
    {
        ArgumentNullException.ThrowIfNull(expected);
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new JsonException("A class name of the quality configuration is empty.");
        }

        var parts = name.Split(',', 3);
        var key = parts.Length < 2 ? parts[0].Trim() : parts[0].Trim() + ", " + parts[1].Trim();
        Type? type;
        lock (Gate)
        {
            ByName.TryGetValue(key, out type);
        }

        if (type is null)
        {
            throw new JsonException("The class '" + name + "' is not registered for quality configurations.");
        }

        return expected.IsAssignableFrom(type)
            ? type
            : throw new JsonException("The class '" + name + "' is not a " + expected.Name + ".");
    }
}
