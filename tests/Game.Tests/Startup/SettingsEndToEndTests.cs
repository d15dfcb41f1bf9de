using Desktop.Tests;
using Deduz;
using Playhost;
using Vantor;
using Vantor.Game;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation;

namespace Game.Tests.Startup;

/// <summary>
/// The settings page from the home screen against the peer the game hosts: its deletion entry's request and
/// withdrawal are the peer's stored account's, and its switches are the client preferences', across restarts of
/// the peer and of the game.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class SettingsEndToEndTests
{
    [Fact]
    public void A_deletion_request_and_its_withdrawal_reach_the_peer_and_the_switches_survive_restarts()
    {
        using var harness = new StartupHarness();
        var id = harness.Account(OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());

        var (settings, switches) = OpenSettings();
        switches.Switches[SoundSettingsPresenter.MusicKey].IsOn = false;
        switches.Switches[HapticSettingsPresenter.HapticKey].IsOn = false;
        Assert.Equal((1f, 0f, false), (ClientPrefs.SoundVolume, ClientPrefs.MusicVolume, ClientPrefs.IsHapticEnabled));

        settings.Buttons[ProfileDeleteRequestPresenter.ShowKey].Control.OnClick.Invoke();
        PlateView? ask = null;
        Assert.True(StartupHarness.StepUntil(() => (ask = Views().FirstOrDefault(static v => v.Buttons.ContainsKey(DeleteProfilePopup.RequestKey))) is not null),
            "no deletion popup");
        ask!.Buttons[DeleteProfilePopup.RequestKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => DeletionAt(harness, id) is not null), "the peer holds no deletion date");
        var date = DeletionAt(harness, id)!.Value;
        Assert.True(date > DateTimeOffset.UtcNow, $"deletion at {date}");
        // The page tells of the new request and its button now withdraws it.
        Assert.True(StartupHarness.StepUntil(() => switches.NoticesShown > 0), "no notice of the request on the page");
        StartupHarness.Step(10);
        Assert.Equal(1, switches.NoticesShown);
        Assert.Equal(LobbyTutorial.Localized("popup.settings.delete-cancel"), settings.Buttons[ProfileDeleteRequestPresenter.ShowKey].Caption.Text);

        Restart(harness);
        var deletion = StartupHarness.Kernel.RequireProperty<ProfileDeletionModel>();
        Assert.True(StartupHarness.StepUntil(deletion.HaveDeleteRequest), "the restarted game knows no pending deletion");
        Assert.Equal(date, DeletionAt(harness, id));

        (settings, switches) = OpenSettings();
        Assert.Equal((true, false, false), (switches.Switches[SoundSettingsPresenter.SoundKey].IsOn, switches.Switches[SoundSettingsPresenter.MusicKey].IsOn,
            switches.Switches[HapticSettingsPresenter.HapticKey].IsOn));
        var popups = Views().Count;
        settings.Buttons[ProfileDeleteRequestPresenter.ShowKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => DeletionAt(harness, id) is null && !deletion.HaveDeleteRequest()), "the withdrawal did not reach the peer");
        // Withdrawn without a popup of its own.
        Assert.DoesNotContain(Views(), static v => v.Buttons.ContainsKey(DeleteProfilePopup.RequestKey));
        Assert.True(Views().Count <= popups);

        Restart(harness);
        deletion = StartupHarness.Kernel.RequireProperty<ProfileDeletionModel>();
        StartupHarness.Step(10);
        Assert.False(deletion.HaveDeleteRequest());
        Assert.Null(DeletionAt(harness, id));
        Assert.Equal((1f, 0f, false), (ClientPrefs.SoundVolume, ClientPrefs.MusicVolume, ClientPrefs.IsHapticEnabled));
    }

    private static (PlateView View, SettingsSwitches Switches) OpenSettings()
    {
        var home = Scene.FindFirstObjectOfType<Vantor.Screens.Satchel.SatchelLobbyScreen>()!;
        home.SceneObject.Transform.Find(GameContent.SettingsButton)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        SettingsSwitches? switches = null;
        Assert.True(StartupHarness.StepUntil(() => (switches = Scene.FindFirstObjectOfType<SettingsSwitches>()) is { Switches.Count: >= 3 }),
            "the settings page shows no switches");
        return (switches!.SceneObject.GetComponent<PlateView>()!, switches);
    }

    // The peer and the game both start again; the preferences are read back from their file.
    private static void Restart(StartupHarness harness)
    {
        Task.Run(harness.Peer.RestartAsync).GetAwaiter().GetResult();
        PreferencesStore.Reload();
        var application = StartupHarness.Kernel.Locate<ApplicationService>();
        application.ReloadApplication();
        application.ReloadApplication();
        StartupHarness.Step();
        Assert.True(StartupHarness.StepUntil(harness.LobbyShown), "the lobby did not come back");
    }

    private static DateTimeOffset? DeletionAt(StartupHarness harness, string id) => harness.Peer.Peer.Store.FindAccount(id)!.DeletionAt;

    private static List<PlateView> Views() =>
        [.. Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<PlateView>()).OfType<PlateView>()];
}
