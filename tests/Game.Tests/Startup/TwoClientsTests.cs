using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor.Game;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Services;
using static Game.Tests.Support.ShownPlates;

namespace Game.Tests.Startup;

/// <summary>Two clients without a window in one process, each on a thread of its own, signed in to one peer.</summary>
/// <remarks>
/// With the other start-up tests, not beside them: the client log and the native bridge are still the process's, so
/// a start-up beside theirs would report its leaks and lines into their captures.
/// </remarks>
[Collection(GpuCollection.Name)]
public sealed class TwoClientsTests
{
    private sealed record Seen(Kernel Kernel, IPopupService Popups, SceneObject Home, string PlayerId, string ShownName, int PopupsBefore,
        int PopupsAfter, bool SettingsShown);

    [Fact]
    public async Task Two_clients_of_one_peer_step_side_by_side_each_with_its_own_scene_kernel_popups_and_screens()
    {
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { PingPort = 0 });
        // Each phase starts on both threads together, so their frames interleave.
        using var together = new Barrier(2);
        var names = new[] { "ada", "bo" };
        var seen = new Seen?[2];
        var failures = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                seen[i] = Play(peer, names[i], opensSettings: i == 0, together);
            }
            catch (Exception e)
            {
                failures[i] = e;
                together.RemoveParticipant();
            }
        }) { Name = "client " + names[i], IsBackground = true }).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            Assert.True(thread.Join(TimeSpan.FromMinutes(2)), thread.Name + " did not end");
        }

        Assert.All(failures, static f => Assert.Null(f));
        var (a, b) = (seen[0]!, seen[1]!);
        Assert.NotSame(a.Kernel, b.Kernel);
        Assert.NotSame(a.Popups, b.Popups);
        Assert.NotSame(a.Home, b.Home);
        Assert.NotEqual(a.PlayerId, b.PlayerId);
        Assert.Equal(["ada", "bo"], new[] { a.ShownName, b.ShownName });
        // The settings one client opened are on its screen only.
        Assert.Equal((0, 0), (a.PopupsBefore, b.PopupsBefore));
        Assert.True(a.SettingsShown, "the first client's settings did not show");
        Assert.Equal(0, b.PopupsAfter);
        Assert.False(b.SettingsShown);
    }

    // One client's run on the calling thread: its start-up, a look at its lobby, then frames beside the other's.
    private static Seen Play(TestPeer peer, string name, bool opensSettings, Barrier together)
    {
        using var harness = new StartupHarness(peer);
        var id = harness.Account(OnboardingStep.Leaderboard, new ChangeNameCommand { Name = name });
        together.SignalAndWait();
        harness.LoadRoot();
        Assert.True(harness.StartUp(), name + ": no lobby");
        var kernel = StartupHarness.Kernel;
        var home = Scene.FindFirstObjectOfType<Vantor.Screens.Satchel.SatchelLobbyScreen>()!;
        var label = home.SceneObject.Transform.Find(Vantor.Game.GameContent.PlayerNameLabel)!.SceneObject.GetComponent<TextLabel>()!;
        var before = Views().Count;
        together.SignalAndWait();

        if (opensSettings)
        {
            home.SceneObject.Transform.Find(Vantor.Game.GameContent.SettingsButton)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        }

        var shown = StartupHarness.StepUntil(() => Views().Any(static v => v.Buttons.ContainsKey(Vantor.Popups.Satchel.SettingsPopup.LicensesKey)), maxFrames: 200);
        together.SignalAndWait();
        return new Seen(kernel, kernel.Locate<IPopupService>(), home.SceneObject, kernel.RequireProperty<IPlayerModel>().PlayerId.Value, label.Text, before,
            Views().Count, shown) is var seen && seen.PlayerId == id ? seen : throw new InvalidOperationException(name + " is signed in as " + seen.PlayerId);
    }
}
