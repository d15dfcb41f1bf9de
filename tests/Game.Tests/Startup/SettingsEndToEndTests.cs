using Desktop.Tests;
using Deduz;
using Playhost;
using Vantor;
using Vantor.Game;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation;
using Playhost.Native;
using Playhost.Native.Services;
using static Game.Tests.Support.ShownPlates;

namespace Game.Tests.Startup;

/// <summary>
/// The settings page from the home screen against the peer the game hosts: its deletion entry's request and
/// withdrawal are the peer's stored account's, its switches are the client preferences' and the privacy choice the
/// consent record's, across restarts of the peer and of the game; and what the agreement says the settings hold,
/// they hold.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class SettingsEndToEndTests
{
    [Fact]
    public void A_deletion_request_and_its_withdrawal_reach_the_peer_and_the_switches_and_the_privacy_choice_survive_restarts()
    {
        using var harness = new StartupHarness();
        var id = harness.Account(OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());

        var (settings, switches) = OpenSettings();
        switches.Switches[SoundSettingsPresenter.MusicKey].IsOn = false;
        switches.Switches[HapticSettingsPresenter.HapticKey].IsOn = false;
        Assert.Equal((1f, 0f, false), (ClientPrefs.SoundVolume, ClientPrefs.MusicVolume, ClientPrefs.IsHapticEnabled));
        // The agreement's privacy choice, kept where the agreement keeps its answers.
        Assert.False(switches.Switches[CcpaPresenter.OnKey].IsOn);
        switches.Switches[CcpaPresenter.OnKey].IsOn = true;
        Assert.True(ConsentRecord.Read().CcpaNotSharing);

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
        // Its countdown says what it counts down to.
        Assert.True(StartupHarness.StepUntil(() => settings.TimerLabel is { SceneObject.ActiveInHierarchy: true }), "the page shows no countdown");
        Assert.Matches("^Your account is deleted in [0-9]+d [0-9]{2}:[0-9]{2}:[0-9]{2}$", settings.TimerLabel!.Text);

        Restart(harness);
        var deletion = StartupHarness.Kernel.RequireProperty<ProfileDeletionModel>();
        Assert.True(StartupHarness.StepUntil(deletion.HaveDeleteRequest), "the restarted game knows no pending deletion");
        Assert.Equal(date, DeletionAt(harness, id));

        (settings, switches) = OpenSettings();
        Assert.Equal((true, false, false, true), (switches.Switches[SoundSettingsPresenter.SoundKey].IsOn, switches.Switches[SoundSettingsPresenter.MusicKey].IsOn,
            switches.Switches[HapticSettingsPresenter.HapticKey].IsOn, switches.Switches[CcpaPresenter.OnKey].IsOn));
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

    // Each place of the agreement that sends the player to the settings names what to press there, and the settings
    // page shows it: nothing it promises lies beyond the game.
    [Fact]
    public void Each_thing_the_agreement_says_the_settings_hold_stands_on_the_settings_page()
    {
        using var harness = new StartupHarness();
        harness.Account(OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var (settings, _) = OpenSettings();
        var captions = Scene.Objects.Where(o => o.ActiveInHierarchy && o.Transform.IsChildOf(settings.SceneObject.Transform))
            .Select(static o => o.GetComponent<TextLabel>()?.Text).OfType<string>().ToHashSet(StringComparer.Ordinal);

        var agreement = AgreementModule.ReadAgreementText(Vantor.Services.ZunoWrapper.AgreementFile);
        var sentences = agreement.Split(['.', '\n', ';'], StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Where(static s => s.Contains("settings", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(sentences);
        Assert.All(sentences, sentence =>
        {
            var named = System.Text.RegularExpressions.Regex.Matches(sentence, "\"([^\"]+)\"").Select(static m => m.Groups[1].Value).ToList();
            Assert.True(named.Count > 0, "\"" + sentence + "\" names nothing on the settings page");
            Assert.All(named, caption => Assert.Contains(caption, captions));
        });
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
}
