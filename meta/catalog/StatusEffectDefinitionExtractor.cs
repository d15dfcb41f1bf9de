/*
 * Builds one status effect definition from the catalog item under the cursor, reading its
 * attributes one by one and assembling them at the end. The options do not sit on that item: the
 * second Extract overload searches the catalog for items tagged as options, keeps those whose id
 * starts with the effect's id, and reads each through a cursor of its own. Problems are recorded
 * on the cursors and not returned, so the caller gets a definition even when an option was
 * dropped.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Meta.Model.Catalog;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>A status effect with its options, which are catalog items named after it: the effect's id and "-option".</summary>
public static class StatusEffectDefinitionExtractor
{
    /// <summary>
    /// The three option paths are read on an option's own item, the remaining ones on the effect's
    /// item.
    /// </summary>
    public static readonly BundlePath OptionKeyAttr = "OptionKey";
    public static readonly BundlePath OptionValueAttr = "OptionValue";
    public static readonly BundlePath OptionValueScriptAttr = "OptionValue/Script";
    public static readonly BundlePath DurationPath = "Duration";
    public static readonly BundlePath DurationWrapperPath = "Duration/Script";
    public static readonly BundlePath StackingPath = "Stacking";
    public static readonly BundlePath StatusTagsPath = "StatusTags";
    public static readonly BundlePath SuppressorsPath = "Suppressors";
    public static readonly BundlePath RemoversPath = "Removers";
    public static readonly BundlePath PeriodicActionPath = "PeriodicAction";
    public static readonly BundlePath SingleActionPath = "SingleAction";
    public static readonly BundlePath HitActionPath = "HitAction";
    public static readonly BundlePath HitRevengeActionPath = "RevengeAction";
    public static readonly BundlePath ModificationsPath = "Modifications";
    public static readonly BundlePath OptionsPath = "Options";
    public static readonly BundlePath ViewIdPath = "ViewId";
    public static readonly BundlePath EffectTypePath = "StatusEffectType";
    public static readonly BundlePath RemoveEffectStacksPath = "RemoveEffectStacks";

    /// <summary>
    /// A starting size for the list and not a limit: a twenty-first option makes the list grow.
    /// </summary>
    private const int OptionsCapacity = 20;

    public static void Extract(CatalogExtractor cursor, out StatusEffectDefinition definition)
    {
        // The plain duration has to be read first, because the next call passes it on, with the
        // maximum equipment level, to build the scripted duration.
        cursor.ExtractAmount(DurationPath, out float duration);
        UpgradableValueExtractor.Extract(cursor, DurationWrapperPath, out var durationWrapper, duration, SatchelProgressionSettingsExtractor.EquipmentMaxLevel);
        cursor.Extract(StackingPath, out StatusEffectStacking stacking);
        cursor.Extract(StatusTagsPath, out StatusTagId[] tags);
        cursor.Extract(SuppressorsPath, out string[] suppressors);
        cursor.Extract(RemoversPath, out string[] removers);
        // Each of the four actions is read with its None value as the default, while the tags and
        // the lists of strings are read without one.
        cursor.Extract(PeriodicActionPath, out StatusEffectPeriodicAction periodic, StatusEffectPeriodicAction.None);
        cursor.Extract(SingleActionPath, out StatusEffectSingleAction single, StatusEffectSingleAction.None);
        cursor.Extract(HitActionPath, out StatusEffectHitAction hit, StatusEffectHitAction.None);
        cursor.Extract(HitRevengeActionPath, out StatusEffectHitAction revenge, StatusEffectHitAction.None);
        cursor.Extract(ModificationsPath, out string[] modifications);
        Extract(cursor, OptionsPath, out var options);
        cursor.Extract(ViewIdPath, out string? viewId);
        cursor.Extract(EffectTypePath, out StatusEffectType effectType);
        cursor.Extract(RemoveEffectStacksPath, out string? removeEffectStacks);
        // The ! on the view id and on RemoveEffectStacks only quiets the compiler: a null that was
        // read stays null in the definition.
        definition = new StatusEffectDefinition
        {
            Id = cursor.Id,
            Duration = duration,
            DurationWrapper = durationWrapper,
            Stacking = stacking,
            StatusTags = tags,
            Suppressors = suppressors,
            Removers = removers,
            PeriodicAction = periodic,
            SingleAction = single,
            HitAction = hit,
            HitRevengeAction = revenge,
            Modifications = modifications,
            Options = options,
            ViewId = viewId!,
            EffectType = effectType,
            RemoveEffectStacks = removeEffectStacks!,
        };
    }

    /// <summary>The effect's options; one with any error is left out, its errors kept. The key is not read.</summary>
    public static void Extract(CatalogExtractor cursor, BundlePath key, out StatusEffectDefinition.OptionEntry[] options)
    {
        // For the id "burn" the prefix is "burn-option": "burn-option-1" belongs to the effect,
        // "burning-option-1" does not, since the texts part after "burn".
        var prefix = cursor.Id + "-option";
        var found = new List<StatusEffectDefinition.OptionEntry>(OptionsCapacity);
        foreach (var item in cursor.Catalog.FindItemBlueprints(ItemTags.StatusEffectOptionDefinitionTag))
        {
            if (!item.Id.Value.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            var option = cursor.WrapItem(item);
            // The pin is taken before the option's first read and HasErrors is asked against it
            // after the last, so a new read belongs between the two; otherwise its failure would
            // not keep the option out.
            var pin = option.Pin<StatusEffectDefinition.OptionEntry>();
            option.Extract(OptionKeyAttr, out OptionKey optionKey);
            option.ExtractAmount(OptionValueAttr, out float value);
            // As with the duration, the plain value must already be read, since it is passed on to
            // the scripted one.
            UpgradableValueExtractor.Extract(option, OptionValueScriptAttr, out var wrapper, value, SatchelProgressionSettingsExtractor.EquipmentMaxLevel);
            if (!option.HasErrors(pin))
                found.Add(new StatusEffectDefinition.OptionEntry(optionKey, value, wrapper));
        }

        // Options keep the order in which the catalog search returned their items.
        options = [.. found];
    }
}
