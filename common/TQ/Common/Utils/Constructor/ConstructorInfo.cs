/*
 * Holds a type together with the argument and property values needed to build it. Two ways fill
 * it: setting Type derives names, types and default values by reflection, while setting TypeName
 * resolves a registered name and converts values that were already placed in the dictionaries.
 * Both ways drop properties the type can't set. CreateInstance then converts again, calls the
 * constructor with Params in order and assigns Properties.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace TQ.Common.Utils.Constructor;

/// <summary>
/// How to construct an object of a named type: constructor arguments and settable properties by name.
/// Names from configuration resolve only through <see cref="ConstructorTypeRegistry"/>.
/// </summary>
public class ConstructorInfo
{
    private string? _typeName;
    private Type? _type;

    public string ConstructorName { get; set; } = string.Empty;

    /// <summary>
    /// Values are passed to the constructor by position, so the insertion order must match the
    /// parameter order; the names only link a value to its entry in ParamTypes.
    /// </summary>
    public OrderedDictionary<string, object?> Params { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Drives the conversion: each name here needs a value in Params, while a value without an
    /// entry here is passed on unconverted.
    /// </summary>
    public Dictionary<string, Type> ParamTypes { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, object?> Properties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// On the TypeName path, fill this along with Properties: a value whose entry is missing or has
    /// a different type is reset to its default.
    /// </summary>
    public Dictionary<string, Type> PropTypes { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Set this after the dictionaries are filled, because the setter reconciles and converts their
    /// contents straight away.
    /// </summary>
    public string? TypeName
    {
        get => _typeName;
        set
        {
            if (string.Equals(value, _typeName, StringComparison.Ordinal))
                return;
            _typeName = value;
            _type = ConstructorTypeRegistry.Resolve(value);
            // GetBaseType here climbs from the type just resolved, so this test can only reject a
            // type when a subclass overrides it with a fixed base.
            if (_type is not null && GetBaseType() is { } baseType && !baseType.IsAssignableFrom(_type))
                _type = null;
            var type = _type ?? throw new InvalidOperationException($"Can't resolve type '{value}'");
            ReconcileProperties(type);
            Coerce(Params, ParamTypes);
            Coerce(Properties, PropTypes);
        }
    }

    /// <summary>Describes a type given by code (the editor's way): its first public constructor and its properties.</summary>
    public Type? Type
    {
        set
        {
            // Assigning the same type again keeps values that were edited since.
            if (value == _type)
                return;
            _type = value;
            _typeName = value?.AssemblyQualifiedName;
            PropTypes.Clear();
            Properties.Clear();
            if (value is null)
            {
                ClearConstructor();
                return;
            }

            // Takes the first public constructor that reflection returns; a type without one, such
            // as a struct that declares none, ends up with no parameters.
            var constructor = value.GetConstructors().FirstOrDefault();
            if (constructor is null)
                ClearConstructor();
            else
                Describe(constructor);
            ReconcileProperties(value);
        }
    }

    public Type? GetConstructorType() => _type;

    /// <summary>
    /// Climbs to the topmost ancestor below object: for C : B : A it returns A. Gives null while no
    /// type is set.
    /// </summary>
    public virtual Type? GetBaseType()
    {
        var type = _type;
        while (type?.BaseType is { } parent && parent != typeof(object))
            type = parent;
        return type;
    }

    public virtual object CreateInstance()
    {
        var type = _type ?? throw new InvalidOperationException($"Can't resolve type '{_typeName}'");
        // The Type setter accepts unregistered types, so registration is checked here, before any
        // constructor runs.
        if (!ConstructorTypeRegistry.IsRegistered(type))
            throw new InvalidOperationException($"Type '{type.FullName}' is not registered for construction");
        // The dictionaries are public and may have changed since the type was set, so their values
        // are converted once more.
        Coerce(Params, ParamTypes);
        Coerce(Properties, PropTypes);
        var instance = Activator.CreateInstance(type, Params.Values.ToArray())!;
        // Missing properties are gathered so that one exception lists them all; by then the
        // constructor and the matching setters have already run.
        var report = new List<string>();
        foreach (var (name, value) in Properties)
        {
            var property = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            if (property?.GetSetMethod() is null)
                report.Add("Can't find property '" + name + "' in type '" + type.Name + "'");
            else
                property.SetValue(instance, value);
        }

        if (report.Count > 0)
        {
            throw new InvalidOperationException(
                string.Format("Can't fill properties for instance of class '{0}'", type.Name) + Environment.NewLine
                + string.Join(Environment.NewLine, report));
        }

        return instance;
    }

    private void ClearConstructor()
    {
        ConstructorName = string.Empty;
        Params.Clear();
        ParamTypes.Clear();
    }

    private void Describe(System.Reflection.ConstructorInfo constructor)
    {
        var name = constructor.GetName();
        // An equal signature keeps the current argument values, even when the type itself has
        // changed.
        if (name == ConstructorName)
            return;
        ClearConstructor();
        ConstructorName = name;
        foreach (var parameter in constructor.GetParameters())
        {
            Params[parameter.Name!] = parameter.GetDefaultValue();
            ParamTypes[parameter.Name!] = parameter.ParameterType;
        }
    }

    /// <summary>
    /// Makes both property dictionaries match the type's public, non-indexed settable properties. A
    /// value survives only if its recorded type equals the property's type; otherwise it becomes
    /// the zero value, or null for references and nullables.
    /// </summary>
    private void ReconcileProperties(Type type)
    {
        var settable = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetSetMethod() is not null && p.GetIndexParameters().Length == 0)
            .ToList();
        foreach (var property in settable)
        {
            if (PropTypes.TryGetValue(property.Name, out var known) && known == property.PropertyType
                && Properties.ContainsKey(property.Name))
                continue;
            PropTypes[property.Name] = property.PropertyType;
            Properties[property.Name] = property.PropertyType.IsValueType ? Activator.CreateInstance(property.PropertyType) : null;
        }

        var names = settable.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        // The names are copied to a list first because the loop removes from the dictionaries
        // being read; a name found in both appears twice, and the second removal does nothing.
        foreach (var stale in PropTypes.Keys.Concat(Properties.Keys).Where(n => !names.Contains(n)).ToList())
        {
            PropTypes.Remove(stale);
            Properties.Remove(stale);
        }
    }

    /// <summary>
    /// Walks the types rather than the values and writes each result back under its own key, which
    /// keeps the order of Params intact.
    /// </summary>
    private static void Coerce(IDictionary<string, object?> values, Dictionary<string, Type> types)
    {
        foreach (var (name, type) in types)
        {
            if (!values.TryGetValue(name, out var value))
                throw new InvalidOperationException($"No value for '{name}'");
            values[name] = Convert(name, value, type);
        }
    }

    /// <summary>
    /// Unwraps JSON first, then settles null, then keeps a value that already fits, and only then
    /// converts. A JSON 5 for an Int32 becomes the int 5, 2.6 rounds to 3, and 300 for a Byte
    /// overflows and is reported with the member's name.
    /// </summary>
    private static object? Convert(string name, object? value, Type type)
    {
        if (value is JsonElement element)
            value = Plain(element);
        if (value is null)
        {
            // An unset reference stays unset; only a value type needs a value.
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null
                ? null
                : throw new InvalidOperationException($"No value for '{name}'");
        }

        if (type.IsInstanceOfType(value))
            return value;
        try
        {
            // ChangeType can't target a Nullable, so int? is converted as int.
            var target = Nullable.GetUnderlyingType(type) ?? type;
            return target.IsEnum
                ? Enum.Parse(target, value.ToString()!)
                : System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        catch (Exception exception) when (exception is InvalidCastException or FormatException or OverflowException
                                              or ArgumentException)
        {
            throw new InvalidOperationException($"Can't convert value of '{name}' to '{type.FullName}'", exception);
        }
    }

    /// <summary>
    /// Arrays and objects are kept as their raw JSON text.
    /// </summary>
    private static object? Plain(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var whole) ? whole : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => element.GetRawText(),
    };
}
