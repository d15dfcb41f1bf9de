/*
 * Gives one get and set interface to a standalone value, a field or a property. The Create
 * overloads choose the type, name and read-only state and supply two delegates, through which
 * Value does its reading and writing. The overload taking a member name only looks the member up
 * and passes it to the FieldInfo or PropertyInfo overload.
 */
using System.Reflection;

namespace TQ.Common.Utils;

/// <summary>A named, typed value slot over a value of its own or a field or property of another object.</summary>
public class ValueContainer
{
    private const BindingFlags NonPublicInstance = BindingFlags.NonPublic | BindingFlags.Instance;

    private readonly Func<object?> _getter;
    private readonly Action<object?> _setter;

    private ValueContainer(
        Type type, string name, bool readOnly, ICustomAttributeProvider? attributeProvider,
        Func<object?> getter, Action<object?> setter)
    {
        Type = type;
        Name = name;
        ReadOnly = readOnly;
        CustomAttributeProvider = attributeProvider;
        _getter = getter;
        _setter = setter;
    }

    public bool ReadOnly { get; }

    /// <summary>
    /// Changing this neither converts nor checks the value, since the delegates do not consult it.
    /// </summary>
    public Type Type { get; set; }

    public string Name { get; }

    public ICustomAttributeProvider? CustomAttributeProvider { get; }

    public object? Value
    {
        get => _getter();
        set
        {
            // A write to a read-only container is ignored without an exception.
            if (!ReadOnly)
                _setter(value);
        }
    }

    public static ValueContainer Create(
        object? value, Type? type, bool readOnly, string name, ICustomAttributeProvider? attributeProvider)
    {
        // An explicit type wins over the value's own: 5 without a type gives Int32, while null
        // needs a type.
        var resolved = type ?? value?.GetType()
            ?? throw new ArgumentException("A value container needs a value or a type.", nameof(type));
        // Both lambdas capture this one variable, so a value set is the value read next.
        var held = value;
        return new ValueContainer(resolved, name, readOnly, attributeProvider, () => held, v => held = v);
    }

    public static ValueContainer Create(object target, string memberName)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        // Properties come before fields, and public members before non-public instance ones.
        var property = type.GetProperty(memberName) ?? type.GetProperty(memberName, NonPublicInstance);
        if (property is not null)
            return Create(target, property);
        var field = type.GetField(memberName) ?? type.GetField(memberName, NonPublicInstance);
        if (field is not null)
            return Create(target, field);
        throw new MissingMemberException(
            "Can't find FieldInfo or PropertyInfo with name '" + memberName + "' in type '" + type.FullName + "'");
    }

    /// <summary>
    /// Readonly and const fields count as read-only. The target is held by reference, so reads
    /// follow later changes to it.
    /// </summary>
    public static ValueContainer Create(object target, FieldInfo field) =>
        new(field.FieldType, field.Name, field.IsInitOnly || field.IsLiteral, field,
            () => field.GetValue(target), v => field.SetValue(target, v));

    /// <summary>
    /// Non-public setters are looked for too, so a property with a private setter is writable; one
    /// without a setter is read-only.
    /// </summary>
    public static ValueContainer Create(object target, PropertyInfo property) =>
        new(property.PropertyType, property.Name, property.GetSetMethod(true) is null, property,
            () => property.GetValue(target), v => property.SetValue(target, v));
}
