/*
 * Checks that the sample backend catalog is sound and broad enough to serve as a fixture. The
 * tests read one shared Catalog and change nothing in it. They compare the joined catalog with its
 * parts, follow references between sections, count the kinds of content present, and pin the
 * derived progressions and some typed values. Loot-box contents are checked by the nested
 * References visitor, which each entry calls back with its own type. Several figures are exact, so
 * adding content to the sample can require a change here.
 */
using Vantor.Content;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;

namespace Content.Tests;

public class SampleBackendCatalogTests
{
    /// <summary>
    /// Loaded when the class is first used; if loading throws, the tests that read it fail with a
    /// type initializer error and the real cause is the inner exception.
    /// </summary>
    private static readonly Catalog Catalog = SampleBackendCatalog.Load();

    [Fact]
    public void The_parts_load_once_and_join_at_the_highest_version_in_file_order()
    {
        var parts = SampleBackendCatalog.LoadParts();

        // Compares references: a repeated load must return the cached object. Callers therefore
        // share it and have to copy before they change anything.
        Assert.Same(Catalog, SampleBackendCatalog.Load());
        Assert.Same(parts, SampleBackendCatalog.LoadParts());
        Assert.Equal(parts, Catalog.Parts);
        // Each feature adds a part of its own, so the parts are pinned by their files, not by a list.
        Assert.Equal(SampleBackendCatalog.ResourceNames().Select(static name => Path.GetFileNameWithoutExtension(name)), parts.Select(static p => p.Id.Value));
        // The first argument is the superset, so these five pairs must be among the parts while
        // further parts are allowed. Raising the version of one of the five means changing its
        // pair here.
        Assert.Subset(
            parts.Select(static p => (p.Id.Value, p.Version.Value)).ToHashSet(),
            new HashSet<(string, int)> { ("core", 14), ("events", 9), ("quests", 17), ("seasons", 11), ("shop", 13) });
        // The highest of the versions wins: of 14, 9, 17, 11 and 13 it is the 17 of quests. A part
        // added at version 18 would satisfy this line and fail the next one.
        Assert.Equal(parts.Max(static p => p.Version), Catalog.Version);
        Assert.Equal(CatalogVersion.ValueOf(17), Catalog.Version);
        // Compares ids in sequence, so the join may neither drop, repeat nor reorder blueprints
        // across parts.
        Assert.Equal(
            parts.SelectMany(static p => p.ItemBlueprints).Select(static b => b.Id),
            Catalog.ItemBlueprints.Select(static b => b.Id));
        Assert.Equal(parts.Sum(static p => p.LootBoxes.Count), Catalog.LootBoxes.Count);
    }

    [Fact]
    public void Every_reference_resolves()
    {
        var currencies = Catalog.Currencies.Select(static c => c.Currency).ToHashSet();
        // Takes the set of defined currencies along, so each currency entry is a set lookup and
        // not a new scan of the catalog.
        var references = new References(Catalog, currencies);

        foreach (var lootBox in Catalog.LootBoxes)
        {
            lootBox.Price.Just(price => Assert.Contains(price.Currency, currencies));
            // Accept calls the Visit overload for the entry's own type, and the result says
            // whether its target exists. The failure message names the box and the entry.
            foreach (var entry in lootBox.Groups.SelectMany(static g => g.Entries))
                Assert.True(entry.Thing.Accept(references), lootBox.Id + " holds " + entry.Thing);
        }

        var prices = Catalog.ItemBlueprints.SelectMany(static b => b.Prices.Values)
            .Concat(Catalog.StackableItems.SelectMany(static s => s.Prices.Values));
        Assert.All(prices, price => Assert.Contains(price.Currency, currencies));
        foreach (var progression in Catalog.Progressions)
        {
            // Base is an optional that enumerates as no blueprint or one, which lets it be joined
            // to the levels. Assert.Same demands the very instances the lookup returns, not equal
            // copies.
            Assert.All(progression.Base.Concat(progression.Levels), b => Assert.Same(b, Catalog.FindItemBlueprint(b.Id).Value));
        }

        // Leaderboard rewards name loot boxes.
        foreach (var board in Catalog.Leaderboards)
        {
            // The reward is plain text in the attributes, which nothing ties to a loot box by
            // type, so a misspelt id would only show up in a check like this.
            board.Attributes.GetStringOptional("rewards/loot-box")
                .Just(id => Assert.True(Catalog.FindLootBox(LootBoxId.ValueOf(id)).IsExists, board.Id + " rewards " + id));
        }
    }

    [Fact]
    public void The_sample_covers_every_kind_the_catalog_knows()
    {
        // Gathers the attribute bundles from settings, blueprints, stackable items, currencies,
        // leaderboards, push messages and loot-box entries, because a kind of value may occur in
        // just one of these sections.
        var bundles = new[] { Catalog.Settings }
            .Concat(Catalog.ItemBlueprints.SelectMany(static b => b.AttributesList))
            .Concat(Catalog.StackableItems.Select(static s => s.Attributes))
            .Concat(Catalog.Currencies.Select(static c => c.Attributes))
            .Concat(Catalog.Leaderboards.Select(static l => l.Attributes))
            .Concat(Catalog.PushNotificationMessages.Values.Select(static m => m.Attributes))
            .Concat(Catalog.LootBoxes.SelectMany(static l => l.Groups).SelectMany(static g => g.Entries).Select(static e => e.Thing.Attributes));
        // Kinds are told apart by the runtime type of the value, so a hundred values of one type
        // count once.
        var kinds = bundles.SelectMany(static b => b).Select(static pair => pair.Value.GetType().Name).ToHashSet();
        var groups = Catalog.LootBoxes.SelectMany(static l => l.Groups).ToList();
        var things = groups.SelectMany(static g => g.Entries).Select(static e => e.Thing.GetType().Name).ToHashSet();

        // An exact count: losing the last value of a kind fails, and so does introducing a new
        // kind until the number is raised.
        Assert.Equal(14, kinds.Count);
        Assert.Equal(Enum.GetValues<CurrencyType>().ToHashSet(), Catalog.Currencies.Select(static c => c.Type).ToHashSet());
        Assert.Contains(Catalog.Currencies, static c => c.Limit.IsExists);
        Assert.Contains(Catalog.Currencies, static c => c.Limit.IsEmpty);
        // One for each Visit overload of References below: nothing, currency, item, stackable item
        // and custom.
        Assert.Equal(5, things.Count);
        Assert.Contains(Catalog.LootBoxes, static l => l.Groups.All(static g => g.Weight.IsEmpty));
        Assert.Contains(Catalog.LootBoxes, static l => l.Groups.All(static g => g.Weight.IsExists));
        // Asks for at least one group that lists more entries than its capacity.
        Assert.Contains(groups, static g => g.Capacity < g.Entries.Count);
        // The three conditions must meet in a single blueprint; spread over several they do not
        // count.
        Assert.Contains(Catalog.ItemBlueprints, static b => b.AttributesList.Count == 3 && b.Tags.Count > 0 && b.Prices.Values.Count > 0);
        Assert.NotEmpty(Catalog.StackableItems);
        Assert.NotEmpty(Catalog.Leaderboards);
        Assert.NotEmpty(Catalog.SettingsHiddenFromClient);
        // A hidden path has to name a setting that exists, or it would hide nothing; the path is
        // the failure message.
        Assert.All(Catalog.SettingsHiddenFromClient, path => Assert.True(Catalog.Settings.GetOptional(path).IsExists, path.Value));
        Assert.Contains(Catalog.Experiments, static e => e.StartsAt.IsExists && e.EndsAt.IsExists);
        Assert.Contains(Catalog.Experiments, static e => e.NewPlayersOnly);
        Assert.Contains(Catalog.Experiments, static e => e.Condition.IsExists);
        Assert.Contains(Catalog.PushNotificationMessages.Values, static m => m.Title.Any(static t => t.LocalizedValue.Count > 1));
    }

    /// <summary>
    /// Progressions come from id suffixes: a name with _base, then _1, _2 and upward for as long as
    /// the next number exists.
    /// </summary>
    [Fact]
    public void The_progressions_are_derived_from_the_blueprint_ids_one_stopping_at_its_gap()
    {
        Assert.Equal(["iron-sword", "oak-bow"], Catalog.Progressions.Select(static p => p.Name));
        var bow = Catalog.Progressions[1];
        Assert.Equal("oak-bow_base", bow.Base.Value.Id.Value);
        Assert.Equal(["oak-bow_1", "oak-bow_2"], bow.Levels.Select(static l => l.Id.Value));
        Assert.Equal(3, Catalog.Progressions[0].Levels.Count);
        // The blueprint oak-bow_4 is in the catalog, yet the levels above end at oak-bow_2. The
        // gap at 3 ends the progression, and what lies beyond it stays an ordinary blueprint.
        Assert.True(Catalog.FindItemBlueprint(new ItemBlueprintId("oak-bow_4")).IsExists);
    }

    [Fact]
    public void Values_read_as_authored()
    {
        // Five billion is beyond the int maximum of 2147483647, so the value survives only if it
        // is read as a long. The default of 0 makes a missing setting fail as well.
        Assert.Equal(5_000_000_000L, Catalog.Settings.GetLong("economy/soft-cap", 0));
        Assert.IsType<BundleLongValue>(Catalog.Settings.GetOptional("economy/soft-cap").Value);
        Assert.Equal(TimeSpan.FromDays(1), Catalog.Settings.GetOptional("shop/refresh-interval").Value.AsTimeSpan());
        Assert.Equal(
            new DateTimeOffset(2026, 10, 1, 8, 0, 0, TimeSpan.Zero),
            Catalog.Settings.GetOptional("events/harvest-fair/starts").Value.AsDateTime());
        Assert.Equal("vantor-sample-salt"u8.ToArray(), Catalog.Settings.GetOptional("server/receipt-salt").Value.AsByteArray());
        var seasonPoints = Catalog.Leaderboards.Single(static l => l.Id.Value == "season-1-points");
        Assert.Equal(new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc), seasonPoints.StartsAt);
        // DateTime equality compares ticks and ignores the kind, so the line above would also
        // accept a local or unspecified time.
        Assert.Equal(DateTimeKind.Utc, seasonPoints.StartsAt.Kind);
        var fairEnding = Catalog.PushNotificationMessages[new Veltrix.Domain.Model.PushNotification.PushNotificationDescriptionId("fair-ending")];
        // Fields left out of the message must read as absent, not as empty values.
        Assert.False(fairEnding.Icon.IsExists);
        Assert.False(fairEnding.Title.IsExists);
    }

    /// <summary>Whether a loot-box thing names something the catalog defines.</summary>
    private sealed class References(Catalog catalog, HashSet<Currency> currencies) : ILootBoxThingVisitor<bool>
    {
        /// <summary>
        /// Refers to nothing, so there is nothing that could fail to resolve.
        /// </summary>
        public bool Visit(LootBoxThingNothing thing) => true;

        public bool Visit(LootBoxThingCurrency thing) => currencies.Contains(thing.Currency);

        public bool Visit(LootBoxThingItem thing) => catalog.FindItemBlueprint(thing.ItemId).IsExists;

        public bool Visit(LootBoxThingStackableItem thing) => catalog.FindStackableItem(thing.ItemId).IsExists;

        /// <summary>
        /// A custom thing has no catalog section to be looked up in; a non-empty name is the only
        /// demand made of it.
        /// </summary>
        public bool Visit(LootBoxThingCustom thing) => thing.Name.Length > 0;
    }
}
