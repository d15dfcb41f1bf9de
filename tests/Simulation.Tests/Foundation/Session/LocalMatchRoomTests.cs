/*
 * Checks a match room that seats players by id, team and ticket and answers questions about those
 * seats. AddPlayer returns the ticket for the seat, either the one passed in or one the room
 * supplies, and that ticket later leads back to the player id. Unknown ids throw, unknown tickets
 * return false, and a refused AddPlayer must not leave a seat behind.
 */
using Vantor.Foundation;

namespace Simulation.Tests.Foundation.Session;

public class LocalMatchRoomTests
{
    private static PlayerParameters Player(string name, int modifiedRating) => new(name, default) { ModifiedRating = modifiedRating };

    [Fact]
    public void A_room_of_several_seats_answers_for_its_seats_only()
    {
        var room = new LocalMatchRoom("game", "satchel-duel", "everyday") { IsLocal = false };
        // No ticket is passed, so the returned one is kept for the lookup below.
        var alder = room.AddPlayer("alder", Player("Alder", 1000), 0);
        room.AddPlayer("birch", Player("Birch", 1500), 1, "birch-ticket");

        Assert.Equal(["alder", "birch"], room.PlayerIds);
        Assert.Equal((0, 1), (room.GetPlayerTeamIndex("alder"), room.GetPlayerTeamIndex("birch")));
        // A team nobody joined has size 0 and does not throw, unlike an unknown player id.
        Assert.Equal((1, 1, 0), (room.GetTeamSize(0), room.GetTeamSize(1), room.GetTeamSize(2)));
        // The mean of the modified ratings: (1000 + 1500) / 2.
        Assert.Equal(1250, room.GetAverageRating());
        Assert.False(room.IsTutorial || room.IsLocal);
        Assert.True(room.TryGetPlayerByTicket(alder, out var player) && player == "alder");
        Assert.True(room.TryGetPlayerByTicket("birch-ticket", out player) && player == "birch");
        // A player id does not work as a ticket, and a failed lookup sets the out value to an
        // empty string instead of null.
        Assert.False(room.TryGetPlayerByTicket("birch", out player));
        Assert.Equal(string.Empty, player);
        var unknown = Assert.Throws<ArgumentException>(() => room.GetPlayerTeamIndex("cedar"));
        Assert.Equal("playerId", unknown.ParamName);
        // "Alder" is the display name; the id is "alder", so the lookup goes by exact id.
        Assert.Throws<ArgumentException>(() => room.GetPlayerParameters("Alder"));
    }

    [Theory]
    [InlineData("alder", "")]
    [InlineData("alder", null)]
    public void A_seat_is_taken_once_and_only_with_a_ticket(string second, string? ticket)
    {
        var room = new LocalMatchRoom("game", "satchel-duel", string.Empty);
        room.AddPlayer("alder", Player("Alder", 0), 0);

        // This call fails because the id is already seated; the next one has a free id and fails
        // on its ticket alone. ThrowsAny also accepts derived types such as ArgumentNullException.
        Assert.ThrowsAny<ArgumentException>(() => room.AddPlayer(second, Player("Again", 0), 1));
        Assert.ThrowsAny<ArgumentException>(() => room.AddPlayer("birch", Player("Birch", 0), 1, ticket!));
        Assert.Single(room.PlayerIds);
    }

    [Fact]
    public void An_empty_room_has_no_rating_and_no_team()
    {
        var room = new LocalMatchRoom("game", "satchel-duel", string.Empty);

        // With no seats there is nothing to average, and the room reports 0 instead of failing.
        Assert.Equal(0, room.GetAverageRating());
        Assert.Throws<ArgumentException>(() => room.GetPlayerTeamIndex("anyone"));
    }
}
