using System.Globalization;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model.Catalog;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.LootBoxes;

namespace Vantor.Meta.Model.SatchelModel.Catalog.Extraction;

/// <summary>How far a chest that a reward names opens the chests inside it, in the one command that grants it.</summary>
public static class ChestTreeLimits
{
    /// <summary>Chests inside chests are opened this deep.</summary>
    public const int MaxDepth = 4;

    /// <summary>The most of one chest a single reward entry opens.</summary>
    public const int MaxQuantity = 100;

    /// <summary>The most chests one opening of a loot box opens, with the chests inside them.</summary>
    public const int MaxTreeOpenings = 1_000;

    /// <summary>
    /// The most steps of draws one opening of a loot box takes, with the chests inside it (each pass of a group looks
    /// at each of its entries): about a fifth of a second on the peer, far inside the client's wait for an answer.
    /// </summary>
    public const long MaxTreeSteps = 1L << 22;

    /// <summary>
    /// The most things one opening of a loot box gives, with the chests inside it (an item one per piece): each is an
    /// event of the command's answer, some 30 to 40 bytes, so the answer stays far inside what a frame carries.
    /// </summary>
    public const long MaxTreeThings = 1L << 14;
}

/// <summary>
/// A chest that a loot box names is opened with it, in the same command, and so are the chests inside it: the catalog
/// is refused when a loot box could reach chests that name each other, chests nested deeper than a command opens,
/// a chest given more times than one reward entry opens, or more chest openings in one opening than
/// <see cref="ChestTreeLimits.MaxTreeOpenings"/>; and a loot box one opening of which, with the chests inside it, takes
/// more draws than <see cref="ChestTreeLimits.MaxTreeSteps"/> or gives more things than
/// <see cref="ChestTreeLimits.MaxTreeThings"/>, which no answer could bring in time. Each problem is registered once, at
/// the chest or loot box that causes it.
/// </summary>
internal static class ChestTreeValidation
{
    // A chest names its loot box by this field; a loot box holds what it gives in its groups.
    private const string Property = "LootBoxId";
    private const string Groups = "Groups";

    public static void Validate(CatalogExtractor root, ICatalog catalog, in ChestsConfig chests)
    {
        var walk = new Walk(root, catalog, chests);
        foreach (var lootBox in catalog.LootBoxes)
            walk.Visit(lootBox.Id.Value);
    }

    private sealed class Walk(CatalogExtractor root, ICatalog catalog, ChestsConfig chests)
    {
        private readonly Dictionary<string, Tree> _done = new(StringComparer.Ordinal);
        private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

        // The loot boxes on the way down, each with the chest that led to it (none for the first).
        private readonly List<(string LootBox, string? Chest)> _path = [];

        /// <summary>How deep, how many chest openings, draw steps and things one opening of the loot box makes at most; a loop counts as too many.</summary>
        public Tree Visit(string lootBoxId, string? byChest = null)
        {
            if (_done.TryGetValue(lootBoxId, out var known))
                return known;
            var onPath = _path.FindIndex(step => string.Equals(step.LootBox, lootBoxId, StringComparison.Ordinal));
            if (onPath >= 0)
            {
                ReportLoop(onPath, byChest!);
                return Tree.Refused;
            }

            if (!catalog.FindLootBox(LootBoxId.ValueOf(lootBoxId)).TryGetValue(out var lootBox))
                return _done[lootBoxId] = Tree.Leaf;

            _path.Add((lootBoxId, byChest));
            var weighted = lootBox.Groups.Any(static g => g.Weight.IsExists);
            long openings = 0, steps = 0, things = 0;
            var depth = 0;
            var refused = false;
            var named = new List<string>();
            foreach (var group in lootBox.Groups)
            {
                long inGroup = 0;
                var groupSteps = LootBoxDefaultOpenStrategy.MostSteps(group);
                var groupThings = LootBoxDefaultOpenStrategy.MostThings(group);
                foreach (var entry in group.Entries)
                {
                    if (entry.Thing is not LootBoxThingCustom custom || !LootBoxExtension.FindChestById(custom.Name, chests).TryGetValue(out var chest))
                        continue;
                    var (least, most) = LootBoxDefaultOpenStrategy.RollRange(custom.MinQuantity, custom.MaxQuantity, custom.Step);
                    if (least < 0 || most > ChestTreeLimits.MaxQuantity)
                    {
                        // Told at the loot box entry whose quantity it is.
                        Report(lootBoxId, "the loot box " + lootBoxId + " gives the chest " + chest.Id + " from " + least + " to " + most
                            + " at a time; a reward opens from 0 to " + ChestTreeLimits.MaxQuantity, chestLocation: false,
                            property: "Groups/" + group.Id.Value + "/" + (custom.MaxQuantity is < 0 or > ChestTreeLimits.MaxQuantity ? "MaxQuantity" : "MinQuantity"));
                        refused = true;
                        continue;
                    }

                    if (!named.Contains(chest.Id))
                        named.Add(chest.Id);
                    var inside = Inside(chest);
                    if (inside.IsRefused)
                    {
                        refused = true;
                        continue;
                    }

                    depth = Math.Max(depth, inside.Depth + 1);
                    // Each draw spends at least the entry's cost, so the group draws it at most this often.
                    var times = Times(LootBoxDefaultOpenStrategy.MostDraws(group, entry), most);
                    inGroup = Add(inGroup, Times(times, Add(1, inside.Openings)));
                    groupSteps = Add(groupSteps, Times(times, inside.Steps));
                    groupThings = Add(groupThings, Times(times, inside.Things));
                }

                // A weighted loot box opens one of its groups, one without weights every group.
                openings = weighted ? Math.Max(openings, inGroup) : Add(openings, inGroup);
                steps = weighted ? Math.Max(steps, groupSteps) : Add(steps, groupSteps);
                things = weighted ? Math.Max(things, groupThings) : Add(things, groupThings);
            }

            _path.RemoveAt(_path.Count - 1);
            if (refused)
                return _done[lootBoxId] = Tree.Refused;
            var tree = new Tree(depth, openings, steps, things, false);
            if (depth > ChestTreeLimits.MaxDepth)
            {
                Report(lootBoxId, "the loot box " + lootBoxId + " holds chests " + depth + " deep (" + Names(named) + " and those inside them); a command opens them "
                    + ChestTreeLimits.MaxDepth + " deep at most", chestLocation: false, property: Groups);
                tree = Tree.Refused;
            }
            else if (openings > ChestTreeLimits.MaxTreeOpenings)
            {
                Report(lootBoxId, "the loot box " + lootBoxId + " opens up to " + openings.ToString("N0", CultureInfo.InvariantCulture)
                    + " chests in one opening (" + Names(named) + " and those inside them); at most "
                    + ChestTreeLimits.MaxTreeOpenings.ToString("N0", CultureInfo.InvariantCulture), chestLocation: false, property: Groups);
                tree = Tree.Refused;
            }
            else if (things > ChestTreeLimits.MaxTreeThings)
            {
                Report(lootBoxId, "the loot box " + lootBoxId + " gives up to " + Count(things) + " things in one opening" + Inner(named)
                    + "; an answer brings " + Count(ChestTreeLimits.MaxTreeThings) + " at most", chestLocation: false, property: Groups);
                tree = Tree.Refused;
            }
            else if (steps > ChestTreeLimits.MaxTreeSteps)
            {
                Report(lootBoxId, "the loot box " + lootBoxId + " takes up to " + Count(steps) + " steps of draws in one opening" + Inner(named)
                    + "; at most " + Count(ChestTreeLimits.MaxTreeSteps) + " are answered in time", chestLocation: false, property: Groups);
                tree = Tree.Refused;
            }

            return _done[lootBoxId] = tree;
        }

        // An opening of a chest opens one of its loot boxes: the default one or an override's.
        private Tree Inside(in ChestDefinition chest)
        {
            var deepest = Tree.Leaf;
            foreach (var id in LootBoxesOf(chest))
            {
                var tree = Visit(id, chest.Id);
                if (tree.IsRefused)
                    return Tree.Refused;
                deepest = new Tree(Math.Max(deepest.Depth, tree.Depth), Math.Max(deepest.Openings, tree.Openings), Math.Max(deepest.Steps, tree.Steps),
                    Math.Max(deepest.Things, tree.Things), false);
            }

            return deepest;
        }

        private static IEnumerable<string> LootBoxesOf(ChestDefinition chest)
        {
            if (!string.IsNullOrEmpty(chest.LootBoxId))
                yield return chest.LootBoxId;
            var overrides = chest.Overrides.Overrides;
            for (var i = 0; i < overrides.Length; i++)
            {
                if (!string.IsNullOrEmpty(overrides[i].LootBoxId))
                    yield return overrides[i].LootBoxId!;
            }
        }

        private void ReportLoop(int from, string closingChest)
        {
            var names = new List<string>();
            for (var i = from + 1; i < _path.Count; i++)
                names.Add(_path[i].Chest!);
            names.Add(closingChest);
            var loop = string.Join(" -> ", names.Append(names[0]));
            var message = names.Count == 1
                ? "the chest " + closingChest + " holds itself (" + loop + ")"
                : "the chests " + string.Join(", ", names.Distinct(StringComparer.Ordinal)) + " name each other (" + loop + ")";
            Report(closingChest, message);
        }

        private void Report(string id, string message, bool chestLocation = true, string property = Property)
        {
            if (!_reported.Add(id + "\n" + message))
                return;
            var location = chestLocation && catalog.FindItemBlueprint(new Veltrix.Domain.Model.Items.ItemBlueprintId(id)).TryGetValue(out var item)
                ? root.WrapItem(item).ErrorLocation
                : new CustomErrorLocation("LootBox(id=" + id + ")");
            root.RegisterError(new ValidationError(property, message, location));
        }

        private static string Count(long count) => count.ToString("N0", CultureInfo.InvariantCulture);

        private static string Inner(List<string> chests) => chests.Count == 0 ? string.Empty : " (with " + Names(chests) + " and those inside them)";

        private static string Names(List<string> chests) =>
            chests.Count <= 5 ? string.Join(", ", chests) : string.Join(", ", chests.Take(5)) + " and " + (chests.Count - 5) + " more";

        private static long Add(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;

        private static long Times(long a, long b) => a != 0 && b > long.MaxValue / a ? long.MaxValue : a * b;
    }

    private readonly record struct Tree(int Depth, long Openings, long Steps, long Things, bool IsRefused)
    {
        public static readonly Tree Leaf = new(0, 0, 0, 0, false);
        public static readonly Tree Refused = new(0, 0, 0, 0, true);
    }
}
