/*
 * Checks how the profile view reads and writes named attributes of a player's bundle, and how the
 * purchase history and its total are kept there. Tests seed raw keys such as "character" and
 * assert through the typed properties, so the spelling of the keys and the defaults are under test
 * along with the values. Read-only worlds serve the tests that only read, and mutable ones those
 * that write. The history tests also settle when parsed entries are shared between views and when
 * they are read afresh.
 */
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Model.MetaDefinitions;
using Veltrix.Domain.Model.Bundles;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Model;

public sealed class ProfileTests
{
    /// <summary>
    /// With equal signs the result is added: 3 and 1 give 4, -2 and -1 give -3. With opposite
    /// signs, or from 0, the streak becomes the result itself, so 3 followed by -1 gives -1 and not
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 4)]
    [InlineData(3, -1, -1)]
    [InlineData(-2, -1, -3)]
    [InlineData(-2, 1, 1)]
    [InlineData(0, -1, -1)]
    [InlineData(0, 1, 1)]
    public void A_result_of_the_streaks_sign_continues_it_and_any_other_restarts_it(int streak, int result, int expected)
    {
        var profile = Worlds.Mutable(Bundle(("bs/overall-winlosestreak", streak))).Profile;

        profile.AddResultToOverallWinLoseStreak(result);

        Assert.Equal(expected, profile.GetOverallWinLoseStreak);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void Clearing_the_lose_streak_touches_only_a_negative_one(int streak, int expected)
    {
        var player = Worlds.Mutable(Bundle(("bs/overall-winlosestreak", streak)));

        player.Profile.ClearOverallLoseStreak();

        Assert.Equal(expected, player.Profile.GetOverallWinLoseStreak);
    }

    [Fact]
    public void A_fresh_profile_reads_the_defaults_of_each_kind()
    {
        var profile = Worlds.ReadOnly().Profile;

        // The missing character id is -1, not 0, so it can't be taken for a real item id.
        Assert.Equal((-1, 0, "", 0L), (profile.CharacterId, profile.OnboardingStep, profile.Avatar, profile.QuestsViewTime("daily")));
        // Offers never stored read as null while chests never stored read as an empty list, so
        // callers must tell the two apart.
        Assert.Null(profile.ShownOffers);
        Assert.Empty(profile.ShownTempChests);
        Assert.Equal(DateTime.MinValue, profile.AuthDate);
        // Nothing is stored for this currency, so the second argument comes back as the fallback.
        Assert.Equal(70, profile.ShownCurrency("hard", 70));
        Assert.False(profile.CatalogUpdated);
    }

    [Fact]
    public void The_shown_amount_of_a_currency_is_kept_under_its_name()
    {
        var profile = Worlds.ReadOnly(Bundle(("shown/currency/hard", 12), ("quests/daily/view-time", 99L))).Profile;

        Assert.Equal((12, 70, 99L), (profile.ShownCurrency("hard", 70), profile.ShownCurrency("soft", 70), profile.QuestsViewTime("daily")));
    }

    [Fact]
    public void An_attribute_of_another_kind_fails_with_the_conversion_error()
    {
        var profile = Worlds.ReadOnly(Bundle(("character", "knight"))).Profile;

        // Building the view over the wrong kind succeeds. The conversion, and so the error, comes
        // only when the property is read.
        var error = Assert.ThrowsAny<Exception>(() => profile.CharacterId);

        Assert.Equal("Can't convert 'String' to 'Int32'.", error.Message);
    }

    [Fact]
    public void A_setter_given_no_value_is_refused_while_an_empty_one_is_written()
    {
        var profile = Worlds.Mutable().Profile;

        Assert.Equal("Argument can't be null. (Parameter 'value')", Assert.Throws<ArgumentNullException>(() => profile.Avatar = null!).Message);
        // An empty list is a value of its own: it is stored and reads back as empty, not as the
        // null of a profile without offers.
        profile.ShownOffers = [];

        Assert.Equal([], profile.ShownOffers);
    }

    [Fact]
    public void Bulk_writes_normalise_their_keys_and_keep_what_was_written_before_a_failure()
    {
        var profile = Worlds.Mutable(Bundle(("b", "text"))).Profile;

        // The first key must be lowered to reach the attribute that ShownRating reads. The second
        // hits an attribute holding text and fails, and the 7 written before it stays because
        // nothing is rolled back.
        Assert.ThrowsAny<Exception>(() => profile.ApplyAttributes(new Dictionary<string, int> { ["Shown/Rating"] = 7, ["b"] = 1 }));

        Assert.Equal(7, profile.ShownRating);
    }

    [Fact]
    public void Two_reads_of_the_purchase_history_are_independent_and_copies_of_one_view_share_its_cache()
    {
        var player = Worlds.Mutable(Bundle(("purchase/full-history", """[{"Id":"gems","Price":1.5,"Time":"2025-01-03T09:05:07Z"}]""")));
        var first = player.Profile.PurchaseHistory;
        var copy = first;
        // Taken before the write below, so it shows whether separate reads of the property keep
        // separate caches.
        var second = player.Profile.PurchaseHistory;

        first.AddPurchaseToHistory("pack", 4.99f, new DateTime(2025, 2, 1, 0, 0, 0, DateTimeKind.Utc));

        Assert.Equal(["gems", "pack"], copy.History.Select(static e => e.Id));
        Assert.Same(first.History, copy.History);
        Assert.NotSame(first.History, second.History);
        // A new read after the write sees both entries, so the purchase went into the player's
        // bundle and not just into the cache of the first view.
        Assert.Equal(["gems", "pack"], player.Profile.PurchaseHistory.History.Select(static e => e.Id));
    }

    [Fact]
    public void A_malformed_purchase_history_fails_each_read_and_stays_unparsed()
    {
        var history = Worlds.ReadOnly(Bundle(("purchase/full-history", "[{"))).Profile.PurchaseHistory;

        Assert.ThrowsAny<System.Text.Json.JsonException>(() => history.History);
        // Read twice on purpose: the first failure must not leave an empty history in the cache
        // for the second read to return.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => history.History);
    }

    /// <summary>
    /// Without a sku the price of 2.5 is ignored and no entry is added. With one, the total goes
    /// from 0 to 2.5, one entry appears and the player counts as a donater.
    /// </summary>
    [Theory]
    [InlineData(null, 0.0, 0.0, 0)]
    [InlineData("", 0.0, 0.0, 0)]
    [InlineData("com.example.gems", 0.0, 2.5, 1)]
    public void A_purchase_counts_only_with_a_store_sku(string? sku, double total, double after, int entries)
    {
        var history = Worlds.Mutable(Bundle(("purchase/total-sum", total))).Profile.PurchaseHistory;

        history.SavePurchase(new InAppProductsMetaDefinition("gems", sku, 2.5f), DateTime.UnixEpoch, "gems");

        Assert.Equal((after, entries, after > 0), (history.Total, history.History.Count, history.IsDonater));
    }

    [Fact]
    public void A_donater_has_spent_more_than_nothing()
    {
        // The limit is strict: a total of exactly 0 is not enough, while 0.01 is.
        Assert.False(Worlds.ReadOnly(Bundle(("purchase/total-sum", 0.0))).Profile.PurchaseHistory.IsDonater);
        Assert.True(Worlds.ReadOnly(Bundle(("purchase/total-sum", 0.01))).Profile.PurchaseHistory.IsDonater);
    }
}
