/*
 * Compares figures the lobby shows with those on the screen it leads to, reading both from the
 * live scene. Each test starts the lobby, waits for its side to settle, opens the other screen
 * through the screen service and steps until that has content. Lobby values are read before the
 * second screen is requested. The helpers turn labels, object names and view model entries into
 * plain strings and lists for comparison.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Deduz;
using Desktop.Tests;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Screens;
using Vantor.Screens.Content;
using Vantor.Services;

namespace Game.Tests.Startup;

/// <summary>
/// What the lobby's entries count against the screens they open, over the peer's signed-in player: a figure reads the
/// same on both sides.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed partial class LobbyFiguresTests
{
    // The lobby read "Squad 1/4" while the squad screen said "up to 1" and closed the other three places to the mode.
    [Theory]
    [InlineData("everyday")]
    [InlineData("squads")]
    public void The_squad_entry_counts_the_places_the_squad_screen_opens_in_the_selected_mode(string gameEvent)
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var events = kernel.RequireProperty<IGameEventsModel>();
        events.GameEventId = gameEvent;
        // The team size from the model is the yardstick for both screens; with a size of 2 the
        // lobby must read "1/2", the summary must end in "up to 2" and two slots must be open.
        var places = events.GetEventTeamSize(gameEvent);
        Assert.True(StartupHarness.StepUntil(() => SquadEntry() == "1/" + places.ToString(CultureInfo.InvariantCulture)), "the lobby's squad entry reads " + SquadEntry());

        var screens = kernel.Locate<IScreenService>();
        var show = screens.ShowScreen(ScreenId.Squad, CancellationToken.None);
        SquadView? view = null;
        // Waits for the summary text and the slots together, because both are read right after.
        Assert.True(StartupHarness.StepUntil(() => show.IsFaulted || ((view = Scene.FindFirstObjectOfType<SquadView>()) is { Summary.Text.Length: > 0 }
            && Slots(view).Count > 0)), "the squad screen was not shown");
        var upTo = UpTo().Match(view!.Summary!.Text);
        Assert.True(upTo.Success, view.Summary.Text);
        // Any state other than NotAvailable counts as an open place, the player's own included.
        var open = Slots(view).Count(static s => s != "NotAvailable");
        Assert.Equal((places, places), (int.Parse(upTo.Groups[1].Value, CultureInfo.InvariantCulture), open));
    }

    // The unpacking screen put Gems before Coins, the lobby Coins before Gems.
    [Fact]
    public void The_unpacking_screen_reads_the_currencies_left_to_right_as_the_lobbys_wallet_does()
    {
        // The value is discarded; only the access matters, and it comes before the harness is
        // built.
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        Assert.True(StartupHarness.StepUntil(() => Order("slot ").Count == 2), "no wallet on the lobby");
        var lobby = Order("slot ");

        // Both currencies are in the reward, so that the screen has two balances to put in order.
        var reward = new ReceivedReward([new CurrencyReward("soft", RewardPriority.Main, 10, 10), new CurrencyReward("hard", RewardPriority.Main, 2, 2)], []);
        _ = StartupHarness.Kernel.Locate<IScreenService>().ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(reward), CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => Scene.FindFirstObjectOfType<LootBoxUnpackingView>() is { Collect: not null } && Order("resource ").Count == 2),
            "no unpacking screen with its balances");

        // Pins the order itself; the next comparison alone would also pass if both screens were
        // reversed.
        Assert.Equal(["soft", "hard"], lobby);
        Assert.Equal(lobby, Order("resource "));
    }

    // The currencies of the slots named with the prefix, by where they stand from the left.
    private static List<string> Order(string prefix) =>
        [.. Scene.Objects.Where(o => o.ActiveInHierarchy && o.Name.StartsWith(prefix, StringComparison.Ordinal) && o.Transform is RectTransform)
            .OrderBy(static o => ((RectTransform)o.Transform).ScreenRect.X).Select(o => o.Name[prefix.Length..]).Where(static c => c is "soft" or "hard")];

    /// <summary>
    /// Null while no active label has that name, which simply keeps the wait above going.
    /// </summary>
    private static string? SquadEntry() =>
        Scene.Objects.FirstOrDefault(static o => o.ActiveInHierarchy && o.Name == Vantor.Game.SocialLobbyEntries.SquadLabelName)?.GetComponent<TextLabel>()?.Text;

    private static List<string> Slots(SquadView view)
    {
        // Reads states from the view model rather than from drawn rows, so places closed to the
        // mode are listed too.
        var slots = view.SceneObject.GetComponent<ViewModel>()!.GetCollection(NameId.Intern("squad/members"), required: true)!;
        return [.. Enumerable.Range(0, slots.Length).Select(i => slots.GetItem(i).GetString(NameId.Intern("squad-member/state"), required: true)!.Value ?? string.Empty)];
    }

    /// <summary>
    /// Anchored at the end of the text: "up to 4" captures 4, while words after the number prevent
    /// a match.
    /// </summary>
    [GeneratedRegex(@"up to (\d+)$")]
    private static partial Regex UpTo();
}
