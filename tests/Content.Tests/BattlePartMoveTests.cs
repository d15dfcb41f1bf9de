/*
 * Walks two catalogs side by side by reflection and collects each mismatch as text. Authored is
 * read directly from the sample's JSON and Extracted comes from SampleCatalog.Load; both are built
 * once in static fields. The test hands pairs to a Comparer, whose Compare recurses through lists,
 * properties and fields, passing along the owning object so that rules for single values know
 * their context. Expected translates authored strings into the extracted side's names, and Curve
 * compares level curves by their results. Paths are more than labels: several rules match on their
 * text, so renaming a property can switch a rule off.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using QorPlay.Catalog;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Content.Tests;

/// <summary>
/// The battle part of the backend sample against the authored catalog it was made from: every kind in order, field by
/// field, and every level curve at every level to the maximum.
/// </summary>
public class BattlePartMoveTests
{
    // A modification may not share its catalog item id with a status effect.
    private static readonly Dictionary<string, string> RenamedModifications = new(StringComparer.Ordinal) { ["weakness"] = "weakness-damage" };

    private static readonly DefinitionCatalog Authored = CatalogJsonReader.Read(SampleCatalog.ReadText());
    private static readonly ISatchelServerCatalog Extracted = SampleCatalog.Load();

    [Fact]
    public void Every_kind_matches_the_authored_catalog_field_by_field()
    {
        var extracted = (SatchelDefinitionCatalog)Extracted;
        ref readonly var definitions = ref extracted.GetDefinitions();
        // One ceiling serves all curves: with maxima of 30 and 20, both characters and equipment
        // would be checked up to level 30.
        var maxLevel = Math.Max(Authored.Progression.CharacterMaxLevel, Authored.Progression.EquipmentMaxLevel);
        var comparer = new Comparer(maxLevel);

        comparer.Kind("Characters", Authored.Characters.ToArray(), definitions.CharacterDefinitionItems);
        // EquipmentOf parses the index out of paths that start here and looks it up in
        // Authored.Equipment, so this array must stay unfiltered and in its original order.
        comparer.Kind("Equipment", Authored.Equipment.ToArray(), definitions.EquipmentDefinitionItems);
        comparer.Kind("ShopRounds", Authored.ShopRounds.ToArray(), definitions.ShopRoundDefinitionItems);
        comparer.Kind("BattleModes", Authored.BattleModes.ToArray(), definitions.BattleModeDefinitionItems);
        comparer.Kind("GameEvents", Authored.GameEvents.ToArray(), definitions.GameEventDefinitionItems);
        comparer.Kind("Avatars", Authored.Avatars.ToArray(), definitions.AvatarDefinitionItems);
        comparer.Kind("BotPresets", Authored.BotPresets.ToArray(), definitions.SatchelBotPresetDefinitionItems);
        comparer.Kind("BotBags", Authored.BotBags.ToArray(), definitions.BotBagDefinitionItems);
        comparer.Kind("Emojis", Authored.Emojis.ToArray(), definitions.EmojiDefinitionItems);
        comparer.Kind("AgentReactions", Authored.AgentReactions.ToArray(), definitions.AgentReactionDefinitionItems);
        comparer.Kind("Modifications", Authored.Modifications.ToArray(), definitions.ModificationDefinitionItems);
        comparer.Kind("StatusEffects", Authored.StatusEffects.ToArray(), definitions.StatusEffectDefinitionItems);
        comparer.Value("Match", Authored.MatchDefinition, Extracted.MatchDefinition);
        comparer.Value("NameGenerator", Authored.NameGenerator, Extracted.NameGenerator);
        comparer.Value("Progression", Authored.Progression, Extracted.ProgressionSettings);
        comparer.Value("GlobalValues", Authored.GlobalValues.Values, Extracted.GlobalValues.Values);
        comparer.Value("SatchelMatches", Authored.SatchelMatches.ToArray(), extracted.GetCollections().SatchelDefinitions);
        comparer.Value("Sandboxes", Authored.Sandboxes.ToArray(), extracted.GetCollections().SandboxDefinitions);
        foreach (var rarity in Enum.GetValues<Rarity>().Where(static r => r.IsValid()))
            comparer.Value("Rarity " + rarity, Authored.GetRarityDefinition(rarity), Extracted.GetRarityDefinition(rarity));
        // The extra id belongs to no listed mode, so the answers for an unknown mode are compared
        // as well.
        foreach (var mode in Authored.BattleModes.ToArray().Select(static m => m.Id).Append("no-such-mode"))
            comparer.Value("PlayAgain " + mode, Authored.GetPlayAgainConfig(mode), Extracted.GetPlayAgainConfig(mode));
        // The arrays were matched by position above; this checks that a lookup by id leads to
        // matching definitions too.
        foreach (var mode in Authored.BattleModes.ToArray())
            comparer.Value("Mode lookup " + mode.Id, Authored.GetBattleModeDefinition(mode.Id), Extracted.GetBattleModeDefinition(mode.Id));

        Assert.True(comparer.Differences.Count == 0, string.Join("\n", comparer.Differences));
        // Guards against an empty success: if no value were recognised as a curve, the level
        // checks would never have run.
        Assert.True(comparer.Curves > 0);
    }

    /// <summary>
    /// Records differences instead of asserting, so a single run reports them together. The primary
    /// constructor parameter is the last level, inclusive, at which curves are evaluated.
    /// </summary>
    private sealed class Comparer(int maxLevel)
    {
        public List<string> Differences { get; } = [];

        /// <summary>
        /// Counts pairs of curves, not levels, and only pairs where both sides are curves.
        /// </summary>
        public int Curves { get; private set; }

        /// <summary>
        /// The shared T makes the compiler insist that both arrays have the same element type.
        /// </summary>
        public void Kind<T>(string kind, T[] authored, T[] extracted) => Value(kind, authored, extracted);

        public void Value(string path, object? authored, object? extracted) => Compare(path, authored, extracted, null);

        /// <summary>
        /// The order of cases matters: a string is also a sequence of characters, so it must be
        /// caught before the list case, and variants and curves must be caught before the general
        /// walk over members. List elements keep the owner of their list, while a property or field
        /// gets the object that declares it.
        /// </summary>
        private void Compare(string path, object? authored, object? extracted, object? owner)
        {
            if (authored is null && extracted is null)
                return;
            // The ActionId exemption works in both directions, but a non-empty id against null is
            // still noted.
            if (authored is null || extracted is null)
            {
                // The authored reader gives an equipment's own options an empty action id; extraction gives none.
                if (!(path.EndsWith(".ActionId", StringComparison.Ordinal) && (authored as string ?? extracted as string) is "" or null))
                    Note(path, authored, extracted);
                return;
            }

            switch (authored)
            {
                case string text:
                    Equal(path, Expected(path, text, owner), extracted);
                    return;
                // The variant's type argument is unknown here, so its value is read by reflection.
                // The owner stays the object holding the variant, which the string rules need.
                case IVariantValue value when extracted is IVariantValue other:
                    Compare(path + ".Id", value.Id, other.Id, owner);
                    Compare(path + ".Value", ValueOf(value), ValueOf(other), owner);
                    return;
                case IUpgradableValue curve:
                    // The cast gives null when the extracted side is no curve, and Curve then
                    // notes the mismatch.
                    Curve(path, curve, extracted as IUpgradableValue, owner);
                    return;
                case IEnumerable list:
                    var left = list.Cast<object?>().ToList();
                    var right = ((IEnumerable)extracted).Cast<object?>().ToList();
                    // A differing count is reported once and the elements are skipped; otherwise
                    // one missing entry would make each later pair look wrong.
                    if (left.Count != right.Count)
                    {
                        Differences.Add(path + ": " + left.Count + " against " + right.Count + " entries");
                        return;
                    }

                    for (var i = 0; i < left.Count; i++)
                        Compare(path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", left[i], right[i], owner);
                    return;
            }

            var type = authored.GetType();
            // These types are compared whole through Equals instead of being taken apart member by
            // member.
            if (type.IsPrimitive || type.IsEnum || authored is DateTimeOffset or TimeSpan or Grade || IsReference(type))
            {
                if (path.EndsWith(".MergeOrigin", StringComparison.Ordinal) && !(bool)type.GetProperty("IsValid")!.GetValue(authored)!)
                {
                    // The merge origin is required in the catalog: an item merged from nothing names itself.
                    Equal(path, Id(owner), extracted.ToString());
                    return;
                }

                Equal(path, authored, extracted);
                return;
            }

            // The runtime types must be identical, as the properties found on the authored type
            // are also read from the extracted object.
            if (type != extracted.GetType())
            {
                Note(path, type.Name, extracted.GetType().Name);
                return;
            }

            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // An indexer cannot be read without arguments, so it is passed over.
                if (property.GetIndexParameters().Length > 0 || property.Name == "EqualityContract")
                    continue;
                Compare(path + "." + property.Name, property.GetValue(authored), property.GetValue(extracted), authored);
            }

            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                Compare(path + "." + field.Name, field.GetValue(authored), field.GetValue(extracted), authored);
        }

        private void Curve(string path, IUpgradableValue authored, IUpgradableValue? extracted, object? owner)
        {
            if (extracted is null)
            {
                Note(path, authored, null);
                return;
            }

            Curves++;
            // Both curves get the authored base value, so a difference here comes from the curve;
            // a differing base is reported under its own property.
            var baseValue = BaseOf(path, owner);
            for (var level = 1; level <= maxLevel; level++)
            {
                var grade = new Grade(1, level);
                var want = authored.Evaluate(baseValue, grade);
                var got = extracted.Evaluate(baseValue, grade);
                // Comparing bits allows no tolerance and tells 0 from -0. The R format prints
                // enough digits to show even the smallest difference.
                if (BitConverter.SingleToInt32Bits(want) != BitConverter.SingleToInt32Bits(got))
                    Differences.Add(string.Format(CultureInfo.InvariantCulture, "{0} at level {1}: {2:R} against {3:R}", path, level, want, got));
            }
        }

        // The value a curve scales: the field beside it for "XWrapper", the option's own value otherwise.
        private static float BaseOf(string path, object? owner)
        {
            // For a path ending in 'XWrapper' the suffix is cut off and the owner's property X
            // supplies the base, provided it is a float.
            var name = path[(path.LastIndexOf('.') + 1)..];
            if (name.EndsWith("Wrapper", StringComparison.Ordinal)
                && owner?.GetType().GetProperty(name[..^"Wrapper".Length]) is { PropertyType: var t } beside && t == typeof(float))
                return (float)beside.GetValue(owner)!;
            // An equipment option must hold a float variant, or the cast throws. An owner of
            // another type also throws, so a new kind of curve holder needs its base value defined
            // here.
            return owner switch
            {
                EquipmentOptionEntry entry => ((VariantValue<float>)entry.Value!).Value,
                StatusEffectDefinition.OptionEntry entry => entry.Value,
                _ => throw new InvalidOperationException("no base value for " + path),
            };
        }

        // The renames of the move: action ids are their catalog items', a renamed modification, bag states as JSON.
        private static string Expected(string path, string authored, object? owner)
        {
            // An action 'hit' on equipment 'sword' is expected as 'sword_action-hit'.
            if (owner is EquipmentActionDefinition && path.EndsWith(".Id", StringComparison.Ordinal))
                return EquipmentOf(path) + "_action-" + authored;
            // The option knows its equipment, so the path is not needed; an empty action id gets
            // no prefix.
            if (owner is EquipmentOptionEntry option && path.EndsWith(".ActionId", StringComparison.Ordinal) && authored.Length > 0)
                return option.EquipmentId + "_action-" + authored;
            // The rename applies to a modification's own id and to the lists in status effects
            // that refer to it. A status effect's own id 'weakness' stays unchanged.
            if ((owner is ModificationDefinition && path.EndsWith(".Id", StringComparison.Ordinal))
                || (owner is StatusEffectDefinition && path.Contains(".Modifications[", StringComparison.Ordinal)))
                return RenamedModifications.GetValueOrDefault(authored, authored);
            // Parsing and writing the JSON again removes differences in whitespace; Equal does the
            // same to the extracted side, and both are needed for a match.
            if (owner is BotBagDefinition && path.Contains(".States[", StringComparison.Ordinal))
                return JsonNode.Parse(authored)!.ToJsonString();
            return authored;
        }

        /// <summary>
        /// From 'Equipment[3].EquipmentActions[0].Id' it takes the head 'Equipment[3]', reads 3 and
        /// returns the id of that authored equipment. A head without a bracket gives an empty
        /// string.
        /// </summary>
        private static string EquipmentOf(string path) => path.Split('.')[0] is var head && head.Contains('[', StringComparison.Ordinal)
            ? ((EquipmentDefinition)Authored.Equipment[int.Parse(head[(head.IndexOf('[') + 1)..^1], CultureInfo.InvariantCulture)]).Id
            : string.Empty;

        private void Equal(string path, object expected, object? extracted)
        {
            if (expected is string && extracted is string text && path.Contains(".States[", StringComparison.Ordinal))
                extracted = JsonNode.Parse(text)!.ToJsonString();
            // Equals on boxed values also demands the same type, so an int 5 and a long 5 count as
            // different.
            if (!expected.Equals(extracted))
                Note(path, expected, extracted);
        }

        private void Note(string path, object? authored, object? extracted) =>
            Differences.Add(path + ": " + (authored ?? "(none)") + " against " + (extracted ?? "(none)"));

        private static object? ValueOf(IVariantValue value) => value.GetType().GetProperty("Value")!.GetValue(value);

        /// <summary>
        /// Used for an empty merge origin, so the owner must be present and have a string Id.
        /// </summary>
        private static string Id(object? owner) => (string)owner!.GetType().GetProperty("Id")!.GetValue(owner)!;

        /// <summary>
        /// Comparing the open generic type recognises a reference whatever its type argument is.
        /// </summary>
        private static bool IsReference(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(BlueprintReference<>);
    }
}
