using System.Reflection;
using TQ.QualityManager.Attributes;

namespace TQ.QualityManager.Implementations;

/// <summary>A list of preset names, such as the presets a configuration offers; an absent list becomes an empty one.</summary>
public sealed class PresetsListView : CustomPropertyViewAttribute
{
    public const string DeleteIcon = "TreeEditor.Trash";

    public new List<string>? Value
    {
        get => base.Value as List<string>;
        set => base.Value = value;
    }

    public List<string>? SupportedPresets => Value;

    /// <summary>The preset the editor offers to add next.</summary>
    public int NewPresetIndex { get; set; }

    public bool Expanded { get; set; }

    public override void Initialize(PropertyInfo propertyInfo, object instance, QualityManager qualityManager)
    {
        base.Initialize(propertyInfo, instance, qualityManager);
        if (Value is null)
        {
            Value = [];
        }
    }
}
