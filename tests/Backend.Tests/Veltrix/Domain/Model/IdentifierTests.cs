using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Domain.Model.Players;

namespace Backend.Tests.Veltrix.Domain.Model;

public sealed class IdentifierTests
{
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
        object player = new PlayerId("same");
        object ticket = new TicketId("same");

        Assert.False(player.Equals(ticket));
        Assert.True(player.Equals(new PlayerId("same")));
        Assert.False(player.Equals(null));
        Assert.True((PlayerId?)null == null);
        Assert.True(new PlayerId("x") != null);
        Assert.Equal(new PlayerId("x").GetHashCode(), new PlayerId("x").GetHashCode());
    }
}
