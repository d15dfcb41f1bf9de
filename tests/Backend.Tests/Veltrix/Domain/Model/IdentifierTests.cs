/*
 * Tests the rules of the identifier types: which text is refused, what happens to case and spaces,
 * how equality works within and across kinds, and which log key an id prints under. The Kinds
 * table maps a name to a factory and an expected log key; a theory looks its rows up there by
 * name, and another test walks the whole table and pairs the kinds with each other. A kind added
 * to the table is therefore checked for blanks and foreign equality at once, but needs its own
 * InlineData row for case and logging. The last two tests cover the bounded cache that interns
 * tags.
 */
using Veltrix.Common.Logging;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Squads;

namespace Backend.Tests.Veltrix.Domain.Model;

public sealed class IdentifierTests
{
    /// <summary>
    /// Trimming works at the end alone: two leading blanks survive, and so are part of the id when
    /// ids are compared.
    /// </summary>
    [Theory]
    [InlineData("abc  ", "abc")]
    [InlineData("  abc", "  abc")]
    [InlineData("AbC", "AbC")]
    public void A_player_id_drops_trailing_blanks_and_keeps_its_case(string text, string value)
    {
        Assert.Equal(value, new PlayerId(text).Value);
        Assert.Equal(("player_id", value), (new PlayerId(text).ToLogPair().Name, new PlayerId(text).ToLogPair().Value));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Blank_ids_are_refused(string text)
    {
        var player = Assert.Throws<ArgumentException>(() => new PlayerId(text));
        var game = Assert.Throws<ArgumentException>(() => new GameId(text));

        Assert.Equal("id", player.ParamName);
        Assert.StartsWith("Argument can't be null or empty string.", game.Message);
        // Assert.Throws wants the exact type, so null must give ArgumentNullException while blank
        // text gives the plain ArgumentException.
        Assert.Throws<ArgumentNullException>(() => new PlayerId(null!));
    }

    [Fact]
    public void A_game_id_is_lower_cased_and_a_new_one_is_32_hexadecimal_digits()
    {
        Assert.Equal("abc", new GameId("AbC").Value);
        Assert.Equal(new GameId("ABC"), new GameId("abc"));
        Assert.Matches("^[0-9a-f]{32}$", GameId.Generate().Value);
        Assert.NotEqual(GameId.Generate(), GameId.Generate());
    }

    [Fact]
    public void Ids_of_different_kinds_never_compare_equal()
    {
        // Held as object so that the calls below go through Equals(object), where an id of another
        // kind with the same text must be refused.
        object player = new PlayerId("same");
        object ticket = new TicketId("same");

        Assert.False(player.Equals(ticket));
        Assert.True(player.Equals(new PlayerId("same")));
        Assert.False(player.Equals(null));
        // The cast gives the null a type, so the comparison goes by the equality of PlayerId.
        Assert.True((PlayerId?)null == null);
        Assert.True(new PlayerId("x") != null);
        Assert.Equal(new PlayerId("x").GetHashCode(), new PlayerId("x").GetHashCode());
    }

    // Each kind with how it is made from text and the log key it prints under (null: none).
    private static readonly Dictionary<string, (Func<string, object> Make, string? LogKey)> Kinds = new()
    {
        ["game"] = (text => new GameId(text), "game_id"),
        ["lobby"] = (text => new LobbyId(text), "lobby_id"),
        ["team"] = (text => new TeamId(text), null),
        ["locale"] = (text => new Locale(text), null),
        ["tag"] = (text => Tag.ValueOf(text), "tag"),
        ["product"] = (text => ProductId.ValueOf(text), "product_id"),
        ["purchase"] = (text => new PurchaseId(text), "purchase_id"),
        ["player"] = (text => new PlayerId(text), "player_id"),
        ["public"] = (text => new PublicId(text), null),
        ["push notification description"] = (text => new PushNotificationDescriptionId(text), null),
        ["task"] = (text => TaskId.ValueOf(text), null),
        ["ticket"] = (text => new TicketId(text), "ticket_id"),
        ["squad"] = (text => SquadId.ValueOf(text), "squad_id"),
    };

    /// <summary>
    /// Most rows differ from their input by case: "Sword" becomes "sword" as a tag, while "AbC"
    /// stays as it is for a purchase. The public row keeps the blanks on both sides, the player row
    /// just those in front.
    /// </summary>
    [Theory]
    [InlineData("game", "AbC", "abc")]
    [InlineData("lobby", "AbC", "abc")]
    [InlineData("team", "AbC", "abc")]
    [InlineData("locale", "EN-us", "en-us")]
    [InlineData("tag", "Sword", "sword")]
    [InlineData("product", "Gems.Pack", "gems.pack")]
    [InlineData("push notification description", "Daily", "daily")]
    [InlineData("task", "Refill", "refill")]
    [InlineData("purchase", "AbC", "AbC")]
    [InlineData("public", " AbC ", " AbC ")]
    [InlineData("player", "  AbC  ", "  AbC")]
    [InlineData("ticket", "AbC", "AbC")]
    [InlineData("squad", "AbC", "abc")]
    public void Each_kind_keeps_or_lower_cases_its_text_and_logs_it_under_its_key(string kind, string text, string value)
    {
        var (make, logKey) = Kinds[kind];
        var id = make(text);

        Assert.Equal(value, id.ToString());
        // A second id is made from the same text, so this compares values and not one instance
        // with itself.
        Assert.Equal(make(text), id);
        Assert.Equal(make(text).GetHashCode(), id.GetHashCode());
        // A null key means that the kind must not be loggable at all, and the return keeps such a
        // kind from the cast below.
        if (logKey is null)
        {
            Assert.False(id is ILoggable);
            return;
        }

        var pair = ((ILoggable)id).ToLogPair();
        Assert.Equal((logKey, value), (pair.Name, pair.Value));
    }

    [Fact]
    public void Every_kind_refuses_a_blank_text_and_two_kinds_never_equal_each_other()
    {
        foreach (var (kind, (make, _)) in Kinds)
        {
            var error = Assert.Throws<ArgumentException>(() => make("  "));
            Assert.Equal("id", error.ParamName);
            Assert.StartsWith("Argument can't be null or empty string.", error.Message);
            foreach (var (other, (makeOther, _)) in Kinds)
            {
                // The nested loops visit each pair in both directions, so an equality that holds
                // one way alone is caught too. The text is already lower case, so folding cannot
                // be what makes two ids differ.
                if (other != kind)
                    Assert.False(make("same").Equals(makeOther("same")), $"{kind} = {other}");
            }
        }

        Assert.Throws<ArgumentNullException>(() => Tag.ValueOf(null!));
        Assert.Throws<ArgumentNullException>(() => ProductId.ValueOf(null!));
    }

    /// <summary>
    /// With a bound of 3, "Sword", "sword" and "shield" fill the cache, since the key is the text
    /// before lower-casing. "axe" is still made and returned but not stored, so asking again gives
    /// an equal but different instance, and the count stays at 3.
    /// </summary>
    [Fact]
    public void Tags_are_interned_per_source_text_and_the_cache_stops_growing_at_its_bound()
    {
        var cache = new BoundedCache<Tag>(bound: 3, capacity: 3);
        var sword = cache.Get("Sword");
        var lower = cache.Get("sword");
        cache.Get("shield");

        var past = cache.Get("axe");

        Assert.Same(sword, cache.Get("Sword"));
        Assert.NotSame(sword, lower);
        Assert.Equal(sword, lower);
        Assert.Equal(3, cache.Count);
        Assert.NotSame(past, cache.Get("axe"));
        Assert.Equal(past, cache.Get("axe"));
        Assert.Equal(3, cache.Count);
        Assert.Same(Tag.ValueOf("Sword"), (Tag)"Sword");
    }

    /// <summary>
    /// The tag's own check throws before anything is stored, so refused text takes up no slot.
    /// </summary>
    [Fact]
    public void A_blank_tag_is_not_cached()
    {
        var cache = new BoundedCache<Tag>(bound: 3, capacity: 3);

        Assert.Throws<ArgumentException>(() => cache.Get(""));
        Assert.Equal(0, cache.Count);
    }
}
