using System.Reflection;

namespace TQ.QualityManager.Attributes;

/// <summary>
/// Marks a property of a setting or custom-data class with the view a configuration editor shows for it, and reads
/// and writes that property of one object for the editor.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public abstract class CustomPropertyViewAttribute : Attribute
{
    public PropertyInfo? PropertyInfo { get; private set; }

    /// <summary>The object whose property is shown.</summary>
    public object? Instance { get; private set; }

    /// <summary>The manager being edited.</summary>
    public QualityManager? QualityManager { get; private set; }

    /// <summary>The marked property of <see cref="Instance"/>.</summary>
    public object? Value
    {
        get => PropertyInfo?.GetValue(Instance);
        set => PropertyInfo?.SetValue(Instance, value);
    }

    public virtual void Initialize(PropertyInfo propertyInfo, object instance, QualityManager qualityManager)
    {
        ArgumentNullException.ThrowIfNull(propertyInfo);
        ArgumentNullException.ThrowIfNull(instance);
        ArgumentNullException.ThrowIfNull(qualityManager);
        PropertyInfo = propertyInfo;
        Instance = instance;
        QualityManager = qualityManager;
    }
}
