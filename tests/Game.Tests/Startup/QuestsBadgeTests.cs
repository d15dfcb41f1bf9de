using System.Globalization;
using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor;
using Vantor.Definitions;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Testing;
using Vantor.Model;
using Vantor.Screens.Content;
using Vantor.Services;
using Vantor.UI;

namespace Game.Tests.Startup;

/// <summary>The lobby's quests badge over the peer's signed-in player, against the quests screen's tab badges.</summary>
[Collection(GpuCollection.Name)]
public sealed class QuestsBadgeTests
{
    // New quests and a completed one whose reward waits: the lobby's badge and the tabs' badges count what is ready to
    // collect, so the badge is what the tabs add up to from the moment the screen opens, and after it closes. The badge
    // read 7 while the tabs read "Daily (3)" and "Weekly (1)": it counted new quests the open tab did not.
    [Fact]
    public void The_lobby_badge_counts_the_rewards_ready_as_the_quests_tabs_count_them()
    {
        using var harness = new StartupHarness();
        var (player, token) = StartupHarness.CreateAccount(harness.Peer, Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        // A battle saved on the peer completes the daily first-battle quest.
        PeerAccounts.ExecuteOn(harness.Peer.Peer, player, new GameResultCommand("badge-battle", SeasonWindowTests.Lost(player)));
        ClientPrefs.AuthToken = token;
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var quests = StartupHarness.Kernel.RequireProperty<IQuestsModel>();
        Assert.True(StartupHarness.StepUntil(() => Badge() is { Length: > 0 }), "no quests badge on the lobby");
        Assert.True(quests.RegularNotifications.Rewards > 0 && quests.RegularNotifications.New > 0, "no new quest beside the ready one");
        var badge = int.Parse(Badge()!, CultureInfo.InvariantCulture);
        Assert.Equal(quests.RegularNotifications.Rewards, badge);

        var screens = StartupHarness.Kernel.Locate<IScreenService>();
        var show = screens.ShowScreen(ScreenId.Quests, new QuestsScreenData(), CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => (screens.ActualScreen == ScreenId.Quests && show.IsCompleted) || show.IsFaulted), "the quests screen was not shown");
        StartupHarness.Step(2);
        var view = Scene.FindFirstObjectOfType<QuestsView>()!;
        var tabs = view.Tabs.Values.Where(static t => t.Rect.SceneObject.ActiveInHierarchy).Select(static t => t.Caption.Text).ToList();
        Assert.Equal(badge, Counted(tabs));

        Assert.Equal("screen", Vantor.Game.BackKey.Back());
        Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen != ScreenId.Quests), "the quests screen stayed");
        StartupHarness.Step(5);
        Assert.Equal(badge.ToString(CultureInfo.InvariantCulture), Badge());
    }

    private static int Counted(List<string> tabs) =>
        tabs.Sum(static caption => caption.EndsWith(')') ? int.Parse(caption[(caption.LastIndexOf('(') + 1)..^1], CultureInfo.CurrentCulture) : 0);

    private static string? Badge() =>
        Scene.Objects.FirstOrDefault(static o => o.ActiveInHierarchy && o.Name == Vantor.Game.SeasonLobbyEntries.QuestsBadgeName)?.GetComponent<TextLabel>()?.Text;
}
