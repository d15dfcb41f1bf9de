/*
 * Checks how the active and completed offer indexes follow changing offers, and what script
 * predicates answer from them. The theory turns compact strings into ScriptedOffer fakes, changes
 * them, and has IndexProbe push each changed offer into both indexes before it compares one text
 * summary. The indexes keep what they saw at the last actualization, so an offer has to be changed
 * first and actualized after. The other test takes the sample catalog's offers through a player's
 * inventory into the real script context.
 */
using Vantor.Meta.Model.Offers;
using TestSupport;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Receipts.Offers;
using static Backend.Tests.Veltrix.Receipts.Offers.OfferFixtures;

namespace Backend.Tests.Veltrix.Receipts.Offers;

public class OfferScriptContextTests
{
    /// <summary>
    /// In the second row a leaves the active index, b stays counted, and the SKU the two share in
    /// different case is no longer found. In "a:AP:x" with "a=-" the offer hides its SKU once
    /// inactive, so the index drops the member but still finds x: count 0, no ids, SKU x.
    /// </summary>
    public static TheoryData<string, string, string> Indexes => new()
    {
        // offers as id:state:sku (A active, C completed, P a SKU only while active), then changes (id=state, or id! to
        // actualize unchanged), then what each index holds: count, member ids, SKUs found (any letter case)
        { "a:A:SKU1, b:A:sku1", "", "active 2 a,b sku1 | complete 0" },
        { "a:A:SKU1, b:A:sku1", "a=-", "active 1 b - | complete 0" },
        { "a:A:x", "a!", "active 1 a x | complete 0" },
        { "a:AP:x", "a=-", "active 0 - x | complete 0" },
        { "a:AP:x, b:C:y", "a=C", "active 0 - x | complete 2 a,b y" },
        { "a:C:x, b:-:y", "b=A", "active 1 b y | complete 1 a x" },
        { "a:CP:x", "", "active 0 | complete 1 a -" },
    };

    [Theory]
    [MemberData(nameof(Indexes))]
    public void The_indexes_follow_each_offer_as_last_actualized(string offers, string changes, string expected)
    {
        var all = offers.Split(',', StringSplitOptions.TrimEntries).Select(static entry => entry.Split(':')).Select(static p => new ScriptedOffer(p[0], p[1], p[2])).ToList();
        var context = new IndexProbe(all);

        // An empty change string gives no iterations, so those rows check the indexes as first
        // built.
        foreach (var change in changes.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Ids in the rows must be one character long: the first character picks the offer, and
            // the new state starts after "a=".
            var offer = all.Single(o => o.Id.Value == change[..1]);
            if (change.EndsWith('!'))
                context.Actualize(offer);
            else
                context.Actualize(offer.With(change[2..]));
        }

        // Lower-casing before Distinct makes SKU1 and sku1 one probe; Index then looks it up in
        // upper case, so a hit proves that case is ignored.
        var skus = all.Select(static o => o.OwnSku.ToLowerInvariant()).Distinct().ToList();
        Assert.Equal(expected, context.Describe(all, skus));
    }

    [Fact]
    public void A_completed_offer_with_an_activation_time_is_only_in_the_completed_index_and_scripts_see_the_predicates()
    {
        var catalog = SampleBackendCatalog.Load();
        var player = new OfferPlayer(catalog, inventory: OfferTests.Holding(
            ("weekend-deal", Attributes("activated_at=@2026-05-01T09:00:00")),
            ("flash-deal", Attributes("activated_at=@2026-05-01T09:00:00, sku=vantor.flash_199_a"))));
        // Items keep the order given to Holding, so the first is weekend-deal; it now has both an
        // activation time and the complete flag.
        player.Inventory.FindAllItems().First().Attributes.Set("complete", true);
        var descriptions = SampleOffers.Collect(catalog, Option<CustomOfferLuaScriptContext>.None).Value;
        var offers = SampleOffers.ForPlayer(descriptions, player.Profile, player.Wallet, player.Inventory);

        var game = new Vantor.Meta.Model.SatchelModel.Player(
            SampleOffers.SampleServerCatalog, player.Profile, player.Inventory, player.Wallet,
            new global::Veltrix.Domain.Model.Schedule.ScheduleUnion(global::Veltrix.Domain.Model.Schedule.ScheduleSnapshot.Empty), ExperimentsSnapshot.Empty);
        Assert.Equal(offers.Select(static o => o.Id.Value), game.Shop.Offers.Select(static o => o.Id.Value));

        var context = new CustomOfferLuaScriptContext(game, new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));

        // Completion wins over the activation time, which leaves flash-deal as the one active
        // offer counted below.
        Assert.Equal((false, true), (context.IsOfferActive("weekend-deal"), context.IsOfferComplete("weekend-deal")));
        Assert.Equal((true, true, 1), (context.IsOfferActive("flash-deal"), context.IsOfferWithSkuActive("VANTOR.FLASH_199_A"), context.ActiveOffersCount()));
        Assert.True(context.IsOfferWithSkuComplete("vantor.weekend_deal"));
        var flash = descriptions.All.Single(static d => d.Id.Value == "flash-deal");
        Assert.False(flash.ActivateScript.Execute(context));
    }

    /// <summary>An offer whose state the test sets; with "P" its SKU shows only while it is active, as a pool price's does.</summary>
    private sealed class ScriptedOffer(string id, string state, string sku) : IOffer
    {
        private string _state = state;

        public ProductId Id { get; } = ProductId.ValueOf(id);

        public string OwnSku => sku;

        /// <summary>
        /// State "AP" shows the SKU, "CP" and "-P" hide it, and "C" without P shows it.
        /// </summary>
        public Option<string> Sku => !_state.Contains('P', StringComparison.Ordinal) || IsActive ? Option.Some(sku) : Option<string>.None;

        public IOfferPrice Price => throw new NotSupportedException();

        public IReadOnlyCollection<Tag> Tags => [];

        public bool IsActive => _state.Contains('A', StringComparison.Ordinal);

        public bool IsCompleted => _state.Contains('C', StringComparison.Ordinal);

        public BundleUnion BackedBundle => throw new NotSupportedException();

        /// <summary>
        /// Changes this same instance and carries the P flag over, so "AP" given "C" becomes "CP".
        /// </summary>
        public ScriptedOffer With(string state)
        {
            _state = state + (_state.Contains('P', StringComparison.Ordinal) ? "P" : string.Empty);
            return this;
        }

        public void SetOffersCollection(IOffersCollection collection)
        {
        }
    }

    /// <summary>
    /// Profile, inventory and wallet come from three separate players and share no state; the
    /// indexes are filled from the offers passed in.
    /// </summary>
    private sealed class IndexProbe(IReadOnlyList<IOffer> offers)
        : OfferDefaultLuaScriptContext(new OfferPlayer(SampleBackendCatalog.Load()).Profile, new OfferPlayer(SampleBackendCatalog.Load()).Inventory, new OfferPlayer(SampleBackendCatalog.Load()).Wallet, ExperimentsSnapshot.Empty, offers)
    {
        public void Actualize(IOffer offer)
        {
            ActiveOffers.ActualizeWith(offer);
            CompleteOffers.ActualizeWith(offer);
        }

        public string Describe(IReadOnlyList<IOffer> all, IReadOnlyList<string> skus) =>
            Index("active", ActiveOffers, all, skus) + " | " + Index("complete", CompleteOffers, all, skus);

        private static string Index(string name, OffersIndex index, IReadOnlyList<IOffer> all, IReadOnlyList<string> skus)
        {
            // The short form needs both a zero count and no SKU hit, so a SKU that outlives its
            // offer still shows up in the summary.
            if (index.Count == 0 && !skus.Any(sku => index.ContainsOfferWithSku(sku.ToUpperInvariant())))
                return name + " 0";
            var ids = string.Join(",", all.Where(o => index.ContainsOffer(o.Id)).Select(static o => o.Id.Value));
            var found = string.Join(",", skus.Where(sku => index.ContainsOfferWithSku(sku.ToUpperInvariant())));
            return name + " " + index.Count + " " + (ids.Length == 0 ? "-" : ids) + " " + (found.Length == 0 ? "-" : found);
        }
    }
}
