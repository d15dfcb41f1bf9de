/*
 * Compares two catalogs by turning their elements into text and listing where the texts differ.
 * Differences walks the sections and hands most of them to CompareLists with a lambda that prints
 * one element; the small helpers below print the nested pieces. A field therefore counts only if
 * its section's lambda or a helper prints it. Settings and blueprint attributes go through
 * WireDifferences instead, which names the single path that differs.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.PushNotification;

namespace Backend.Tests.Support;

internal static partial class SnapshotComparer
{
    /// <summary>Every section of two catalogs, element by element in their order; bundles compare by path.</summary>
    public static IReadOnlyList<string> Differences(ICatalogData expected, ICatalogData actual)
    {
        var differences = new List<string>();
        differences.AddRange(WireDifferences("settings", expected.Settings, actual.Settings));
        CompareLists("hidden settings", expected.SettingsHiddenFromClient, actual.SettingsHiddenFromClient, static p => p.Value, differences);
        // Rules are joined in their order as group:weight, so the same rules in another order
        // count as a difference. A missing condition prints as "-" and a missing start or end as
        // "none".
        CompareLists("experiments", expected.Experiments, actual.Experiments, static e =>
            e.ExperimentId.Value + " rules " + string.Join(",", e.Rules.Select(static r => (int)r.Group + ":" + r.Weight))
            + " new " + e.NewPlayersOnly + " from " + Optional(e.StartsAt) + " to " + Optional(e.EndsAt)
            + " if " + e.Condition.GetValueOrDefault("-"), differences);
        // Only the number of attribute bundles is printed here; their contents are compared in the
        // loop below, which can name the path that differs.
        CompareLists("blueprints", expected.ItemBlueprints, actual.ItemBlueprints, static b =>
            b.Id.Value + " '" + b.Name + "' " + Tags(b.Tags) + " " + Prices(b.Prices) + " bundles " + b.AttributesList.Count, differences);
        // Zip stops at the shorter side, which loses nothing: surplus blueprints and unequal
        // bundle counts were reported just above. Pairs are matched by position, so after a
        // blueprint missing in the middle the later ones are compared with their neighbours, under
        // the expected blueprint's id.
        foreach (var (mine, theirs) in expected.ItemBlueprints.Zip(actual.ItemBlueprints))
        {
            foreach (var (index, (a, b)) in mine.AttributesList.Zip(theirs.AttributesList).Index())
                differences.AddRange(WireDifferences("blueprint " + mine.Id + " bundle " + index, a, b));
        }

        CompareLists("loot boxes", expected.LootBoxes, actual.LootBoxes, static l =>
            l.Id.Value + " " + Tags(l.Tags) + " price " + (l.Price.TryGetValue(out var p) ? p.ToString() : "none") + " groups "
            + string.Join(";", l.Groups.Select(Group)), differences);
        CompareLists("stackables", expected.StackableItems, actual.StackableItems, static s =>
            s.Id.Value + " '" + s.Name + "' " + Tags(s.Tags) + " " + Prices(s.Prices) + " " + Wire(s.Attributes), differences);
        // A currency without a limit prints -1.
        CompareLists("currencies", expected.Currencies, actual.Currencies, static c =>
            c.Currency.Name + " " + c.InitialAmount + " limit " + c.Limit.GetValueOrDefault(-1) + " type " + (int)c.Type + " " + Wire(c.Attributes),
            differences);
        // The messages are a table's values copied to a list, so they compare by the order in
        // which the two tables enumerate them.
        CompareLists("push messages", [.. expected.PushNotificationMessages.Values], [.. actual.PushNotificationMessages.Values], static m =>
            m.Id.Value + " icon " + m.Icon.GetValueOrDefault("-") + " title " + TextOf(m.Title) + " body " + TextOf(m.Body) + " " + Wire(m.Attributes),
            differences);
        CompareLists("progressions", expected.Progressions, actual.Progressions, static p =>
            p.Name + " " + (p.Base.TryGetValue(out var b) ? b.Id.Value : "-") + " " + string.Join(",", p.Levels.Select(static l => l.Id.Value)), differences);
        CompareLists("leaderboards", expected.Leaderboards, actual.Leaderboards, static l =>
            l.Id.Value + " " + Time(l.StartsAt) + " " + l.StartsAt.Kind + " to " + Time(l.EndsAt) + " " + l.EndsAt.Kind
            + " " + l.Enabled + " " + l.GroupSize + " " + Wire(l.Attributes), differences);
        return differences;
    }

    /// <summary>
    /// Bundles as the wire carries them: ints arrive widened to longs and a date-time as its instant, so those
    /// compare by value; every other kind must come back as it went.
    /// </summary>
    private static IReadOnlyList<string> WireDifferences(string name, IReadonlyBundle expected, IReadonlyBundle actual)
    {
        var differences = new List<string>();
        CompareTables(
            name,
            expected.Select(static pair => (pair.Key.Value, (object)WireText(pair.Value))),
            actual.Select(static pair => (pair.Key.Value, (object)WireText(pair.Value))),
            differences);
        return differences;
    }

    /// <summary>
    /// A whole bundle as one text for use inside an element's line, sorted ordinally so that the
    /// order of its pairs does not matter.
    /// </summary>
    private static string Wire(IReadonlyBundle bundle) =>
        string.Join(",", bundle.Select(static pair => pair.Key.Value + "=" + WireText(pair.Value)).Order(StringComparer.Ordinal));

    /// <summary>
    /// The type's name leads the text, so a string "5" ("String 5") never equals a number 5. An int
    /// 5 gives "Int64 5", taking the type name a long has. A date-time gives its UTC ticks, so
    /// 12:00 at +02:00 equals 10:00 at +00:00.
    /// </summary>
    private static string WireText(BundleValue value)
    {
        var type = value.UnderlyingType;
        if (type == typeof(int))
            return "Int64 " + value.AsLong().ToString(CultureInfo.InvariantCulture);
        if (type == typeof(DateTimeOffset))
            return "DateTimeOffset " + value.AsDateTime().UtcTicks.ToString(CultureInfo.InvariantCulture);
        return type.Name + " " + value;
    }

    /// <summary>
    /// Entries print in their order, so moving one within its group is a difference; a group
    /// without a weight prints -1.
    /// </summary>
    private static string Group(LootBoxGroup group) =>
        group.Id.Value + " w " + group.Weight.GetValueOrDefault(-1) + " v " + group.Volume + " c " + group.Capacity + " ["
        + string.Join(",", group.Entries.Select(static e => Thing(e.Thing) + " w " + e.Weight + " c " + e.Cost)) + "]";

    /// <summary>
    /// Quantities print as min..max/step, such as "1..5/2". A kind without an arm here prints only
    /// its type name, so a new kind needs its own arm before its fields count.
    /// </summary>
    private static string Thing(ILootBoxThing thing) => thing switch
    {
        LootBoxThingCurrency c => "currency " + c.Currency.Name + " " + c.MinAmount + ".." + c.MaxAmount + "/" + c.Step + " " + Wire(c.Attributes),
        LootBoxThingItem i => "item " + i.ItemId.Value + " " + i.MinQuantity + ".." + i.MaxQuantity + "/" + i.Step + " " + Wire(i.Attributes),
        LootBoxThingStackableItem s => "stackable " + s.ItemId.Value + " " + s.MinQuantity + ".." + s.MaxQuantity + "/" + s.Step + " " + Wire(s.Attributes),
        LootBoxThingCustom c => "custom " + c.Name + " " + c.MinQuantity + ".." + c.MaxQuantity + "/" + c.Step + " " + Wire(c.Attributes),
        _ => thing.GetType().Name,
    };

    private static T GetValueOrDefault<T>(this Option<T> option, T fallback) =>
        option.TryGetValue(out var value) ? value : fallback;

    private static string Tags(IReadOnlyList<Tag> tags) => "tags " + string.Join(",", tags.Select(static t => t.Value));

    private static string Prices(Prices prices) => "prices " + string.Join(",", prices.Values.Select(static p => p.Amount + " " + p.Currency.Name));

    /// <summary>
    /// The default text followed by its translations sorted by key, such as
    /// "Hi{de=Hallo,fr=Salut}"; an absent text prints "-".
    /// </summary>
    private static string TextOf(Option<Text> text) =>
        text.TryGetValue(out var held)
            ? held.DefaultValue + "{" + string.Join(",", held.LocalizedValue.Select(static p => p.Key.Value + "=" + p.Value).Order(StringComparer.Ordinal)) + "}"
            : "-";

    /// <summary>
    /// Converted to UTC first, so two offsets naming the same instant print alike.
    /// </summary>
    private static string Optional(Option<DateTimeOffset> time) =>
        time.TryGetValue(out var held) ? held.UtcDateTime.ToString("O", CultureInfo.InvariantCulture) : "none";
}
