/*
 * Checks how bots added without a room are spread over a mode of two teams with one place each:
 * the first two take teams 0 and 1, and the third, finding both full, lands in team 0.
 */
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

public class TeamArrangementTests
{
    [Fact]
    public void Bots_of_a_local_battle_fill_the_teams_in_order_and_surplus_goes_to_team_zero()
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog, change: o => o with { WithRoom = false });
        var setup = Player(catalog, "x").SatchelParameters.CharacterSetupData;
        var first = driver.State.AddSatchelBot(SatchelBotPresetBlueprint.Invalid, setup, "a", 0);
        var second = driver.State.AddSatchelBot(SatchelBotPresetBlueprint.Invalid, setup, "b", 0);
        // This tick runs before the third bot is added, so that bot arrives later than the other
        // two.
        driver.Step();
        var third = driver.State.AddSatchelBot(SatchelBotPresetBlueprint.Invalid, setup, "c", 0);
        driver.Step();

        Assert.Equal([0, 1, 0], new[] { first, second, third }.Select(p => (int)Get<PlayerTeam>(driver.World, p).Value));
        // Team has to agree with the PlayerTeam read above.
        Assert.Equal(1, Get<Team>(driver.World, second).Value);
    }
}
