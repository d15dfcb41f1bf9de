namespace Vantor.Meta.Backend;

/// <summary>The tutorial's steps by name and number, in the order a new player meets them; the profile keeps the number.</summary>
internal static class OnboardingSteps
{
    public const int FirstBattle = 1;

    /// <summary>The tutorial's last step: going on from it stays there.</summary>
    public const int Last = 5;

    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Undefined"] = 0,
        ["FirstBattle"] = FirstBattle,
        ["NewTavernEquipment"] = 2,
        ["SecondBattle"] = 3,
        ["NewTavernCharacter"] = 4,
        ["Leaderboard"] = Last,
    };

    public static bool TryGet(string name, out int step) => ByName.TryGetValue(name, out step);
}
