/*
 * Collects DescriptionAttribute texts once, in the constructor, so that later lookups need no
 * reflection. Parameters and public instance properties share one dictionary keyed by exact name.
 */
using System.ComponentModel;
using System.Reflection;

namespace TQ.Common.Utils.Constructor;

/// <summary>The description texts of a constructor, its parameters and the type's properties.</summary>
public class ConstructorDescriptions
{
    public ConstructorDescriptions(Type type, System.Reflection.ConstructorInfo constructor)
    {
        Description = DescriptionOf(constructor);
        foreach (var parameter in constructor.GetParameters())
            ParameterDescriptions[parameter.Name!] = DescriptionOf(parameter);
        // Properties come after parameters, so a property with exactly the same name replaces the
        // parameter's text; "path" and "Path" stay separate entries.
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            ParameterDescriptions[property.Name] = DescriptionOf(property);
    }

    public string Description { get; }

    public Dictionary<string, string> ParameterDescriptions { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Returns false both for an unknown name and for a member without text; description is then
    /// empty, not null.
    /// </summary>
    public bool TryGetDescription(string name, out string description)
    {
        description = ParameterDescriptions.GetValueOrDefault(name) ?? string.Empty;
        return description.Length > 0;
    }

    private static string DescriptionOf(ICustomAttributeProvider member) =>
        member.GetCustomAttributes(typeof(DescriptionAttribute), true).OfType<DescriptionAttribute>().FirstOrDefault()
            ?.Description ?? string.Empty;
}
