using System.Text.RegularExpressions;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>
/// A problem the catalog's read found, told in words: the part that holds the entry, the entry and its id, and the
/// field, before what is wrong. The part is the one the join kept the entry from; the readers point to an entry by a
/// location of their own, which is read back here.
/// </summary>
public static partial class CatalogProblems
{
    // The readers' locations: what kind of entry each names.
    private static readonly (Regex Pattern, Kind Kind)[] Locations =
    [
        (ItemPattern(), Kind.Item),
        (LootBoxPattern(), Kind.LootBox),
        (QuestPattern(), Kind.Quest),
        (QuestGroupPattern(), Kind.QuestGroup),
        (StackablePattern(), Kind.Stackable),
        (LeaderboardPattern(), Kind.Leaderboard),
        (ConfigurationPattern(), Kind.Configuration),
        (SeasonLevelPattern(), Kind.SeasonLevel),
    ];

    private static readonly BundlePath ConfigTag = "config_tag";

    // What makes an item a part of a configuration.
    private const string TagsField = "Tags";

    private enum Kind
    {
        Item,
        LootBox,
        Quest,
        QuestGroup,
        Stackable,
        Leaderboard,
        Configuration,
        SeasonLevel,
    }

    /// <summary>
    /// The one line of <paramref name="error"/>, found in <paramref name="catalog"/>. The field is named as the entry's
    /// own attribute spells it, where the entry holds it.
    /// </summary>
    public static string Describe(ICatalog catalog, ValidationError error)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(error);
        var (part, entry, field, sets) = Where(catalog, error.Location, error.PropertyName);
        part ??= (error.Location as PartLocation)?.Part ?? Single(catalog);
        var where = (part is null ? "the catalog" : "the part '" + part + "'") + (entry is null ? string.Empty : ", " + entry);
        if (field is { Length: > 0 } and not "-" and not "???")
            where += ", field '" + Spelled(sets, field) + "'";
        return where + ": " + error.ErrorMessage;
    }

    /// <summary>Where an entry the catalog does not hold belongs: the part it is told in.</summary>
    internal sealed class PartLocation(string part, string text) : IErrorLocation
    {
        public string Part { get; } = part;

        public override string ToString() => text;
    }

    // The readers register a field by its normalised path: the entry's attribute of that path gives its spelling.
    private static string Spelled(IEnumerable<IReadonlyBundle> sets, string field)
    {
        var path = (BundlePath)field;
        foreach (var set in sets)
        {
            foreach (var (key, _) in set)
            {
                if (key == path)
                    return key.Text;
            }
        }

        return field;
    }

    private static (string? Part, string? Entry, string Field, IEnumerable<IReadonlyBundle> Sets) Where(ICatalog catalog, IErrorLocation location, string field)
    {
        if (location is ItemBlueprint blueprint)
            return (PartOfItem(catalog, blueprint.Id.Value), "item '" + blueprint.Id.Value + "'", field, blueprint.AttributesList);
        var text = location?.ToString() ?? string.Empty;
        if (text == "Settings")
            return (PartOfSetting(catalog, field), "the settings", field, [catalog.Settings]);

        foreach (var (pattern, kind) in Locations)
        {
            var match = pattern.Match(text);
            if (!match.Success)
                continue;
            var id = match.Groups["id"].Value;
            switch (kind)
            {
                case Kind.Item:
                    return (PartOfItem(catalog, id), "item '" + id + "'", field, SetsOf(catalog, id));
                case Kind.QuestGroup:
                    return (PartOfItem(catalog, id), "quest group '" + id + "'", field, SetsOf(catalog, id));
                case Kind.SeasonLevel:
                    return (PartOfItem(catalog, id), "item '" + id + "' (its level " + match.Groups["level"].Value + ")", field, SetsOf(catalog, id));
                case Kind.LootBox:
                    return (PartOf(catalog, p => p.Data.LootBoxes.Any(b => b.Id.Value == id)), "loot box '" + id + "'", field, SettingsOf(catalog, id));
                case Kind.Quest:
                    return (PartOf(catalog, p => p.Data.LootBoxes.Any(b => b.Id.Value == id)), "quest '" + id + "'", field, SettingsOf(catalog, id));
                case Kind.Stackable:
                    return (PartOf(catalog, p => p.Data.StackableItems.Any(s => s.Id.Value == id)), "stackable '" + id + "'", field,
                        catalog.StackableItems.Where(s => s.Id.Value == id).Select(static s => s.Attributes));
                case Kind.Leaderboard:
                    return (PartOf(catalog, p => p.Data.Leaderboards.Any(l => l.Id.Value == id)), "leaderboard '" + id + "'", field,
                        catalog.Leaderboards.Where(l => l.Id.Value == id).Select(static l => l.Attributes));
                case Kind.Configuration:
                    return Configuration(catalog, id, field);
            }
        }

        if (text is "" or "(none)")
        {
            // A count of a kind: the part that holds the items of that tag.
            var holders = catalog.Parts.Where(p => p.Data.FindItemBlueprints(Tag.ValueOf(field)).Count > 0).ToList();
            return (holders.Count == 1 ? holders[0].Id.ToString() : null, null, field, []);
        }

        return (null, text, field, []);
    }

    // A configuration is the items of the tag a leaderboard names (its own id when it names none). What it lacks is
    // told where its items are, by the tags that make them its own; a tag no item carries, at the leaderboard that
    // names it.
    private static (string? Part, string? Entry, string Field, IEnumerable<IReadonlyBundle> Sets) Configuration(ICatalog catalog, string id, string field)
    {
        var tag = Tag.ValueOf(id);
        if (catalog.Parts.LastOrDefault(p => p.Data.ItemBlueprints.Any(i => i.HasTag(tag))) is { } holder)
            return (holder.Id.ToString(), "the leaderboard configuration '" + id + "'", TagsField, []);
        var board = catalog.Parts.SelectMany(static p => p.Data.Leaderboards.Select(l => (Part: p, Board: l)))
            .FirstOrDefault(b => string.Equals(ConfigTagOf(b.Board), id, StringComparison.OrdinalIgnoreCase));
        if (board.Board is null)
            return (null, "the leaderboard configuration '" + id + "'", field, []);
        return (board.Part.Id.ToString(), "leaderboard '" + board.Board.Id.Value + "'", field, [board.Board.Attributes]);
    }

    // A loot box holds its settings (a quest's, an offer's) as the attributes of its custom things.
    private static IEnumerable<IReadonlyBundle> SettingsOf(ICatalog catalog, string id) =>
        catalog.LootBoxes.Where(b => b.Id.Value == id)
            .SelectMany(static b => b.Groups.SelectMany(static g => g.Entries.Select(static e => e.Thing).OfType<LootBoxThingCustom>().Select(static c => c.Attributes)));

    private static IEnumerable<IReadonlyBundle> SetsOf(ICatalog catalog, string id) =>
        catalog.FindItemBlueprint(new ItemBlueprintId(id)).TryGetValue(out var item) ? item.AttributesList : [];

    // The part whose settings hold the path, or one of the same group ("match/..."), when the path is left out.
    private static string? PartOfSetting(ICatalog catalog, string path)
    {
        if (catalog.Parts.LastOrDefault(p => p.Data.Settings.GetOptional(path).IsExists) is { } holder)
            return holder.Id.ToString();
        var group = path.IndexOf('/', StringComparison.Ordinal) is var slash and > 0 ? path[..(slash + 1)] : null;
        if (group is not null && catalog.Parts.LastOrDefault(p => p.Data.Settings.Any(k => k.Key.Value.StartsWith(group, StringComparison.OrdinalIgnoreCase))) is { } near)
            return near.Id.ToString();
        return null;
    }

    private static string? Single(ICatalog catalog) => catalog.Parts.Count == 1 ? catalog.Parts[0].Id.ToString() : null;

    private static string ConfigTagOf(Leaderboard board) =>
        board.Attributes.GetOptional(ConfigTag).TryGetValue(out var tag) && tag is BundleStringValue ? tag.AsString() : board.Id.Value;

    // The last part to define an id is the one the join kept.
    private static string? PartOfItem(ICatalog catalog, string id) =>
        PartOf(catalog, p => p.Data.ItemBlueprintsById.ContainsKey(new ItemBlueprintId(id)));

    private static string? PartOf(ICatalog catalog, Func<ICatalogPart, bool> defines) =>
        catalog.Parts.LastOrDefault(defines)?.Id.ToString();

    [GeneratedRegex(@"^(?:Blueprint\(id=(?<id>.+)\)|item_blueprint_id=(?<id>.+))$")]
    private static partial Regex ItemPattern();

    [GeneratedRegex(@"^(?:LootBox\(id=(?<id>.+)\)|LootBoxId=(?<id>.+)|loot_box_id=(?<id>.+))$")]
    private static partial Regex LootBoxPattern();

    [GeneratedRegex(@"^(?:QuestId=(?<id>.+)|Quest id = (?<id>.+))$")]
    private static partial Regex QuestPattern();

    [GeneratedRegex(@"^QuestGroupId=(?<id>.+)$")]
    private static partial Regex QuestGroupPattern();

    [GeneratedRegex(@"^StackableItem\(id=(?<id>.+)\)$")]
    private static partial Regex StackablePattern();

    [GeneratedRegex(@"^Leaderboard\(id=(?<id>.+)\)$")]
    private static partial Regex LeaderboardPattern();

    [GeneratedRegex(@"^config_tag=(?<id>.+)$")]
    private static partial Regex ConfigurationPattern();

    [GeneratedRegex(@"^(?<id>.+)_lvl(?<level>[0-9]+)$")]
    private static partial Regex SeasonLevelPattern();
}
