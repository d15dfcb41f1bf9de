using Vantor.Meta.Model.SatchelModel;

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

/// <summary>
/// The tutorial battle's step is passed only when that battle ends: the click on Battle moves the profile on (the
/// lobby's script goes to the next step there), and until the battle's result comes the step it left stays pending. A
/// sign-in with the step still pending (the window was closed in the battle) puts the profile back on it; a result
/// that comes after such a sign-in moves it on again. The second battle's step is not held so: it begins with the
/// naming, which a player who named themselves would meet again, and its battle is a free one.
/// </summary>
public static class OnboardingBattles
{
    /// <summary>The profile goes on from <paramref name="step"/>; the tutorial battle's step stays pending until its battle ends.</summary>
    public static void Leaving(Player player, int step)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (step == OnboardingSteps.FirstBattle)
            player.Profile.SetOnboardingBattlePending(step);
    }

    /// <summary>At sign-in: a battle step whose battle never ended is the step again.</summary>
    public static void Resume(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var pending = player.Profile.OnboardingBattlePending;
        if (pending > 0 && player.Profile.OnboardingStep == pending + 1)
            player.Profile.SetOnboardingStep(pending);
    }

    /// <summary>A step set outright: no battle left before it is pending any more.</summary>
    public static void Chosen(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (player.Profile.OnboardingBattlePending != 0)
            player.Profile.SetOnboardingBattlePending(0);
    }

    /// <summary>A battle of the player ended: the pending step is passed.</summary>
    public static void Ended(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var pending = player.Profile.OnboardingBattlePending;
        if (pending <= 0)
            return;
        if (player.Profile.OnboardingStep == pending)
            player.Profile.SetOnboardingStep(pending + 1);
        player.Profile.SetOnboardingBattlePending(0);
    }
}
