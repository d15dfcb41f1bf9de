/*
 * Defines lookup assets that map a key to what the battle view shows for it: item and shape
 * templates, status and hit effects, and aiming entries. Each catalog gets its storage and lookup
 * from the generic MapAssetBuilder asset and supplies only its key, value and entry types. The
 * string-keyed catalogs compare ids ordinally. RobotStatusEffectsCatalog also puts a guard in
 * front of the inherited lookup.
 */
using Playhost;
using Utility;
using Vantor.Battle.Views;
using Vantor.Definitions;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Battle.ViewDefinitions;

/// <summary>The visual template of each view id, and the core template all items share.</summary>
public sealed class EquipmentViewCatalog
    : MapAssetBuilder<string, ResourceAssetReference<EquipmentVisualView>>.Asset<EquipmentViewCatalog.Entry>
{
    public ResourceAssetReference<EquipmentViewBehaviour> corePrefab;

    /// <summary>Authoring data; not read at run time.</summary>
    public List<string> foldersToCollect = [];

    /// <summary>
    /// Ordinal comparison is case-sensitive and ignores culture, so "sword" and "Sword" are two
    /// different ids.
    /// </summary>
    public override IEqualityComparer<string> KeyComparer => StringComparer.Ordinal;

    public sealed class Entry : MapAssetBuilder<string, ResourceAssetReference<EquipmentVisualView>>.DefaultEntry
    {
        /// <summary>
        /// Must be written out, because C# supplies no implicit parameterless constructor once the
        /// one below exists.
        /// </summary>
        public Entry()
        {
        }

        public Entry(string id, string path)
        {
            key = id;
            value = new ResourceAssetReference<EquipmentVisualView>(path);
        }
    }
}

/// <summary>The shape template of each item shape.</summary>
public sealed class EquipmentShapeViewCatalog
    : MapAssetBuilder<Shape, ResourceAssetReference<SceneObject>>.Asset<EquipmentShapeViewCatalog.Entry>
{
    /// <summary>
    /// Pairs a Shape with a template path; this catalog leaves KeyComparer to its base class,
    /// unlike the string-keyed ones.
    /// </summary>
    public sealed class Entry : MapAssetBuilder<Shape, ResourceAssetReference<SceneObject>>.DefaultEntry
    {
        public Entry()
        {
        }

        public Entry(Shape shape, string path)
        {
            key = shape;
            value = new ResourceAssetReference<SceneObject>(path);
        }
    }
}

/// <summary>
/// Has no fields, so a lookup tells only whether the id is present.
/// </summary>
public struct UiStatusEffectViewDefinition;

public sealed class UiStatusEffectsCatalog
    : MapAssetBuilder<string, UiStatusEffectViewDefinition>.Asset<MapAssetBuilder<string, UiStatusEffectViewDefinition>.DefaultEntry>
{
    public override IEqualityComparer<string> KeyComparer => StringComparer.Ordinal;
}

public struct StatusEffectViewDefinition
{
    /// <summary>
    /// Null in a default definition, despite the non-nullable type, so check the lookup's result
    /// before using it.
    /// </summary>
    public string effectId;
    public bool onlyOneEffect;
}

public sealed class RobotStatusEffectsCatalog
    : MapAssetBuilder<string, StatusEffectViewDefinition>.Asset<MapAssetBuilder<string, StatusEffectViewDefinition>.DefaultEntry>
{
    public override IEqualityComparer<string> KeyComparer => StringComparer.Ordinal;

    /// <summary>A null or empty key answers false with an empty definition, without a lookup.</summary>
    public new bool TryGetValue(string? key, out StatusEffectViewDefinition value)
    {
        // This method hides the base one and does not override it, so a call through a variable of
        // the base type skips this guard.
        if (string.IsNullOrEmpty(key))
        {
            value = default;
            return false;
        }

        return base.TryGetValue(key, out value);
    }
}

public struct HitEffectDefinition
{
    public string effectId;
}

public sealed class HitEffectsCatalog
    : MapAssetBuilder<string, HitEffectDefinition>.Asset<MapAssetBuilder<string, HitEffectDefinition>.DefaultEntry>
{
    public override IEqualityComparer<string> KeyComparer => StringComparer.Ordinal;
}

public sealed class AimingViewCatalog : MapAssetBuilder<string, string>.Asset<MapAssetBuilder<string, string>.DefaultEntry>
{
    public override IEqualityComparer<string> KeyComparer => StringComparer.Ordinal;
}
