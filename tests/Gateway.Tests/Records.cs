using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.SatchelModel.Commands.Cheats;

namespace Gateway.Tests;

/// <summary>The meta records the peer's tests send most, built in one line.</summary>
internal static class Records
{
    /// <summary>Where a test's own profile markers go: a prefix the client may write.</summary>
    public const string Shown = "shown/";

    public static CheatAddCurrencyCommand Currency(string currency, int amount) => new() { Currency = currency, Amount = amount };

    /// <summary>Season points, after which the season is brought up to date.</summary>
    public static CheatAddCurrencyCommand SeasonPoints(int amount) => Currency("battle_season_points", amount);

    public static Vantor.Meta.Model.SatchelModel.Commands.CollectSatchelBattleSeasonRewardCommand SeasonReward(string season, int level, bool premium) =>
        new() { SeasonId = season, Level = level, IsPremium = premium };

    /// <summary>Writes the integer marker "shown/<paramref name="name"/>".</summary>
    public static ApplyIntAttributeCommand Marker(string name, int value) => new(new Dictionary<string, int> { [Shown + name] = value });

    public static CheatAddEquipmentCommand Equipment(string blueprintId) => new() { Id = blueprintId };

    public static CheatAddCharacterCommand Character(string blueprintId) => new() { Id = blueprintId };

    /// <summary>The device's engine as a test peer's: the peer's rules and the test commands.</summary>
    public static void Simulate(Veltrix.Sandbox.Engine engine)
    {
        engine.AddHandlers(Vantor.Gateway.Execution.PeerEngine.Register);
        engine.AddHandlers(Vantor.Gateway.Testing.TestCommands.Register);
    }
}
